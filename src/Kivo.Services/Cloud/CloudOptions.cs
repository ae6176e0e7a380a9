namespace Kivo.Services.Cloud;

/// <summary>Where a cloud app finds its back end and keeps its device state, and what the app hands it.</summary>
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

    /// <summary>The wall clock of the back end and of token expiry, and of delays away from the main thread.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>What the app's users may do with its data, enforced by the back end; by default nothing.</summary>
    public CloudRules Rules { get; init; } = CloudRules.None;

    /// <summary>Where the cloud's warnings go; by default the standard error stream.</summary>
    public ICloudLog? Log { get; init; }

    /// <summary>
    /// How long a call made on the main thread waits for the database before it lets the frame go
    /// on (its result then arrives later); a few milliseconds keep frames smooth.
    /// </summary>
    public TimeSpan MainThreadWait { get; init; } = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// The app's main thread, where results and events arrive and delayed work runs; by default the
    /// synchronization context current when the app is created, with delays on <see cref="Time"/>.
    /// </summary>
    public IMainThreadScheduler? Scheduler { get; init; }

    /// <summary>
    /// Called with the service's name as a call leaves for the cloud's thread; the answer is disposed
    /// once the call's result has been posted to the main thread. A host on a virtual clock counts
    /// these calls to wait for their results.
    /// </summary>
    public Func<string, IDisposable>? TrackCall { get; init; }

    /// <summary>
    /// How a service answering off the main thread (the post search) waits out its injected
    /// latency; by default on <see cref="Time"/>. The app's host counts it on its own real-time
    /// clock, as the scheduler counts the other services' latency.
    /// </summary>
    public Func<TimeSpan, CancellationToken, Task>? Delay { get; init; }
}
