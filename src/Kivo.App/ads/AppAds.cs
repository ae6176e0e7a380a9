using Kivo.App.cloud.wiring;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>What the app hands its ad service: the engine's log, main thread and screen, and the app's house ads.</summary>
public static class AppAds
{
    /// <summary>The creatives of the app's own house ads: its games, calm mode and the blog.</summary>
    public static IReadOnlyList<string> HouseAds { get; } = [.. HouseAdArt.Creatives];

    /// <summary>Options for the ad service of the app on this engine; the caller adds the settings file or fixed settings.</summary>
    public static AdOptions Options(EngineContext engine, string? deviceDirectory) => new()
    {
        DeviceDirectory = deviceDirectory,
        HouseAds = HouseAds,
        Screen = () => new AdScreen(engine.Screen.Width, engine.Screen.Height, engine.Screen.Dpi),
        Log = new EngineCloudLog(engine.Log),
        Scheduler = new EngineMainThreadScheduler(engine),
    };

    /// <summary>
    /// Gives the run its ad service unless one is connected already: the settings' fixed behaviour,
    /// or their settings file, or "ads.json" in the cloud's directory (defaults without one);
    /// consent is kept in the app's data directory.
    /// </summary>
    public static LocalAds Connect(EngineContext engine, AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var run = AppRun.Of(engine);
        if (run.Ads is { } connected) return connected;
        var file = settings.Ads is not null ? null
            : settings.AdsSettingsFile ?? (settings.CloudDirectory is { } cloud ? Path.Combine(cloud, AdSettings.FileName) : null);
        return run.Ads = LocalAds.Create(Options(engine, engine.DataDirectory.Path) with { Settings = settings.Ads, SettingsFile = file });
    }
}
