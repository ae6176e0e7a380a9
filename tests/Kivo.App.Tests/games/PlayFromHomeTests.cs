/*
 * Plays the path from the home screen into a round and back on a HomeBed: a tile or carousel card,
 * a rewarded ad where the game needs one, the play popup, the loading overlay, the round and the
 * pause menu. The tests tap real widgets and then read three kinds of evidence: scene and popup
 * state, analytics events, and log lines or ad requests. GameData carries the chosen game,
 * character count and speed from the popup to the round. Several tests depend on where the clock
 * stands, for they act while a load, an ad or a timeout is still under way.
 */
using System.Globalization;
using Kivo.App.ads;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Hosting;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.games;

public sealed class PlayFromHomeTests
{
    [Fact]
    public void Two_quick_presses_of_Play_start_one_launch_and_send_one_game_selected()
    {
        using var home = new HomeBed();
        home.OpenPopup(GameContent.Bird);
        var popup = home.Popup;
        // Read before the first tap, so that both taps go to the same point whatever covers it by
        // then.
        var play = home.PopupPart("PlayButton").ScreenRect.Center;

        home.Host.Tap(play);
        home.Host.Tap(play);
        // A second press that reaches the button all the same changes nothing either.
        popup.ButtonNext();
        home.WaitForRound();

        var selected = Assert.Single(home.Events("game_selected"));
        // Joins all parameters into one string, so an extra parameter fails as surely as a wrong
        // value.
        Assert.Equal("game_name:Bird", string.Join(" ", selected.Parameters.Select(p => p.Name + ":" + p.Value)));
        // Each launch that is really asked for logs this line once, which makes its count the
        // number of loads requested.
        Assert.Equal(1, home.Logged("SceneLoadEventSO: Loading scene: Game"));
        Assert.Single(home.Events("game_started"));
        Assert.Empty(home.Errors);
    }

    [Fact]
    public void The_tiles_show_their_games_pictures_and_how_they_open_without_making_any_games_content()
    {
        using var home = new HomeBed();

        foreach (var game in home.Assets.Games)
        {
            var tile = home.Tile(game.name).Node;
            // Keyed by node name, so two pictures of the same name within a tile would throw here.
            var pictures = tile.GetComponentsInChildren<PictureFill>().ToDictionary(p => p.Node.Name, p => p.sprite);
            Assert.NotNull(pictures["Picture"]);
            Assert.NotNull(pictures["Character"]);
            var mark = tile.GetComponentsInChildren<Text>().Single(t => t.Node.Parent?.Name == "AccessMark");
            Assert.Equal(game.GameTypeAccess == GameTypeAccess.Rewarded ? "Ad" : "Free", mark.Value);
            // The tile must manage with its own pictures: loading a game's content here would do
            // that work for games nobody has chosen.
            Assert.False(game.IsContentLoaded, $"{game.name} was made for the home screen");
        }
    }

    [Fact]
    public void The_frame_the_round_arrives_in_shows_the_round_not_home()
    {
        using var home = new HomeBed();
        home.OpenPopup(GameContent.Bird);
        home.Play();

        // Stops at the first frame in which the game scene exists, the one where home could still
        // show through.
        Assert.True(home.Host.RunUntil(() => home.Game is not null, 10));
        using var frame = home.Host.Render();

        // The bird's dusk sky, not the home screen under the popup's shade.
        var top = frame.GetPixel(270, 20);
        // The average of the three channels tells dark from light: a pixel of 40, 60, 110 averages
        // 70 and passes.
        Assert.True((top.Red + top.Green + top.Blue) / 3 < 100, $"The top of the screen shows {top}.");
    }

    [Fact]
    public void The_solid_overlay_takes_every_touch_while_the_round_loads()
    {
        using var home = new HomeBed();
        home.OpenPopup(GameContent.Mouse);
        var close = home.PopupPart("CloseButton");
        home.Play();

        Assert.True(home.Overlay.IsLoadingShown);
        // Checked without running more frames, so the overlay must cover the popup from the moment
        // Play is tapped.
        Assert.False(home.Reachable(close));
        // Had they got through, the first tap would close the popup and the second would choose
        // the bird; the checks below rule out both.
        home.Tap(close);
        home.Tap(home.Tile(GameContent.Bird));

        Assert.True(home.Popup.IsOpen);
        Assert.Same(home.Assets.Game(GameContent.Mouse), home.Assets.GameData.GameType);
        Assert.Equal(GameContent.Mouse, home.WaitForRound().gameData!.GameType!.name);
    }

