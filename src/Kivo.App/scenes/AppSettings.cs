namespace Kivo.App.scenes;

/// <summary>Configured values of a run: versions, addresses and keys live here, never in code.</summary>
public sealed record AppSettings
{
    public string Version { get; init; } = "1.0.0";
    public string BuildNumber { get; init; } = "1";
}
