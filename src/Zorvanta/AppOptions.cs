namespace Zorvanta;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>The app's private data directory.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The local cloud's own directory, shared by every app directory on the machine.</summary>
    public required string CloudDirectory { get; init; }

    /// <summary>The ad network's settings file; none means "ads.json" in the cloud's directory.</summary>
    public string? AdsFile { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>No window: a virtual clock stepping at 60 frames per second.</summary>
    public bool Headless { get; init; }

    /// <summary>Signs in without an account as soon as the cloud is ready, rather than at the login screen.</summary>
    public bool Guest { get; init; }

    public double? Seconds { get; init; }
    public int? Frames { get; init; }

    /// <summary>Where the last frame is written as a PNG at exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>An input script to play (see the script runner for its format).</summary>
    public string? ScriptPath { get; init; }

    /// <summary>A scene to open straight away instead of the app's start: "Game", "Widgets" or "Fields", for now.</summary>
    public string? Scene { get; init; }

    /// <summary>The game, number and speed of characters of <c>--scene Game</c>.</summary>
    public string Game { get; init; } = DefaultGame;
    public int Characters { get; init; } = DefaultCharacters;
    public int Speed { get; init; } = DefaultSpeed;

    public const string DefaultGame = "Neon bug";
    public const int DefaultCharacters = 5;
    public const int DefaultSpeed = 3;
}
