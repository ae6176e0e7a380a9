/*
 * Drives the sound board by taps and checks that one shared audio source, the buttons' rings and
 * the interstitial counter stay in step. A press starts a sound or stops the one its button is
 * playing, and each started sound counts toward an interstitial. The tests on the field's bed only
 * count the requests for an ad. The last two build a second bed with ad settings, where a real
 * presentation holds the fourth sound back until it closes.
 */
using Kivo.App.games;
using Kivo.App.ui_kit;
using Kivo.Services.Ads;
using Kivo.Engine.Audio;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.games;

public sealed class SoundBoardTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the counter, the events and the playing sound
    /// never carry over.
    /// </summary>
    readonly HomeBed home = new();

    /// <summary>
    /// The buttons exist only once their page has been shown, so each test begins on the sounds
    /// tab.
    /// </summary>
    public SoundBoardTests() => home.OpenTab(1);

    public void Dispose() => home.Dispose();

    CatSoundButton Button(string sound) => home.Find("Sound_" + sound).GetComponent<CatSoundButton>()!;

    CatSoundsManager Manager => home.Home!.Find<CatSoundsManager>()!;

    AudioSource Player => Manager.audioSource!;

    void Press(string sound) => home.Tap(Button(sound).Node.GetComponent<LayoutRect>()!);

    /// <summary>
    /// A button is at rest only when all four signs agree: the flag, the stop icon, the ring's node
    /// and the ring's fill.
    /// </summary>
    static bool Idle(CatSoundButton b) => !b.isPlaying && !b.holderStop!.ActiveSelf && !b.imageTimer!.Node.ActiveSelf && b.Fill == 0f;

    [Fact]
    public void A_press_plays_its_sound_a_second_stops_it_and_a_third_plays_it_from_the_start()
    {
        Press("purr");
        home.Host.RunSeconds(1);
        var purr = Button("purr");
        Assert.True(purr.isPlaying);
        Assert.True(purr.holderStop!.ActiveSelf);
        Assert.True(purr.Fill > 0.1f);
        Assert.Same(purr.audioClip, Player.Clip);
        Assert.True(Player.IsPlaying);

        Press("purr");
        Assert.True(Idle(purr));
        Assert.False(Player.IsPlaying);

        Press("purr");
        Assert.True(purr.isPlaying);
        Assert.True(Player.IsPlaying);
        // The first play had run for a second, so a resumed clip would stand near 1 s; below 0.1 s
        // means it restarted.
        Assert.True(Player.Time < 0.1f);
        // Three presses log two events, because the press that stops the sound logs none.
        Assert.Equal(["purr", "purr"], home.Events("sound_played").Select(e => (string)e.Parameters.Single(p => p.Name == "sound_name").Value));
    }

    [Fact]
    public void Another_button_stops_the_first_sound_and_its_ring_and_plays_its_own()
    {
        Press("purr");
        home.Host.RunSeconds(0.5);

        Press("cricket");

        Assert.True(Idle(Button("purr")));
        Assert.True(Button("cricket").isPlaying);
        Assert.Same(Manager.CurrentSound, Button("cricket"));
        Assert.Same(Button("cricket").audioClip, Player.Clip);
        // A single voice shows that the first sound was really cut off and not just covered by the
        // second.
        Assert.Equal(1, home.Engine.Audio.VoiceCount);
        Assert.Single(home.Home!.FindAll<CatSoundButton>(), b => b.isPlaying);
    }

    [Fact]
    public void Every_fourth_sound_started_asks_for_an_interstitial_also_across_hiding_the_board()
    {
        Press("purr");
        Press("cricket");
        Press("laser_blip");
        Assert.Equal(0, home.Interstitials);

        home.OpenTab(2);
        Assert.True(Idle(Button("laser_blip")));
        Assert.False(Player.IsPlaying);
        home.OpenTab(1);
        // Hiding the board stops the sound but keeps the count, so the next start is the fourth.
        Assert.Equal(3, Manager.InterstitialCounter);

        Press("purr");
        Assert.Equal(1, home.Interstitials);
        Press("cricket");
        Press("kitten_mew");
        Press("feather_rustle");
        Press("can_opening");
        // The count begins again after a request: "purr" was the fourth start, and "can_opening"
        // is the eighth.
        Assert.Equal(2, home.Interstitials);
    }

    [Fact]
    public void Four_presses_that_start_and_stop_one_button_start_two_sounds_and_ask_for_no_interstitial()
    {
        // Presses one and three start the sound, two and four stop it, so the counter ends at 2.
        for (var i = 0; i < 4; i++) Press("purr");

        Assert.Equal(0, home.Interstitials);
        Assert.Equal(2, home.Events("sound_played").Count);
        Assert.Equal(2, Manager.InterstitialCounter);
        Assert.True(Idle(Button("purr")));
    }

    [Fact]
    public void The_ring_starts_after_one_step_and_ends_with_the_sound()
    {
        var button = Button("bird_chirp");
        var length = button.audioClip!.Length;
        // The ring waits one such step before it first moves, so the fill has to stay at zero
        // until then.
        var step = length / CatSoundButton.ProgressSteps;
        var frame = home.Host.StepSeconds;

        // The press is taken on the frame of the release.
        home.Host.Tap(button.Node.GetComponent<LayoutRect>()!.ScreenRect.Center);
        var pressedAt = home.Engine.Clock.TimeSinceStart;
        Assert.True(button.isPlaying);
        double Since() => home.Engine.Clock.TimeSinceStart - pressedAt;
        // The tiny margin keeps floating-point rounding from adding a loop turn when the step has
        // just been reached.
        while (Since() < step - 1e-6) { Assert.Equal(0f, button.Fill); home.Host.RunFrame(); }
        home.Host.RunFrames(3);
        Assert.True(button.Fill > 0f);

        // The ring keeps up with the sound, whatever the frame rate.
        home.Host.RunSeconds(length / 2 - Since());
        // The ring may lag by two frames but hardly run ahead. For a 1 s sound at 60 frames a
        // second, the fill must lie between about 0.457 and 0.51.
        Assert.InRange(button.Fill, 0.5f - 2 * frame / length - 0.01f, 0.5f + 0.01f);
        // The button must keep playing until one frame before the sound's end, and be at rest two
        // frames after the loop.
        while (Since() < length - frame) { Assert.True(button.isPlaying, $"The ring ended {length - Since():0.000} s before the sound."); home.Host.RunFrame(); }
        home.Host.RunFrames(2);
        Assert.True(Idle(button), "The ring went on after the sound ended.");
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void A_stop_also_ends_the_rings_tween()
    {
        Press("purr");
        var purr = Button("purr");
        home.Host.RunSeconds(0.5);
        Assert.True(purr.Fill > 0f);

        // Stops the sound directly, without a press. A tween left running would fill the ring
        // again during the next half second, which the final check would catch.
        Manager.CurrentSound!.StopSound();
        home.Host.RunSeconds(0.5);

        Assert.True(Idle(purr));
    }

    [Fact]
    public void Leaving_the_sounds_page_stops_the_sound_and_resets_its_button()
    {
        Press("kitten_mew");
        home.Host.RunSeconds(0.3);

        home.OpenTab(0);

        Assert.True(Idle(Button("kitten_mew")));
        Assert.False(Player.IsPlaying);
        // No voice may be left in the whole engine, not only in the board's own player.
        Assert.Equal(0, home.Engine.Audio.VoiceCount);
    }

    [Fact]
    public void The_fourth_sound_waits_for_its_interstitial_and_plays_once_the_ad_has_closed()
    {
        using var board = new HomeBed(ads: new AdSettings { InterstitialCloseSeconds = 1 });
        var shell = board.Engine.Scenes.GetSceneByPath(Kivo.App.shell.loading.SceneName.SCENE_INITIALIZER)!;
        // The fourth press can only be held back by an ad that has already loaded, so the test
        // waits up to 10 s for one.
        Assert.True(board.Host.RunUntil(() => shell.Find<Kivo.App.ads.InterstitialViewController>()!.Interstitial is not null, 10), "No interstitial loaded.");
        board.OpenTab(1);
        CatSoundButton ButtonOf(string sound) => board.Find("Sound_" + sound).GetComponent<CatSoundButton>()!;
        void PressOn(string sound) => board.Tap(ButtonOf(sound).Node.GetComponent<LayoutRect>()!);
        var manager = board.Home!.Find<CatSoundsManager>()!;
        PressOn("purr");
        PressOn("cricket");
        PressOn("laser_blip");

        PressOn("kitten_mew");
        var kitten = ButtonOf("kitten_mew");
        Assert.NotNull(board.Ads.Presentation);
        Assert.Same(kitten, manager.WaitingForAd);
        Assert.False(kitten.isPlaying);
        // The shared player is silent: "laser_blip" has been stopped, and "kitten_mew" has not
        // begun.
        Assert.False(manager.audioSource!.IsPlaying);

        // Just over the one second set as InterstitialCloseSeconds, so that the tap on the close
        // button counts.
        board.Host.RunSeconds(1.1);
        board.Tap(board.Ads.closeButton!.Node.GetComponent<LayoutRect>()!);
        board.Host.RunFrames(2);
        Assert.Null(board.Ads.Presentation);
        Assert.True(kitten.isPlaying);
        Assert.Same(kitten.audioClip, manager.audioSource.Clip);
        Assert.True(manager.audioSource.IsPlaying);
        // The clip starts when the ad closes. Had it started at the press, it would already be
        // more than a second in.
        Assert.True(manager.audioSource.Time < 0.2f);
        Assert.Equal("kitten_mew", board.Events("sound_played").Select(e => (string)e.Parameters.Single(p => p.Name == "sound_name").Value).Last());
    }

    [Fact]
    public void A_sound_waiting_for_its_ad_is_dropped_when_the_board_is_left_meanwhile()
    {
        using var board = new HomeBed(ads: new AdSettings { InterstitialCloseSeconds = 1 });
        var shell = board.Engine.Scenes.GetSceneByPath(Kivo.App.shell.loading.SceneName.SCENE_INITIALIZER)!;
        Assert.True(board.Host.RunUntil(() => shell.Find<Kivo.App.ads.InterstitialViewController>()!.Interstitial is not null, 10), "No interstitial loaded.");
        board.OpenTab(1);
        var manager = board.Home!.Find<CatSoundsManager>()!;
        // The fourth of these sounds brings up the ad and is left waiting behind it.
        foreach (var sound in new[] { "purr", "cricket", "laser_blip", "kitten_mew" })
            board.Tap(board.Find("Sound_" + sound).GetComponent<LayoutRect>()!);
        Assert.NotNull(manager.WaitingForAd);

        // A push opens another tab under the ad; the board goes, and so does the sound it held.
        board.Home.Find<TabScreenController>()!.GoToTab(2, immediate: true);
        board.Host.RunSeconds(1.1);
        board.Tap(board.Ads.closeButton!.Node.GetComponent<LayoutRect>()!);
        board.Host.RunFrames(2);
        // Closing the ad must find no sound to start, since its button is no longer on show.
        Assert.Null(manager.WaitingForAd);
        Assert.False(manager.audioSource!.IsPlaying);
        Assert.Equal(0, board.Engine.Audio.VoiceCount);
    }
}
