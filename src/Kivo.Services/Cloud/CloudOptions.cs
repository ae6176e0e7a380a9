namespace Kivo.Services.Cloud;

/// <summary>Where a cloud app finds its back end and keeps its device state.</summary>
public sealed record CloudOptions
{
    /// <summary>The cloud's own directory (database, settings, faults), shared by every app instance.</summary>
    public required string CloudDirectory { get; init; }

    /// <summary>The app's private data directory, where the session and activated values persist; null keeps them in memory.</summary>
    public string? DeviceDirectory { get; init; }

    /// <summary>Posts and pictures loaded once into a new cloud.</summary>
    public string? SeedDirectory { get; init; }

    /// <summary>Overrides the cloud directory's settings file.</summary>
    public CloudSettings? Settings { get; init; }

    /// <summary>Faults to use; by default those of "faults.json" in the cloud directory.</summary>
    public CloudFaults? Faults { get; init; }

    /// <summary>The wall clock of the back end and of token expiry.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
}
