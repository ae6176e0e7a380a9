/*
 * Plays calm mode from end to end in a simulated home screen: scroll to the tile, tap it, wait for
 * the calm scene to replace Home, then pause, leave or let the launch time out. HomeBed supplies
 * the engine, the overlay and the recorded events, errors and interstitials that the tests count.
 * Time moves only when the host runs frames, so waits are exact and each frame can be inspected. A
 * launch counts as finished when Calm exists and Home is gone, and most tests wait for both before
 * touching the calm scene.
 */
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.games;

public sealed class CalmModeTests
{
    static LayoutRect CalmTile(HomeBed home) => home.Find("CalmTile_" + GameContent.CalmPond).GetComponent<LayoutRect>()!;

    [Fact]
    public void A_calm_tile_records_its_mode_asks_for_an_interstitial_and_keeps_the_overlay_up_until_calm_is_there()
    {
        using var home = new HomeBed();
        // Whatever the remote values say, the calm launch asks for its interstitial.
        home.Assets.ShowInterstitialOnStart = () => false;
        // Music is switched off before the tap so that the launch can be seen to respect the
        // setting: the mixer must then stand at -80 dB although the calm clip plays.
        Prefs.SetInt(ToggleType.Music.PlayerPrefsKey(), 0);
        home.ScrollDown();

        home.Tap(CalmTile(home));

        Assert.Same(home.Assets.CalmModes[0], home.Assets.CalmGameData.CalmGameType);
        Assert.True(home.Engine.Audio.Mixer.GetFloat(AudioConfigurationSO.MusicVolumeParameter, out var music));
        Assert.Equal(-80f, music);
        Assert.Equal(1, home.Interstitials);
        var selected = Assert.Single(home.Events("calm_game_selected"));
        Assert.Equal(("calm_game_name", (object)GameContent.CalmPond), (selected.Parameters[0].Name, selected.Parameters[0].Value));
        Assert.True(home.Overlay.IsLoadingShown);
        // Stops 0.1 s short of the overlay time, when the scene load must not yet have been
        // logged.
        home.Host.RunSeconds(SceneLaunch.OverlaySeconds - 0.1);
        Assert.Equal(0, home.Logged("SceneLoadEventSO: Loading scene: Calm"));
        // The overlay is checked before each frame, so even one frame of uncovered Home during the
        // load fails the test.
        while (home.Calm is null)
        {
            Assert.True(home.Overlay.IsLoadingShown, "Home showed before calm mode was there.");
            home.Host.RunFrame();
        }
        // Calm is loaded beside Home, so for a moment both can exist; Home has up to 2 s to go.
        Assert.True(home.Host.RunUntil(() => home.Home is null, 2));

        Assert.False(home.Overlay.IsLoadingShown);
        Assert.Single(home.Events("calm_game_started"));
        Assert.True(home.Engine.Screen.KeepAwake);
        var manager = home.Calm!.Find<CalmGameManager>()!;
        var calm = home.Assets.CalmModes[0];
        Assert.Same(calm.gameBackground, manager.background!.Sprite);
        Assert.Same(calm.gameBackgroundMusic, manager.audioSource!.Clip);
        Assert.True(manager.audioSource.IsPlaying);
        Assert.Equal(GameContent.CalmPond, Assert.Single(manager.holderCharacters!.Children).Name);
        Assert.Empty(home.Errors);
    }

    [Fact]
    public void A_second_calm_launch_while_one_runs_is_ignored()
    {
        using var home = new HomeBed();
        home.ScrollDown();
        var tile = CalmTile(home);

        home.Tap(tile);
        home.Tap(tile);
        // Calls the button's handler directly, past hit testing, so the launch must be refused
        // even when no overlay stands between the finger and the tile.
        tile.Node.GetComponent<CalmPreviewButton>()!.ButtonSelectGame();
        Assert.True(home.Host.RunUntil(() => home.Calm is not null && home.Home is null, 10));

        Assert.Equal(1, home.Interstitials);
        Assert.Single(home.Events("calm_game_selected"));
        // Counts the logged loads as well as the loaded scenes, since a second load could start
        // and leave only one scene at the end.
        Assert.Equal(1, home.Logged("SceneLoadEventSO: Loading scene: Calm"));
        Assert.Single(home.Engine.Scenes.LoadedScenes, s => s.Path == SceneName.CALM_SCENE);
    }

