using Kivo.Services.Cloud;

namespace Kivo.Testing;

/// <summary>A log for the cloud or the ad service that keeps every line it is handed, from any thread.</summary>
public sealed class RecordingCloudLog : ICloudLog
{
    readonly List<string> lines = new();

    /// <summary>The lines so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToList(); }
    }

    public void Warning(string message)
    {
        lock (lines) lines.Add(message);
    }

    /// <summary>True when a line holds the text.</summary>
    public bool Contains(string text) => Lines.Any(line => line.Contains(text, StringComparison.Ordinal));
}
