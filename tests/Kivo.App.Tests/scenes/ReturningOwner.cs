using Kivo.App.scenes;
using Kivo.App.shell.run;
using Kivo.App.cloud.auth;
using Kivo.App.shell.startup;
using Kivo.App.shell.loading;
using Kivo.App.settings;
using Kivo.App.Tests.cloud;
using Kivo.App.Tests.ui_kit;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.scenes;

/// <summary>
/// An owner who signed in on this device on an earlier run and went through the questionnaire,
/// starting the app into Home on a cloud bed's device; the options say how this owner differs.
/// </summary>
public sealed record ReturningOwner
{
    /// <summary>The run's settings (ads, cloud); null for the app's own.</summary>
    public AppSettings? Settings { get; init; }

    /// <summary>
    /// The questionnaire asked for a rating, so Home does not cover itself with the rate-us popup.
    /// False leaves the rating texts as the test stored them, and Home is up once a press on its tab
    /// bar reaches Home: a tab, or the popup over it.
    /// </summary>
    public bool RatingAsked { get; init; } = true;

    /// <summary>The language chosen on an earlier run; null leaves the device's choice.</summary>
    public string? Locale { get; init; }

    /// <summary>Done on the signed-in device before the app starts: the owner's data in the cloud, remote values.</summary>
    public Action<AppCloudBed>? BeforeStart { get; init; }

    /// <summary>Done as soon as the app is composed, before Home is up, so a test hears the start from its first frame.</summary>
    public Action<SharedAssets>? Started { get; init; }

    /// <summary>What else must hold before Home counts as up (the owner's cats on the device, nothing over Home).</summary>
    public Func<SharedAssets, bool>? Until { get; init; }

    /// <summary>
    /// Virtual seconds per frame while the app starts (the splash and the sign-in overlay), when the
    /// start is not what a test is about; null keeps the host's own step.
    /// </summary>
    public float? StartStepSeconds { get; init; }

    /// <summary>Signs the owner in on an earlier run unless the device is signed in already, starts the app and waits until Home is up.</summary>
    public SharedAssets StartAtHome(AppCloudBed cloud)
    {
        if (cloud.App.Auth.CurrentUser is null)
        {
            cloud.SignIn();
            cloud.Restart();
        }
        BeforeStart?.Invoke(cloud);
        Prefs.SetInt(Authenticator.HasSeenOnboardingKey, 1);
        if (RatingAsked) Prefs.SetString(RateUsPopup.AskedOnFirstStartKey, "false");
        if (Locale is { } locale) Prefs.SetString(InitializeAppServices.SelectedLocaleKey, locale);
        var engine = cloud.Host.Engine;
        var assets = AppScenes.Start(engine, Settings);
        Started?.Invoke(assets);
        var step = cloud.Host.StepSeconds;
        if (StartStepSeconds is { } coarse) cloud.Host.StepSeconds = coarse;
        Assert.True(cloud.Host.WaitUntil(() => IsUp(engine) && (Until?.Invoke(assets) ?? true), 30), "Home never came up.");
        cloud.Host.StepSeconds = step;
        return assets;
    }

    bool IsUp(EngineContext engine)
    {
        if (RatingAsked) return TakesTaps(engine);
        return Tabs(engine) is { IsInitialised: true, IsTransitioning: false, HasUnbuiltPages: false }
               && engine.EventSystem.Raycast(UiBed.Centre(TabButton(engine, 0)))?.Node.Scene == Home(engine);
    }

    /// <summary>Home is loaded, its tabs and all its pages are ready and nothing covers its tab bar.</summary>
    public static bool TakesTaps(EngineContext engine) =>
        Tabs(engine) is { IsInitialised: true, IsTransitioning: false, HasUnbuiltPages: false } && UiBed.Reachable(engine, TabButton(engine, 0));

    public static Scene? Home(EngineContext engine) => engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE);

    public static TabScreenController? Tabs(EngineContext engine) => Home(engine)?.Find<TabScreenController>();

    /// <summary>A button of Home's tab bar, from 0 (games) to 4 (settings).</summary>
    public static LayoutRect TabButton(EngineContext engine, int index) =>
        Home(engine)!.FindAll<TabButton>().ElementAt(index).Node.GetComponent<LayoutRect>()!;
}