    [Fact]
    public void Calm_mode_pauses_resumes_and_leaves_through_the_game_menu_letting_the_screen_sleep_again()
    {
        using var home = new HomeBed();
        home.ScrollDown();
        home.Tap(CalmTile(home));
        Assert.True(home.Host.RunUntil(() => home.Calm is not null && home.Home is null, 10));
        var calm = home.Calm!;
        var manager = calm.Find<CalmGameManager>()!;
        var fish = manager.Character!.GetComponent<CalmSwimmer>()!;
        var button = calm.Find<PauseButton>()!.Node.GetComponent<LayoutRect>()!;

        var before = fish.Node.Position;
        home.Host.RunSeconds(2);
        Assert.NotEqual(before, fish.Node.Position);
        // The pause button is held for 1.2 s and then released, not tapped.
        home.Host.Press(0, button.ScreenRect.Center);
        home.Host.RunSeconds(1.2);
        home.Host.Release(0, button.ScreenRect.Center);
        home.Host.RunFrame();
        Assert.False(manager.holderCharacters!.ActiveSelf);
        Assert.False(manager.audioSource!.IsPlaying);

        home.Host.Tap(calm.Find<PauseMenu>()!.Node.Find("Panel/ResumeButton")!.GetComponent<LayoutRect>()!.ScreenRect.Center, pointer: 0);
        Assert.True(manager.holderCharacters.ActiveSelf);
        Assert.True(manager.audioSource.IsPlaying);
        // The music starts over on resume: it had played for more than 2 s before the pause, so a
        // clip that carried on would be well past 0.2 s.
        Assert.True(manager.audioSource.Time < 0.2f);

        home.LeaveThroughPauseMenu(calm);
        Assert.Null(home.Calm);
        Assert.False(home.Engine.Screen.KeepAwake);
        // Pausing calm mode must not be reported under the event name game_paused.
        Assert.Empty(home.Events("game_paused"));
        Assert.Empty(home.Errors);
    }

    [Fact]
    public void The_calm_character_glides_slowly_and_stays_in_view()
    {
        using var home = new HomeBed();
        home.ScrollDown();
        home.Tap(CalmTile(home));
        Assert.True(home.Host.RunUntil(() => home.Calm is not null && home.Home is null, 10));
        var fish = home.Calm!.Find<CalmSwimmer>()!;
        var camera = home.Calm.Find<Camera2D>()!;
        var last = fish.Node.Position;
        var travelled = 0f;

        // 1800 frames, which is 30 s at 60 frames a second.
        for (var i = 0; i < 60 * 30; i++)
        {
            home.Host.RunFrame();
            var now = fish.Node.Position;
            // Bounds the movement of one frame by speed times step; the 1e-4 absorbs float
            // rounding. A jump to a new place would break this even if the average speed stayed
            // low.
            Assert.True((now - last).Length() <= fish.speed * home.Host.StepSeconds + 1e-4f, "It dashed.");
            // The limits are symmetric about zero, so the check relies on the calm camera standing
            // at the origin.
            Assert.InRange(now.Y, -camera.OrthographicSize, camera.OrthographicSize);
            Assert.InRange(now.X, -camera.HalfWidth, camera.HalfWidth);
            travelled += (now - last).Length();
            last = now;
        }
        // A slow goldfish: in 30 s it swims no more than the view's height once and a fifth.
        Assert.InRange(travelled, 1f, 1.2f * 2 * camera.OrthographicSize);
    }

    [Fact]
    public void A_calm_launch_that_times_out_says_so_on_Home_and_a_tap_tries_again()
    {
        using var home = new HomeBed();
        home.ScrollDown();
        // Calm mode takes 20 seconds to load.
        home.Engine.Scenes.LoadFrames = (int)(20 / home.Host.StepSeconds);
        home.Tap(CalmTile(home));
        // Runs through the overlay time and then the timeout, with 0.2 s to spare. This has to end
        // before the 20 s load does, or the scene would be there and no error would be shown.
        home.Host.RunSeconds(SceneLaunch.OverlaySeconds + SceneLaunch.TimeoutSeconds + 0.2);

        Assert.False(home.Overlay.IsLoadingShown);
        Assert.Equal([CalmScreen.TimeoutError], home.Errors);
        var toast = home.Home!.Find<Kivo.App.ui_kit.Toast>()!;
        Assert.Equal("Calm mode did not open. Please try again.", toast.Current);
        // The launch flag must be cleared on a timeout, or the later tap would be ignored like a
        // second launch.
        Assert.False(home.Home.Find<CalmScreen>()!.IsLaunching);

        // The late scene goes again; a new tap opens calm mode.
        Assert.True(home.Host.RunUntil(() => home.Calm is not null, 10));
        // The scene that arrives after the timeout must be unloaded within three frames, so it
        // cannot cover Home or block the next attempt.
        home.Host.RunFrames(3);
        Assert.Null(home.Calm);
        // The load is made short again, so the second launch ends well inside the timeout.
        home.Engine.Scenes.LoadFrames = 2;
        home.Tap(CalmTile(home));
        Assert.True(home.Host.RunUntil(() => home.Calm is not null && home.Home is null, 10), "Calm mode did not open the second time.");
    }
}