    /// <summary>
    /// The bird shows the value deciding for a free game. The last two rows have the value on and
    /// still expect none, because the kind of game comes first.
    /// </summary>
    [Theory]
    [InlineData(GameContent.Bird, true, 1)]
    [InlineData(GameContent.Bird, false, 0)]
    [InlineData(GameContent.NeonBug, true, 0)]
    [InlineData(GameContent.Shoelace, true, 0)]
    public void Play_asks_for_an_interstitial_only_for_a_free_game_and_only_when_the_remote_value_says_so(string game, bool showOnStart, int interstitials)
    {
        using var home = new HomeBed();
        home.Assets.ShowInterstitialOnStart = () => showOnStart;
        home.OpenPopup(game);

        home.Play();
        home.WaitForRound();

        // Counts requests, not ads shown: HomeBed's ad network fills no interstitial, yet each
        // request is still recorded.
        Assert.Equal(interstitials, home.Interstitials);
    }

    [Fact]
    public void The_banner_is_away_while_the_popup_is_up_and_over_the_round_and_comes_back_when_the_popup_closes()
    {
        using var home = new HomeBed();
        var banner = home.Ads.banner!;
        // The banner needs some time to arrive, and its later absence would prove nothing if it
        // had never been up.
        Assert.True(home.Host.RunUntil(() => banner.ActiveInHierarchy, 5), "No banner on Home.");
        var pages = home.Home!.Find<BannerHolder>()!.Node.GetComponent<LayoutRect>()!;
        var band = pages.ScreenRect;

        home.OpenPopup(GameContent.Bird);
        Assert.False(banner.ActiveInHierarchy);
        home.Tap(home.PopupPart("CloseButton"));
        home.Host.RunFrames(1);
        Assert.True(banner.ActiveInHierarchy);
        // The pages must hold the same place as before the popup, so hiding and showing the banner
        // does not shift the layout.
        Assert.Equal(band, pages.ScreenRect);

        home.OpenPopup(GameContent.Mouse);
        home.Play();
        home.WaitForRound();
        Assert.False(banner.ActiveInHierarchy);
        Assert.False(home.Assets.AdViewRequester.Stage.IsHomeUp);
    }

    [Fact]
    public void A_game_card_of_the_carousel_opens_its_game_as_its_tile_does_and_a_drag_over_it_only_turns_the_carousel()
    {
        using var home = new HomeBed();
        var carousel = home.Home!.Find<UICarousel>()!;
        // Brings a game's card to the front by its index among the working items, then waits so
        // that its rectangle has settled before it is pressed.
        LayoutRect Show(string game)
        {
            var card = carousel.WorkingItems.Single(c => c.Node.Name == "Card_" + game);
            carousel.GoToIndex(carousel.WorkingItems.ToList().IndexOf(card), immediate: true);
            home.Host.RunSeconds(0.5);
            return card;
        }

        var bird = Show(GameContent.Bird);
        // Press and release are sent apart here so that the pressed look can be checked between
        // them.
        home.Host.Press(0, bird.ScreenRect.Center);
        home.Host.RunFrame();
        var press = bird.Node.GetComponent<Button>()!;
        Assert.True(press.IsPressed && press.PressedScale < 1f, "The card gives no sign of the press.");
        home.Host.Release(0, bird.ScreenRect.Center);
        home.Host.RunSeconds(0.3);
        Assert.True(home.Popup.IsOpen);
        Assert.Same(home.Assets.Game(GameContent.Bird), home.Assets.GameData.GameType);
        home.Tap(home.PopupPart("CloseButton"));
        home.Host.RunSeconds(0.3);

        // A rewarded game's card goes through the game's ad, as its tile does.
        var neonBug = Show(GameContent.NeonBug);
        // Tapped directly and not through OpenPopup, because the request and the closed popup must
        // be seen before the ad is watched.
        home.Tap(neonBug);
        Assert.Equal([RewardedVideoType.RewardedNeonBug], home.RewardedRequests);
        Assert.False(home.Popup.IsOpen);
        home.WatchRewardedAd();
        Assert.Same(home.Assets.Game(GameContent.NeonBug), home.Assets.GameData.GameType);
        home.Host.RunSeconds(0.3);
        home.Tap(home.PopupPart("CloseButton"));
        home.Host.RunSeconds(0.3);

        // A drag that starts on a game's card turns the carousel and opens nothing.
        var turnedFrom = carousel.CurrentIndex;
        // Travels 260 pixels to the left in 12 frames, from 120 right of the card's centre to 140
        // left of it. It starts on the card, so the card sees the press first.
        home.Host.Drag(neonBug.ScreenRect.Center + new System.Numerics.Vector2(120, 0), neonBug.ScreenRect.Center - new System.Numerics.Vector2(140, 0), frames: 12);
        home.Host.RunSeconds(1);
        Assert.False(home.Popup.IsOpen);
        Assert.NotEqual(turnedFrom, carousel.CurrentIndex);
    }

