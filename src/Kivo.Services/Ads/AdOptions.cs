using Kivo.Services.Cloud;

namespace Kivo.Services.Ads;

/// <summary>What the local ad service is handed: where its behaviour and the device's consent live, and the app's log, main thread and screen.</summary>
public sealed record AdOptions
{
    /// <summary>A settings file to follow ("ads.json"), read again when it changes; a missing file means the defaults.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Fixed settings, changed in place by tests; wins over <see cref="SettingsFile"/>.</summary>
    public AdSettings? Settings { get; init; }

    /// <summary>The app's private data directory, where the consent decision persists; null keeps it in memory.</summary>
    public string? DeviceDirectory { get; init; }

    /// <summary>The house ads the network may serve, by creative id, in rotation order; the settings can override them.</summary>
    public IReadOnlyList<string> HouseAds { get; init; } = ["house"];

    /// <summary>The screen the ads are laid out on, asked each time a banner is sized.</summary>
    public Func<AdScreen>? Screen { get; init; }

    /// <summary>The wall clock of response times and of delays away from the main thread.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the service reports what it could not do; by default the standard error stream.</summary>
    public ICloudLog? Log { get; init; }

    /// <summary>
    /// The app's main thread, where the service keeps its state, answers and asks its presenter to
    /// draw; by default the synchronization context current when the service is created.
    /// </summary>
    public IMainThreadScheduler? Scheduler { get; init; }
}
