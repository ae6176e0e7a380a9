/*
 * Tests what the shell scene lays over the app: the loading card, the sign-in overlay, the splash
 * and the waiting backdrop. The constructor loads that scene directly, skipping boot, and the
 * tests then raise requests on the shared channels and read the resulting state from the screen's
 * components. Time is the host's, so the durations passed to RunSeconds place each check just
 * before or just after a limit. The splash event is static, so its listeners have to be removed by
 * hand.
 */
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using SkiaSharp;

namespace Kivo.App.Tests.shell;

public sealed class ShellOverlayTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly SharedAssets assets;
    readonly LoadingScreen screen;

    public ShellOverlayTests()
    {
        assets = AppScenes.Compose(host.Engine);
        host.Engine.Scenes.LoadImmediately(SceneName.SCENE_INITIALIZER);
        host.RunFrame();
        // Found once and kept, which works because the initializer scene stays open for the whole
        // test. The frame before it lets the scene's components start listening to the channels.
        screen = host.Engine.Scenes.ActiveScene!.Find<LoadingScreen>()!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void One_stop_hides_the_overlay_whatever_the_number_of_starts()
    {
        assets.LoadingRequester.StartLoading(LoadingAnimationType.Transparent);
        assets.LoadingRequester.StartLoading(LoadingAnimationType.Solid);
        Assert.True(screen.IsLoadingShown);
        // The later start decides the look: the solid white background has replaced the dimmed
        // one.
        Assert.Equal(new SKColor(255, 255, 255, 255), screen.imageLoadingBackground!.Color);
        // Starts are not counted, so two starts need one stop. Callers that overlap must not
        // expect the overlay to wait for the last of them.
        assets.LoadingRequester.StopLoading();
        Assert.False(screen.IsLoadingShown);
    }

    /// <summary>
    /// The dimmed styles use alpha 130 of 255, about half. An unknown style, here 7, falls back to
    /// the opaque background.
    /// </summary>
    [Theory]
    [InlineData(LoadingAnimationType.Transparent, 130)]
    [InlineData(LoadingAnimationType.NoBackground, 130)]
    [InlineData(LoadingAnimationType.Solid, 255)]
    [InlineData((LoadingAnimationType)7, 255)]
    public void Styles_choose_the_dimmed_or_the_solid_background(LoadingAnimationType style, byte alpha)
    {
        assets.LoadingRequester.StartLoading(style);
        Assert.Equal(alpha, screen.imageLoadingBackground!.Color.Alpha);
        Assert.Equal(new SKColor(0, 0, 0, 255), screen.textLoading!.Color);
    }

    [Fact]
    public void The_card_on_the_way_into_a_round_wears_the_rounds_night_and_the_next_white_card_is_white_again()
    {
        assets.LoadingRequester.StartLoading(LoadingAnimationType.Night);
        Assert.Equal(KivoColors.RoundNight, screen.imageLoadingBackground!.Color);
        Assert.Equal(KivoColors.NightCard, screen.imageLoadingCard!.Color);
        Assert.Equal(KivoColors.NightInk, screen.textLoading!.Color);
        // Light text on the dark card: nothing of the light screens flashes between Home and a round.
        Assert.True(Luminance(screen.imageLoadingCard.Color) < 0.2 && Luminance(screen.textLoading.Color) > 0.8);

        assets.LoadingRequester.StopLoading();
        assets.LoadingRequester.StartLoading(LoadingAnimationType.Solid);
        // The night style recolours the card and the text as well, so the next start must set
        // these again and not only the background.
        Assert.Equal(KivoColors.White, screen.imageLoadingCard.Color);
        Assert.Equal(new SKColor(0, 0, 0, 255), screen.textLoading.Color);
    }

    /// <summary>
    /// Weighted brightness from 0 for black to 1 for white. Green weighs most; the weights add up
    /// to 1, so white gives 255 / 255 = 1. The channel values are used as stored, without
    /// linearising them, which is enough for telling dark from light.
    /// </summary>
    static double Luminance(SKColor c) => (0.2126 * c.Red + 0.7152 * c.Green + 0.0722 * c.Blue) / 255;

    [Fact]
    public void The_overlay_swallows_touches_meant_for_the_screens_below()
    {
        var pressed = 0;
        host.RunSeconds(4); // the splash is gone
        var canvas = Kivo.Engine.UI.UIFactory.CreateCanvas("Screen", 0);
        // Large enough to cover the middle of the canvas, so the tap at the centre hits it.
        var button = Kivo.Engine.UI.UIFactory.CreateButton(canvas.Node, "Play", "Play", new System.Numerics.Vector2(1000, 1900));
        button.OnClick.AddListener(() => pressed++);
        host.RunFrame();
        var centre = new System.Numerics.Vector2(270, 480);
        host.Tap(centre);
        // Shows that the tap reaches the button while no overlay is up. Without it, the unchanged
        // count below could just mean a missed button.
        Assert.Equal(1, pressed);

        assets.LoadingRequester.StartLoading(LoadingAnimationType.Transparent);
        // The overlay needs a frame to be in place before the tap, otherwise the touch could still
        // find the button.
        host.RunFrame();
        host.Tap(centre);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_sign_in_overlay_stopped_early_disappears_between_three_and_four_seconds()
    {
        assets.LoadingRequester.RiseStartLoginLoading();
        host.RunSeconds(0.5);
        // The stop comes 0.5 s after the start, before the overlay's minimum time of three
        // seconds, so it is only remembered.
        assets.LoadingRequester.RiseStopLoginLoading();
        host.RunSeconds(2.4);
        // 0.5 + 2.4 = 2.9 s after the start, still inside the minimum. The next 1.2 s bring it to
        // 4.1 s, past the latest moment it may go.
        Assert.True(screen.IsLoginShown);
        host.RunSeconds(1.2);
        Assert.False(screen.IsLoginShown);
    }

    [Fact]
    public void A_sign_in_overlay_stopped_after_five_seconds_disappears_at_once()
    {
        assets.LoadingRequester.RiseStartLoginLoading();
        host.RunSeconds(5);
        assets.LoadingRequester.RiseStopLoginLoading();
        // The minimum has long passed, so the overlay goes within the stop call; no frame is run
        // before this check.
        Assert.False(screen.IsLoginShown);
    }

    [Fact]
    public void A_newer_sign_in_overlay_is_not_cut_short_by_an_older_stop()
    {
        assets.LoadingRequester.RiseStartLoginLoading();
        host.RunSeconds(1);
        assets.LoadingRequester.RiseStopLoginLoading(); // polls: too early
        host.RunSeconds(0.5);
        assets.LoadingRequester.RiseStartLoginLoading(); // a new overlay starts its own three seconds
        host.RunSeconds(2.8);
        // 4.3 s after the first start but only 2.8 s after the second. The pending stop of the
        // first overlay would have hidden it by now had it not been dropped.
        Assert.True(screen.IsLoginShown);
        assets.LoadingRequester.RiseStopLoginLoading();
        host.RunSeconds(1.5);
        // 2.8 + 1.5 = 4.3 s after the second start, so its own stop has taken effect.
        Assert.False(screen.IsLoginShown);
    }

    [Fact]
    public void The_splash_raises_its_event_once_a_frame_after_its_end_and_never_for_late_listeners()
    {
        var heard = 0;
        void Listener() => heard++;
        // The event is static, so the finally block removes the listener even when an assertion
        // fails; otherwise it would hear the splash of other tests.
        SplashScreenController.OnSplashCompleted += Listener;
        try
        {
            var splash = host.Engine.Scenes.ActiveScene!.Find<SplashScreenController>()!;
            Assert.True(host.RunUntil(() => heard == 1, 5));
            // The event comes before the splash is switched off, so the node is checked only after
            // a further 1.1 s.
            host.RunSeconds(1.1);
            Assert.False(splash.Node.ActiveSelf);

            var late = 0;
            void Late() => late++;
            // Subscribed after the event was raised. Two more seconds must bring it nothing, and
            // the first listener must not be called again.
            SplashScreenController.OnSplashCompleted += Late;
            host.RunSeconds(2);
            SplashScreenController.OnSplashCompleted -= Late;
            Assert.Equal(0, late);
            Assert.Equal(1, heard);
        }
        finally
        {
            SplashScreenController.OnSplashCompleted -= Listener;
        }
    }

    [Fact]
    public void The_waiting_backdrop_steps_aside_while_a_content_scene_is_open()
    {
        var backdrop = host.Engine.Scenes.ActiveScene!.RootNodes.First(n => n.Name == "Backdrop");
        // Only the shell scene is open at this point, so the backdrop fills the screen. This is
        // the state it must return to at the end.
        Assert.True(backdrop.ActiveSelf);
        assets.SceneLoadEvent.LoadScene(SceneName.MAIN_SCENE, Kivo.Engine.Core.LoadSceneMode.Additive, true);
        host.RunUntil(() => assets.SceneLoadEvent.IsSceneLoaded(SceneName.MAIN_SCENE), 2);
        Assert.False(backdrop.ActiveSelf);
        assets.SceneLoadEvent.UnloadScene(SceneName.MAIN_SCENE);
        // The unload takes frames as well, so the backdrop is checked only once the channel no
        // longer counts the scene as loaded.
        host.RunUntil(() => !assets.SceneLoadEvent.IsSceneLoaded(SceneName.MAIN_SCENE), 2);
        Assert.True(backdrop.ActiveSelf);
    }
}