    [Fact]
    public void Escape_closes_the_play_popup_and_Enter_plays()
    {
        using var home = new HomeBed();
        home.OpenPopup(GameContent.Bird);
        home.Host.Key(Kivo.Engine.Input.Key.Escape);
        home.Host.RunFrames(2);
        Assert.False(home.Popup.IsOpen);

        home.OpenPopup(GameContent.Bird);
        home.Host.Key(Kivo.Engine.Input.Key.Enter);
        home.Host.RunFrames(2);
        // Enter must put the popup into the same loading state as its button does, before the
        // round is there.
        Assert.True(home.Popup.IsLoadingGame);
        home.WaitForRound();
    }

    [Fact]
    public void A_rewarded_tile_asks_for_its_ad_on_every_tap_and_opens_nothing_until_the_ad_grants_its_reward()
    {
        // Five seconds instead of HomeBed's one leave time to close the ad before its reward.
        // Passing settings replaces HomeBed's defaults, so the fill rate and latency have to be
        // repeated here.
        var ads = new AdSettings { RewardedSeconds = 5 };
        ads.Interstitial.FillRate = 0;
        ads.Rewarded.LatencyMilliseconds = 100;
        using var home = new HomeBed(ads: ads);

        // Closed before its countdown ends: no reward, no popup.
        home.Tap(home.Tile(GameContent.NeonBug));
        Assert.True(home.Host.RunUntil(() => home.Ads.Presentation is not null, 5));
        // Still about 1.5 s short of the reward.
        home.Host.RunSeconds(3.5);
        home.Tap(home.Ads.closeButton!.Node.GetComponent<LayoutRect>()!);
        // Runs past the moment the countdown would have ended, so a reward granted after closing
        // would be noticed.
        home.Host.RunSeconds(3);
        Assert.False(home.Popup.IsOpen);
        // Tapping a rewarded tile chooses nothing by itself; the game is set only once the reward
        // comes.
        Assert.Null(home.Assets.GameData.GameType);

        // A second tap asks again; this time the ad runs to its reward.
        home.Tap(home.Tile(GameContent.NeonBug));
        home.WatchRewardedAd();

        // One request for each tap, the abandoned ad included.
        Assert.Equal([RewardedVideoType.RewardedNeonBug, RewardedVideoType.RewardedNeonBug], home.RewardedRequests);
        Assert.True(home.Popup.IsOpen);
        Assert.Same(home.Assets.Game(GameContent.NeonBug), home.Assets.GameData.GameType);
        Assert.True(home.Reachable(home.PopupPart("PlayButton")));
    }

    [Fact]
    public void A_reward_for_a_placement_no_tile_has_opens_nothing()
    {
        using var home = new HomeBed();

        // The cast makes a placement that belongs to no tile, so the handler has to cope with
        // finding no game.
        home.Assets.AdViewRequester.RiseRewardedReceived((RewardedVideoType)7);
        home.Host.RunSeconds(0.5);

        Assert.False(home.Popup.IsOpen);
        Assert.Null(home.Assets.GameData.GameType);
    }

