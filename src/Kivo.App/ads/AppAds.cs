using Kivo.App.cloud;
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
}
