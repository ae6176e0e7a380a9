namespace Zorvanta;

/// <summary>A command line that cannot be run; the message says why.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}