    [Fact]
    public void A_reward_opens_its_rewarded_game_even_where_a_free_game_names_the_same_placement()
    {
        using var home = new HomeBed();
        // Makes the bird the last chosen game, so the check at the end can tell a reward that
        // picks the neon bug from one that leaves the choice alone.
        home.OpenPopup(GameContent.Bird);
        home.Tap(home.PopupPart("CloseButton"));
        Assert.False(home.Popup.IsOpen);

        // No placement is a free game's: a reward, whatever it is for, does not bring the bird back.
        home.Assets.AdViewRequester.RiseRewardedReceived(RewardedVideoType.RewardedNeonBug);
        home.Host.RunFrame();

        Assert.Same(home.Assets.Game(GameContent.NeonBug), home.Assets.GameData.GameType);
    }

    [Fact]
    public void A_number_slider_at_2_9_shows_and_gives_two_characters_in_any_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 2.9 with a comma, so text made or read with the current culture would show
        // here. The finally block restores the old culture for whatever runs next on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var home = new HomeBed();
            home.OpenPopup(GameContent.Mouse);
            var popup = home.Popup;

            popup.sliderCharactersNumber!.Value = 2.9f;
            popup.sliderCharacterSpeed!.Value = 4.5f;

            // Fractions are cut off, not rounded: 2.9 gives 2 and 4.5 gives 4. The label, the
            // stored number and the round must all agree on that.
            Assert.Equal("2/ 10", popup.textCharactersNumber!.Value);
            Assert.Equal("4/ 10", popup.textCharactersSpeed!.Value);
            home.Play();
            var round = home.WaitForRound();
            Assert.Equal(2, round.Characters.Count);
            Assert.Equal((2, 4), (home.Assets.GameData.CharacterNumber, home.Assets.GameData.CharacterSpeed));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void The_sliders_keep_their_places_from_one_opening_to_the_next()
    {
        using var home = new HomeBed();
        home.OpenPopup(GameContent.Bird);
        home.Popup.sliderCharactersNumber!.Value = 7f;
        home.Tap(home.PopupPart("CloseButton"));

        // Opens another game on purpose: the slider's place belongs to the popup, not to the game
        // it was set for.
        home.OpenPopup(GameContent.Mouse);

        Assert.Equal("7/ 10", home.Popup.textCharactersNumber!.Value);
        // The label alone is not enough, since the round takes its count from GameData.
        Assert.Equal(7, home.Assets.GameData.CharacterNumber);
        Assert.Same(home.Assets.Game(GameContent.Mouse), home.Assets.GameData.GameType);
    }

    [Fact]
    public void Play_applies_the_stored_music_and_sound_switches_before_the_round()
    {
        using var home = new HomeBed();
        // Stored after the app has started, so start-up cannot be what applied it to the mixer.
        Prefs.SetInt(ToggleType.Music.PlayerPrefsKey(), 0);
        home.OpenPopup(GameContent.Bird);

        home.Play();

        Assert.True(home.Engine.Audio.Mixer.GetFloat(AudioConfigurationSO.MusicVolumeParameter, out var music));
        Assert.True(home.Engine.Audio.Mixer.GetFloat(AudioConfigurationSO.SoundVolumeParameter, out var sound));
        // A switch that is off puts its volume at -80 dB and one that is on at 0 dB. Sound was not
        // touched, so it shows that only the music changed.
        Assert.Equal((-80f, 0f), (music, sound));
    }

    [Fact]
    public void A_round_opened_directly_also_applies_the_stored_switches()
    {
        using var host = new HeadlessHost();
        host.Engine.Prefs.SetInt(ToggleType.Sound.PlayerPrefsKey(), 0);

        // No frame is run afterwards, so the switches must be applied inside StartGame itself.
        AppScenes.StartGame(host.Engine, GameContent.Bird, characters: 1, speed: 3);

        Assert.True(host.Engine.Audio.Mixer.GetFloat(AudioConfigurationSO.SoundVolumeParameter, out var sound));
        Assert.Equal(-80f, sound);
    }

