using Kivo.App.ads;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.onboarding;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.Tests.games;
using Kivo.App.Tests.onboarding;
using Kivo.App.Tests.scenes;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.ads;

/// <summary>
/// Every scene with ads on: a first start whose consent form answers 12 s late, through the
/// questionnaire and its demo, Home with its banner, a round behind a start interstitial and left
/// through an exit interstitial, and calm mode behind its interstitial; and a returning owner's
/// round under a late consent form or consent error. A watch looks at every frame before it is drawn.
/// </summary>
public sealed class CoverRuleTests
{
    const int LateMilliseconds = 12_000;

    static AdSurface SurfaceOf(EngineContext engine) => engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<AdSurface>()!;

    static void Until(Kivo.Engine.Hosting.HeadlessHost host, Func<bool> condition, double seconds, string what) =>
        Assert.True(host.RunUntil(condition, seconds), what);

    [Fact]
    public void From_the_first_start_to_calm_mode_nothing_is_drawn_over_a_live_screen_and_the_banner_stays_on_Homes_still_pages()
    {
        using var bed = new OnboardingBed();
        var ads = new AdSettings { ConsentRequired = true, InterstitialCloseSeconds = 2 };
        ads.Consent.LatencyMilliseconds = LateMilliseconds;
        bed.Start(new AppSettings { Ads = ads, PicturesDirectory = bed.Photos.Path });
        using var watch = new CoverWatch(bed.Host.Engine);
        bed.Assets.ShowInterstitialOnExit = () => true;
        var host = bed.Host;
        var surface = SurfaceOf(host.Engine);

        // The questionnaire up to its demo, which is running when the consent form answers.
        bed.Next();
        bed.Next();
        bed.Next();
        var demo = Assert.IsType<Onboarding4>(bed.Shown);
        // The check answers 12 s after the start and its form as long after: the demo's round is up by then.
        Until(host, () => host.Engine.Clock.RealTimeSinceStart >= LateMilliseconds / 1000.0 + 1, 15, "The time never came.");
        bed.Tap(demo.Node, "Screen1/ButtonStartGame");
        Until(host, () => surface.Form is not null, 15, "The consent form never answered.");
        Assert.True(demo.screenGame!.ActiveInHierarchy, "The demo was over before the form answered.");
        Assert.False(surface.consentForm.ActiveInHierarchy);

        // It shows once the demo's round has ended, on the questionnaire's own screen; a refusal still shows ads.
        Until(host, () => !demo.screenGame.ActiveSelf, Onboarding4.DemoSeconds + 1, "The demo did not end.");
        host.RunFrames(2);
        Assert.True(surface.consentForm.ActiveInHierarchy);
        bed.Tap(surface.refuseButton);
        bed.Tap(demo.Node, "Screen2/ButtonContinue");
        for (var i = 0; i < 5 && !bed.LoginShown; i++) bed.Next(skip: true);
        Assert.True(bed.LoginShown);
        bed.Tap(bed.Onboarding.RootNodes.First(n => n.Name == "Onboarding").Find("HolderLoginScreen/ButtonAnonymous")!.GetComponent<Button>()!);
        Until(host, () => ReturningOwner.TakesTaps(host.Engine), 20, "Home never came up.");
        Until(host, () => surface.banner.ActiveInHierarchy, 10, "No banner on Home.");
        var home = ReturningOwner.Home(host.Engine)!;

        // A round behind the start interstitial: the ad is seen over Home first, the round comes when it closes.
        bed.Tap(home.FindAll<LayoutRect>().Single(r => r.Node.Name == "GameTile_" + GameContent.Bird));
        host.RunSeconds(0.5);
        bed.Tap(home.Find<PlayGamePopup>()!.holderPopup!.GetComponentsInChildren<LayoutRect>().Single(r => r.Node.Name == "PlayButton"));
        Assert.NotNull(surface.Presentation);
        host.RunSeconds(2.5);
        Assert.Null(host.Engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE));
        bed.Tap(surface.closeButton);
        Until(host, () => host.Engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE)?.Find<GameManager>() is not null, 20, "The round did not come.");
        var round = host.Engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE)!;
        var manager = round.Find<GameManager>()!;
        Assert.True(host.Engine.Clock.TimeSinceStart - manager.startTime < 1, "The round started before its ad had closed.");
        host.RunSeconds(3);

        // Left for Home: the exit interstitial waits for the round to go.
        Leave(host, round);
        Until(host, () => surface.Presentation is not null && surface.fullScreen.ActiveInHierarchy, 10, "No exit interstitial.");
        host.RunSeconds(2.1);
        bed.Tap(surface.closeButton);
        Until(host, () => ReturningOwner.TakesTaps(host.Engine) && surface.banner.ActiveInHierarchy, 10, "Home did not come back with its banner.");

        // Calm mode behind its interstitial.
        host.RunSeconds(1.5);
        ReturningOwner.Home(host.Engine)!.Find<CalmPreviewButton>()!.ButtonSelectGame();
        Assert.NotNull(surface.Presentation);
        host.RunSeconds(2.1);
        bed.Tap(surface.closeButton);
        Until(host, () => host.Engine.Scenes.GetSceneByPath(SceneName.CALM_SCENE)?.Find<CalmGameManager>() is not null, 20, "Calm mode did not come.");
        host.RunSeconds(3);
        Leave(host, host.Engine.Scenes.GetSceneByPath(SceneName.CALM_SCENE)!);
        Until(host, () => ReturningOwner.Home(host.Engine) is not null && host.Engine.Scenes.GetSceneByPath(SceneName.CALM_SCENE) is null, 10, "Home did not come back.");
        host.RunSeconds(3);

        Assert.Empty(watch.Problems);
        Assert.All(new[] { "the demo", "the round", "calm mode" }, what => Assert.True(watch.LiveFrames.GetValueOrDefault(what) > 60, what + " was never watched."));
        Assert.True(watch.BannerFrames > 60);
    }

    /// <summary>Holds the pause button past its long press and taps Home in the menu.</summary>
    static void Leave(Kivo.Engine.Hosting.HeadlessHost host, Scene scene)
    {
        var button = scene.Find<PauseButton>()!.Node.GetComponent<LayoutRect>()!;
        host.Press(0, button.ScreenRect.Center);
        host.RunSeconds(PauseView.LongPressSeconds + 0.1);
        host.Release(0, button.ScreenRect.Center);
        host.RunFrame();
        host.Tap(scene.Find<PauseMenu>()!.Node.Find("Panel/HomeButton")!.GetComponent<LayoutRect>()!.ScreenRect.Center, pointer: 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_consent_form_or_error_that_answers_during_a_round_waits_for_Home_so_a_paw_cannot_answer_it(bool error)
    {
        var ads = new AdSettings { ConsentRequired = true };
        ads.Consent.LatencyMilliseconds = LateMilliseconds;
        if (error) ads.Consent.UpdateError = new AdErrorSetting { Code = 2, Message = "Offline" };
        using var home = new HomeBed(ads: ads);
        using var watch = new CoverWatch(home.Engine);
        var surface = SurfaceOf(home.Engine);
        home.OpenPopup(GameContent.Mouse);
        home.Play();
        home.WaitForRound();
        Node Shown() => error ? home.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<GoogleMobileAdsConsentController>()!.errorPopup : surface.consentForm;

        // The check answers 12 s late, and a form takes as long again to come.
        Assert.True(home.Host.RunUntil(() => Shown().ActiveSelf, 2.5 * LateMilliseconds / 1000.0), "The consent check never answered.");
        Assert.NotNull(home.Game);
        // Paws on the round where the buttons would be answer nothing.
        for (var i = 0; i < 20; i++)
        {
            home.Host.Tap(new System.Numerics.Vector2(270, 500 + i * 10), pointer: 0);
            home.Host.RunFrames(3);
        }
        Assert.False(Shown().ActiveInHierarchy);
        Assert.NotEqual(ConsentStatus.Obtained, home.Ads.Ads().ConsentInformation.ConsentStatus);

        Leave(home.Host, home.Game!);
        Until(home.Host, () => home.Home is not null && home.Game is null, 10, "Home did not come back.");
        home.Host.RunFrames(2);
        Assert.True(Shown().ActiveInHierarchy);
        Assert.Empty(watch.Problems);
        Assert.True(watch.LiveFrames.GetValueOrDefault("the round") > 60);
    }
}

static class AdSurfaceExtensions
{
    public static LocalAds Ads(this AdSurface surface) => AppRun.Of(surface.Engine).Ads!;
}
