using System.Numerics;
using Kivo.App.ads;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;
using Kivo.Services.Ads;
using Kivo.Testing;

namespace Kivo.App.Tests.ads;

/// <summary>
/// The app's shell on a headless host with an ad network whose behaviour the test sets, and a data
/// directory of its own that a later run of the app on the same device can open again.
/// </summary>
sealed class AdsBed : IDisposable
{
    readonly TempFolder folder;
    readonly bool ownsFolder;

    public AdsBed(AdSettings? settings = null, int width = 540, int height = 960, TempFolder? device = null)
    {
        ownsFolder = device is null;
        folder = device ?? new TempFolder("ads-app");
        Settings = settings ?? new AdSettings();
        Host = new HeadlessHost(seed: 3, width, height, folder.Path);
        Assets = AppScenes.Compose(Host.Engine, new AppSettings { Ads = Settings, SignInAnonymouslyAtStart = false, CloudSeedDirectory = null });
        Shell = Host.Engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        // The splash is skipped: its animation plays under the ads and decides nothing here.
        Shell.Find<SplashScreenController>()?.Node.SetActive(false);
    }

    public HeadlessHost Host { get; }
    public AdSettings Settings { get; }
    public SharedAssets Assets { get; }
    public Scene Shell { get; }
    public TempFolder Device => folder;

    public LocalAds Ads => AppRun.Of(Host.Engine).Ads!;
    public AdSurface Surface => Shell.Find<AdSurface>()!;
    public GoogleMobileAdsController Controller => Shell.Find<GoogleMobileAdsController>()!;
    public GoogleMobileAdsConsentController Consent => Shell.Find<GoogleMobileAdsConsentController>()!;
    public BannerViewController Banner => Shell.Find<BannerViewController>()!;
    public InterstitialViewController Interstitial => Shell.Find<InterstitialViewController>()!;
    public RewardedAdController Rewarded => Shell.Find<RewardedAdController>()!;
    public LoadingScreen Loading => Shell.Find<LoadingScreen>()!;
    public Node NoAdsPanel => Rewarded.holderNoAds!;

    public IEnumerable<AdLoadRecord> LoadsOf(AdFormat format) => Ads.Loads.Where(l => l.Format == format);

    public bool Logged(LogLevel level, string text) => Host.Log.Contains(level, text);

    /// <summary>Runs frames until the condition holds, failing after the limit in virtual seconds.</summary>
    public void Until(Func<bool> condition, double seconds = 15, string? what = null) =>
        Assert.True(Host.RunUntil(condition, seconds), what ?? $"Nothing happened within {seconds} s.");

    /// <summary>A press and release on a widget's middle, as a finger would.</summary>
    public void Tap(Component widget)
    {
        Assert.True(widget.Node.ActiveInHierarchy, $"{widget.Node.Name} is not on the screen.");
        Host.Tap(widget.Node.GetComponent<LayoutRect>()!.ScreenRect.Center);
        Host.RunFrames(2);
    }

    /// <summary>Waits for the consent form and answers it with one of its buttons.</summary>
    public void AnswerConsent(bool accept)
    {
        Until(() => Surface.Form is not null, what: "no consent form was shown");
        Tap(accept ? Surface.acceptButton! : Surface.refuseButton!);
    }

    /// <summary>Loads Home over the shell, as the start-up navigation does.</summary>
    public Scene OpenHome()
    {
        // The questionnaire asked for a rating, so Home does not cover itself with the rate-us popup.
        Kivo.Engine.Storage.Prefs.SetString(Kivo.App.settings.RateUsPopup.AskedOnFirstStartKey, "false");
        Assets.SceneLoadEvent.LoadScene(SceneName.MAIN_SCENE, LoadSceneMode.Additive, true);
        Until(() => Host.Engine.Scenes.IsSceneLoaded(SceneName.MAIN_SCENE), 5, "Home did not load");
        Host.RunFrames(2);
        // The pages out of view are built over the next frames.
        var home = Host.Engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)!;
        Until(() => home.Find<Kivo.App.ui_kit.TabScreenController>() is { HasUnbuiltPages: false }, 5, "Home did not build its pages");
        return home;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsFolder) folder.Dispose();
    }
}