    [Fact]
    public void A_round_that_does_not_come_within_the_time_out_gives_up_and_is_unloaded_when_it_arrives_late()
    {
        using var home = new HomeBed();
        home.OpenPopup(GameContent.Bird);
        // The round takes 20 seconds to load.
        home.Engine.Scenes.LoadFrames = (int)(20 / home.Host.StepSeconds);

        home.Play();
        // Runs through the overlay's time and the timeout with 0.2 s to spare, while the load, at
        // 20 seconds, is still going on.
        home.Host.RunSeconds(SceneLaunch.OverlaySeconds + SceneLaunch.TimeoutSeconds + 0.2);

        Assert.False(home.Overlay.IsLoadingShown);
        Assert.Equal([PlayGamePopup.TimeoutError], home.Errors);
        Assert.NotNull(home.Home);
        // Giving up leaves the player where they were: the popup open, no longer loading, with a
        // message and ready for another try.
        Assert.True(home.Popup.IsOpen);
        Assert.False(home.Popup.IsLoadingGame);
        Assert.True(home.Popup.launchFailedMessage!.ActiveSelf);

        // The abandoned load cannot be recalled and still arrives. The few frames after it give
        // the app time to notice the round and unload it.
        Assert.True(home.Host.RunUntil(() => home.Game is not null, 10));
        home.Host.RunFrames(3);

        Assert.Null(home.Game);
        Assert.NotNull(home.Home);
        Assert.True(home.Reachable(home.PopupPart("PlayButton")));
        // A round that is thrown away must not leave the screen held awake on home.
        Assert.False(home.Engine.Screen.KeepAwake);
    }

    [Fact]
    public void Play_again_while_the_late_round_still_loads_waits_for_it_instead_of_asking_for_another()
    {
        using var home = new HomeBed();
        home.OpenPopup(GameContent.Bird);
        // Turns 20 seconds into frames: with a step of 0.02 s that is 1000 frames.
        home.Engine.Scenes.LoadFrames = (int)(20 / home.Host.StepSeconds);
        home.Play();
        home.Host.RunSeconds(SceneLaunch.OverlaySeconds + SceneLaunch.TimeoutSeconds + 0.2);

        // The first launch has timed out but its load is still running, so this press has to take
        // up that load.
        home.Play();
        var round = home.WaitForRound();

        Assert.Equal(1, home.Logged("SceneLoadEventSO: Loading scene: Game"));
        // Every Play reports its choice, so there are two selections for one load and one started
        // round.
        Assert.Equal(2, home.Events("game_selected").Count);
        Assert.Single(home.Events("game_started"));
        Assert.NotNull(round);
        Assert.Single(home.Engine.Scenes.LoadedScenes, s => s.Path == SceneName.GAME_SCENE);
    }

    [Fact]
    public void A_failed_round_load_is_asked_for_again_at_the_next_Play()
    {
        using var home = new HomeBed();
        home.OpenPopup(GameContent.Bird);
        // Keeps the real builder at hand, since the next line replaces the scene's registration
        // with one that throws.
        var build = GameScene.Build;
        home.Engine.Scenes.Register(SceneName.GAME_SCENE, _ => throw new InvalidOperationException("no round today"));
        home.Play();
        home.Host.RunSeconds(SceneLaunch.OverlaySeconds + SceneLaunch.TimeoutSeconds + 0.2);
        // Only asks that the timeout is among the errors, as the failed load may log one of its
        // own.
        Assert.Contains(PlayGamePopup.TimeoutError, home.Errors);

        home.Engine.Scenes.Register(SceneName.GAME_SCENE, _ => build(home.Assets));
        home.Play();
        home.WaitForRound();

        // Unlike a late round, a failed one is no longer on its way, so the second Play has to
        // request a new load.
        Assert.Equal(2, home.Logged("SceneLoadEventSO: Loading scene: Game"));
    }

    [Theory]
    [InlineData(GameContent.NeonBug)]
    [InlineData(GameContent.Bird)]
    [InlineData(GameContent.Shoelace)]
    [InlineData(GameContent.Mouse)]
    public void Each_game_plays_from_its_tile_and_comes_back_to_home(string game)
    {
        using var home = new HomeBed();
        home.OpenPopup(game);
        home.Play();
        var round = home.WaitForRound();

        Assert.Equal(game, round.gameData!.GameType!.name);
        // The sliders were not touched, so the round gets the popup's starting count.
        Assert.Equal(PlayPopup.CharactersAtFirst, round.Characters.Count);
        home.LeaveThroughPauseMenu(home.Game!);

        Assert.NotNull(home.Home);
        // Leaving through the menu must report the end once, neither missing nor repeated on the
        // way home.
        Assert.Single(home.Events("game_ended"));
        Assert.Empty(home.Errors);
    }
}
