namespace Kivo.App.scenes;

/// <summary>Configured values of a run: versions, addresses and keys live here, never in code.</summary>
public sealed record AppSettings
{
    public string Version { get; init; } = "1.0.0";
    public string BuildNumber { get; init; } = "1";

    /// <summary>The small file of the app's storage that the network speed check downloads.</summary>
    public string SpeedCheckUrl { get; init; } = "https://storage.local/v0/b/zorvanta/o/public%2Fspeed-check.jpg?alt=media";

    /// <summary>The product's web site and social pages.</summary>
    public shell.LinkSettings Links { get; init; } = new();

    /// <summary>The local cloud's own directory; null runs the app without a cloud (the start-up check then reports it missing).</summary>
    public string? CloudDirectory { get; init; }

    /// <summary>Posts and pictures loaded once into a new cloud; null seeds nothing.</summary>
    public string? CloudSeedDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "content", "seed");
}
