using Kivo.App.cloud.wiring;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>What the app hands its ad service: the engine's log, main thread and screen, and the app's house ads.</summary>
public static class AppAds
{
    /// <summary>The creatives of the app's own house ads: its games, calm mode and the blog.</summary>
    public static IReadOnlyList<string> HouseAds { get; } = [.. HouseAdArt.Creatives];

    /// <summary>
    /// The dots per inch of the phone the window stands for when its height is the layout's 1920
    /// units: a 1080 x 1920 phone at 420 dpi. The app lays out a phone's screen scaled to the window,
    /// so the ad service sizes its banners for that phone, not for the desktop's own density.
    /// </summary>
    public const float PhoneDpi = 420f;

    /// <summary>The window as the ad service sizes banners for it: a phone's screen, whatever the window's pixels.</summary>
    public static AdScreen ScreenOf(int widthPixels, int heightPixels) =>
        new(widthPixels, heightPixels, heightPixels > 0 ? PhoneDpi * heightPixels / Canvas.ReferenceHeight : PhoneDpi);

    /// <summary>Options for the ad service of the app on this engine; the caller adds the settings file or fixed settings.</summary>
    public static AdOptions Options(EngineContext engine, string? deviceDirectory) => new()
    {
        DeviceDirectory = deviceDirectory,
        HouseAds = HouseAds,
        Screen = () => ScreenOf(engine.Screen.Width, engine.Screen.Height),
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
