namespace Kivo.Engine.Hosting;

/// <summary>A script line that could not be read; the message names the line.</summary>
public sealed class ScriptParseException : FormatException
{
    public ScriptParseException(string source, int lineNumber, string problem)
        : base($"{source} line {lineNumber}: {problem}")
    {
        LineNumber = lineNumber;
        Problem = problem;
    }

    public int LineNumber { get; }
    public string Problem { get; }
}
