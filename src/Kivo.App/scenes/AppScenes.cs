using Kivo.App.cloud.data;
using Kivo.App.content;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.scenes;

/// <summary>The composition root: builds the shared assets once and registers every scene by address.</summary>
public static class AppScenes
{
    public static SharedAssets Compose(EngineContext engine, AppSettings? settings = null)
    {
        var localization = engine.Localization;
        if (!localization.IsInitialized) localization.Initialize(ContentDirectory);
        settings ??= new AppSettings();
        var run = AppRun.Of(engine);
        run.Links = settings.Links;
        run.SpeedCheckUrl = settings.SpeedCheckUrl;
        var assets = new SharedAssets(engine, settings);
        RegisterServices(engine, assets.Settings);
        // The stored music and sound switches hold from the first frame of a run.
        assets.AudioConfiguration.SetVolume();
        Kivo.App.ads.AppAds.Connect(engine, settings);
        // A first start shows the questionnaire right after the splash: its kinds of drawing are drawn ahead meanwhile.
        if (engine.Prefs.GetInt(Kivo.App.cloud.auth.Authenticator.HasSeenOnboardingKey, 0) != 1) Kivo.App.onboarding.QuestionnaireWarmUp.Request(engine);
        var scenes = engine.Scenes;
        scenes.Register(SceneName.BOOT, _ => BuildBoot());
        scenes.RegisterInSteps(SceneName.SCENE_INITIALIZER, _ => ShellScene.BuildInSteps(assets));
        scenes.RegisterInSteps(SceneName.ONBOARDING, _ => OnboardingScene.BuildInSteps(assets), assets.PrepareOnboarding);
        scenes.RegisterInSteps(SceneName.MAIN_SCENE, _ => HomeScene.BuildInSteps(assets), assets.PrepareHomeScreen);
        scenes.Register(SceneName.GAME_SCENE, _ => GameScene.Build(assets), assets.PrepareRound);
        scenes.Register(SceneName.CALM_SCENE, _ => CalmScene.Build(assets), assets.PrepareCalm);
        scenes.Register(WidgetsScene.Address, _ => WidgetsScene.Build());
        scenes.Register(FieldsScene.Name, _ => FieldsScene.Build());
        return assets;
    }

    /// <summary>The boot scene: the splash's own colour, from the very first frame, while the shell loads.</summary>
    static void BuildBoot()
    {
        var canvas = UIFactory.CreateCanvas("BootCover", ShellScene.SplashSortOrder);
        var cover = UIFactory.CreateImage(canvas.Node, "Background", CatLogo.Fur);
        UIFactory.Stretch(cover.LayoutRect);
        new Node("InitLoader").AddComponent<InitLoader>();
    }

    /// <summary>Where the app's content files (string tables, seed posts) are, beside the program.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Composes the app and opens the boot scene, which hands over to the shell.</summary>
    public static SharedAssets Start(EngineContext engine, AppSettings? settings = null)
    {
        var assets = Compose(engine, settings);
        // A returning owner's start goes on to Home: its games page's kinds of drawing are drawn ahead, as the questionnaire's are.
        if (engine.Prefs.GetInt(Kivo.App.cloud.auth.Authenticator.HasSeenOnboardingKey, 0) == 1)
        {
            _ = HomeWarmUp.PrimeCatCacheReader();
            HomeWarmUp.Request(engine, () => assets.MadeLogoSprite);
        }
        engine.Scenes.LoadImmediately(SceneName.BOOT);
        return assets;
    }

    /// <summary>The in-process stand-ins of the HTTP services the app reaches by address.</summary>
    static void RegisterServices(EngineContext engine, AppSettings settings)
    {
        IpInfoStandIn.Register(engine.Routes, settings.IpInfoServiceAddress, settings.IpInfoToken,
            new IpInfoLocation(settings.IpInfoStandInCountry, settings.IpInfoStandInCountryCode, settings.IpInfoStandInContinent, settings.IpInfoStandInContinentCode));
    }

    /// <summary>
    /// Composes the app and opens a round of a game straight away, over the shell, as the play
    /// popup would: for trying a game before the home screen exists, and for tests and benchmarks.
    /// The round appears once the shell's loader has loaded "Game" (a few frames).
    /// </summary>
    public static SharedAssets StartGame(EngineContext engine, string gameName, int characters, int speed, AppSettings? settings = null)
    {
        // Nobody signs in for a round opened directly: the sign-in overlay would wait for a navigation that never comes.
        var assets = Compose(engine, (settings ?? new AppSettings()) with { SignInAnonymouslyAtStart = false });
        var data = assets.GameData;
        data.GameType = assets.Game(gameName);
        data.CharacterNumber = characters;
        data.CharacterSpeed = speed;
        // As the play popup does before a round: the stored music and sound switches reach the mixer.
        assets.AudioConfiguration.SetVolume();
        var shell = engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        // A round opened directly skips the splash, and with it the start-up navigation that waits for it.
        shell.Find<SplashScreenController>()?.Node.SetActive(false);
        // The game's pictures and sounds are made on worker threads meanwhile; the round takes the overlay down.
        assets.LoadingRequester.StartLoading(LoadingAnimationType.Night);
        assets.SceneLoadEvent.LoadScene(SceneName.GAME_SCENE, LoadSceneMode.Additive, true);
        return assets;
    }

    /// <summary>
    /// Composes the app and opens the widget gallery over the shell, for trying the widget layer by
    /// hand and in walks. Nobody signs in, as for a round opened directly.
    /// </summary>
    public static SharedAssets StartWidgets(EngineContext engine, AppSettings? settings = null) =>
        StartOverShell(engine, settings, WidgetsScene.Address);

    /// <summary>Composes the app and opens the form of text fields over the shell, as the gallery opens.</summary>
    public static SharedAssets StartFields(EngineContext engine, AppSettings? settings = null) =>
        StartOverShell(engine, settings, FieldsScene.Name);

    // The saved language applies, nobody signs in, the splash is skipped.
    static SharedAssets StartOverShell(EngineContext engine, AppSettings? settings, string address)
    {
        var assets = Compose(engine, (settings ?? new AppSettings()) with { SignInAnonymouslyAtStart = false });
        var shell = engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        shell.Find<SplashScreenController>()?.Node.SetActive(false);
        assets.SceneLoadEvent.LoadScene(address, LoadSceneMode.Additive, true);
        return assets;
    }
}
