namespace Zorvanta;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>The app's private data directory.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The local cloud's own directory, shared by every app directory on the machine.</summary>
    public required string CloudDirectory { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>No window: a virtual clock stepping at 60 frames per second.</summary>
    public bool Headless { get; init; }

    public double? Seconds { get; init; }
    public int? Frames { get; init; }

    /// <summary>Where the last frame is written as a PNG at exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>An input script to play (see the script runner for its format).</summary>
    public string? ScriptPath { get; init; }

    public bool ShowHelp { get; init; }
}
