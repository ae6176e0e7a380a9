/*
 * Plays whole rounds through GameRound and checks what a player and the analytics would notice:
 * the pause button, the pause menu, catching, sound, and leaving for home. Each test opens its own
 * round, so no state passes between them. Time moves only when a test runs frames or seconds on
 * the host, which makes the order of presses, waits and checks part of what is tested. Input
 * mostly goes through real screen points, while a few tests call the menu's ButtonMainMenu
 * directly.
 */
using System.Numerics;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.shell.loading;

namespace Kivo.App.Tests.games;

public class GameRoundTests
{
    [Fact]
    public void A_round_shows_the_chosen_game_keeps_the_screen_on_and_reports_its_start()
    {
        using var round = GameRound.Open(GameContent.Mouse, characters: 4);
        var game = round.Assets.Game(GameContent.Mouse);
        round.Host.RunFrame();

        Assert.Equal(4, round.Characters.Count);
        Assert.All(round.Characters, c => Assert.Equal(GameContent.Mouse, c.Node.Name));
        Assert.Same(game.gameBackground, round.Manager.background!.Sprite);
        Assert.Same(game.gameBackgroundMusic, round.Manager.audioSource!.Clip);
        Assert.True(round.Manager.audioSource.IsPlaying);
        Assert.Same(game.characterCatchedSound, round.Manager.audioSourceCharacterCatched!.Clip);
        Assert.True(round.Host.Engine.Screen.KeepAwake);
        // Compares the whole list, so a second event of any kind, or a start sent twice, fails
        // too.
        Assert.Equal([("game_started", GameContent.Mouse, 0.0, 0)], round.Analytics.Events);
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.05)] // a quick tap: the hint still says what the button wants
    public void Releasing_the_pause_button_early_resets_it_pauses_nothing_and_leaves_the_hint_up_a_moment(double held)
    {
        using var round = GameRound.Open();
        var button = round.PauseButton;

        round.Host.Press(0, round.PauseButtonCentre);
        round.Host.RunSeconds(held);
        // Takes the fill to equal the seconds held, within 0.1: a hold of 0.5 must show 0.4 to
        // 0.6. A press time far from one second would need another range.
        Assert.InRange(button.fillImage!.FillAmount, (float)held - 0.1f, (float)held + 0.1f);

        round.Host.Release(0, round.PauseButtonCentre);
        round.Host.RunFrame();

        Assert.Equal(0f, button.fillImage.FillAmount);
        Assert.True(button.textMessage!.ActiveSelf);
        Assert.Equal("Hold to pause", button.textMessage.GetComponent<Kivo.Engine.UI.Text>()!.Value);
        Assert.False(round.Menu.Node.ActiveSelf);
        Assert.DoesNotContain("game_paused", round.Analytics.Names);

        // The hint outlives the release by tapHintSeconds; the 0.1 s margin steps past its end.
        round.Host.RunSeconds(button.tapHintSeconds + 0.1);
        Assert.False(button.textMessage.ActiveSelf);
        Assert.DoesNotContain("game_paused", round.Analytics.Names);
    }

    [Fact]
    public void A_second_press_while_the_hint_lingers_keeps_it_up_and_a_long_one_still_pauses()
    {
        using var round = GameRound.Open();
        round.Host.Tap(round.PauseButtonCentre, pointer: 0);
        // Stops 0.2 s before the tap's hint runs out, so the long press begins with the hint still
        // up.
        round.Host.RunSeconds(round.PauseButton.tapHintSeconds - 0.2);
        round.LongPressPause();
        Assert.True(round.Menu.Node.ActiveSelf);
        Assert.False(round.PauseButton.textMessage!.ActiveSelf);
    }

    [Fact]
    public void The_pause_button_is_drawn_above_a_character_that_stands_under_it()
    {
        using var round = GameRound.Open(characters: 1);
        var character = round.Characters[0];
        var bar = round.Scene.Find<PauseButton>()!.Node.Children.First(c => c.Name == "Bar").GetComponent<Kivo.Engine.UI.LayoutRect>()!.ScreenRect.Center;
        // Held and carried there by a finger, as no wandering ever brings it.
        var from = round.TouchPointOf(character);
        round.Host.Press(0, from);
        round.Host.RunFrame();
        // Ten moves of a tenth of the way, one per frame: step 5 is halfway and step 10 lands
        // exactly on the bar.
        for (var step = 1; step <= 10; step++)
        {
            round.Host.Move(0, from + (bar - from) * (step / 10f));
            round.Host.RunFrame();
        }
        // Without this the colour check could pass with nothing under the button. The finger holds
        // the touch area while ScreenOf gives the pivot, so the two points may differ by some
        // pixels.
        Assert.True(System.Numerics.Vector2.Distance(round.ScreenOf(character), bar) < 40, "The character was not carried under the button.");
        using var frame = round.Host.Render();

        // Pixels are y-down.
        var pixel = frame.GetPixel((int)bar.X, frame.Height - (int)bar.Y);
        // Above 240 in each channel counts as white, which leaves room for slight blending.
        Assert.True(pixel.Red > 240 && pixel.Green > 240 && pixel.Blue > 240, $"The bar is {pixel}, not white: something is drawn over the button.");
    }

    /// <summary>
    /// Each row gives the game, the number of characters, their speed and the window width; the
    /// height stays at Open's default.
    /// </summary>
    public static TheoryData<string, int, int, int> ZoneCases => new()
    {
        { "Neon bug", 10, 10, 1080 },
        { "Mouse", 10, 3, 1080 },
        { "Bird", 6, 10, 823 }, // the narrowest window: the button takes a larger share of the width
    };

    [Theory]
    [MemberData(nameof(ZoneCases))]
    public void The_characters_keep_out_of_the_pause_buttons_corner_so_every_one_can_be_caught(string game, int characters, int speed, int width)
    {
        using var round = GameRound.Open(game, characters, speed, width: width);
        var button = round.PauseButton.Node.GetComponent<Kivo.Engine.UI.LayoutRect>()!.ScreenRect;
        // Checks 3600 frames, after each of them every character.
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            round.Host.RunFrame();
            foreach (var character in round.Characters)
            {
                var at = round.ScreenOf(character);
                // Tests the pivot, with the button's edges counted as part of it. The touch points
                // are covered by the catches further down.
                Assert.False(at.X >= button.XMin && at.X <= button.XMax && at.Y >= button.YMin && at.Y <= button.YMax,
                    $"A character stood under the pause button at {at} after {frame} frames.");
            }
        }
        // A press on any of them is the character's, never the button's.
        var caught = 0;
        foreach (var character in round.Characters)
        {
            round.Catch(character);
            caught++;
            // Checked after each catch, so a press taken by the button shows up at the character
            // it was meant for.
            Assert.Equal(caught, round.Manager.CharactersCatched);
        }
    }

    [Fact]
    public void Holding_the_pause_button_pauses_once_however_long_the_finger_stays()
    {
        using var round = GameRound.Open(characters: 3);

        round.Host.Press(0, round.PauseButtonCentre);
        // The finger is never lifted, so a button that armed itself again during the hold would
        // send a second game_paused.
        round.Host.RunSeconds(4);

        Assert.True(round.Menu.Node.ActiveSelf);
        Assert.Single(round.Analytics.Names, "game_paused");
        Assert.False(round.Manager.holderCharacters!.ActiveSelf);
        Assert.False(round.Manager.audioSource!.IsPlaying);
        // The fill is back at zero although the pointer is still down.
        Assert.Equal(0f, round.PauseButton.fillImage!.FillAmount);
    }

    [Fact]
    public void Paused_characters_stand_still_and_fall_silent_then_hop_on_from_where_they_stood()
    {
        using var round = GameRound.Open(characters: 3, seed: 12);
        var host = round.Host;
        var held = round.Characters[0];
        // Pointer 5 stays down through the pause and the resume. The pause button and the menu are
        // worked with pointer 0, so the two fingers do not mix.
        host.Press(5, round.TouchPointOf(held));
        host.RunFrame();
        Assert.True(held.isCatched);

        round.LongPressPause();
        // Read once the pause is in force; after five more seconds the positions must be exactly
        // equal, not just close.
        var positions = round.Characters.Select(c => c.Node.Position).ToList();
        host.RunSeconds(5);

        Assert.Equal(positions, round.Characters.Select(c => c.Node.Position));
        Assert.All(round.Characters, c => Assert.False(c.audioSource!.IsPlaying));
        // The pause itself lets go of the held character, though its finger has not lifted.
        Assert.False(held.isCatched);
        Assert.False(held.particlesHold!.ActiveSelf);

        round.Tap("ResumeButton");

        Assert.False(round.Menu.Node.ActiveSelf);
        Assert.Equal("game_resumed", round.Analytics.Names.Last());
        var music = round.Manager.audioSource!;
        Assert.True(music.IsPlaying);
        // The music begins again from its start at a resume; going on from where it stopped would
        // give a later time.
        Assert.InRange(music.Time, 0f, 0.1f);
        // Each goes on from its own place (no jump) and makes its first sound at once.
        for (var i = 0; i < positions.Count; i++)
            Assert.True(Vector3.Distance(positions[i], round.Characters[i].Node.Position) < 0.2f);
        // A character in the middle of a stop may be silent, so it is excepted.
        Assert.All(round.Characters, c => Assert.True(c.audioSource!.IsPlaying || c.isStoppedMoving));
        host.RunSeconds(3);
        // One moved character is enough, as others may be standing in a stop of their own.
        Assert.Contains(round.Characters.Zip(positions), pair => pair.First.Node.Position != pair.Second);
        Assert.False(held.isCatched);

        // The finger that held a character at the pause catches nothing when it lifts.
        host.Release(5, new Vector2(10, 10));
        host.RunFrame();
        Assert.Equal(0, round.Manager.CharactersCatched);
    }

    /// <summary>
    /// Both limits are strict. 31 s with 16 catches asks; 31 s with 15 does not, since 15 is not
    /// more than fifteen; 29.9 s with 16 fails on the time.
    /// </summary>
    [Theory]
    [InlineData(31.0, 16, true)]
    [InlineData(31.0, 15, false)]
    [InlineData(29.9, 16, false)]
    public void A_round_of_more_than_thirty_seconds_with_more_than_fifteen_catches_asks_for_a_review(double seconds, int catches, bool asks)
    {
        using var round = GameRound.Open(characters: 2);
        // The catches alternate between the two characters: 16 catches are eight each.
        for (var i = 0; i < catches; i++) round.Catch(round.Characters[i % 2]);
        Assert.Equal(catches, round.Manager.CharactersCatched);
        // The catches have already used part of the time, so this runs only the remainder. It
        // stops at the first frame at or past the target, which is why the duration below may
        // exceed it by up to 0.02 s.
        round.Host.RunUntil(() => round.SecondsSinceStart >= seconds, 60);

        round.Menu.ButtonMainMenu();

        // When no review is due the key is absent altogether, not stored with another value.
        Assert.Equal(asks, round.Host.Engine.Prefs.HasKey("should_ask_for_review"));
        if (asks) Assert.Equal("true", round.Host.Engine.Prefs.GetString("should_ask_for_review"));
        var ended = round.Analytics.Events.Single(e => e.Name == "game_ended");
        Assert.Equal(catches, ended.Catches);
        Assert.InRange(ended.Duration, seconds, seconds + 0.02);
    }

    [Fact]
    public void Leaving_counts_the_time_paused_unloads_the_game_and_lets_the_screen_sleep()
    {
        using var round = GameRound.Open(characters: 2);
        var host = round.Host;
        var homeRequests = 0;
        var interstitials = 0;
        // Counts only requests for the home scene, so other loads on the channel do not disturb
        // the check.
        round.Assets.SceneLoadEvent.OnLoadSceneRequested += (address, _, _) => homeRequests += address == SceneName.MAIN_SCENE ? 1 : 0;
        round.Assets.AdViewRequester.RequestInterstitial += () => interstitials++;
        round.Catch(round.Characters[0]);
        host.RunSeconds(5);
        round.LongPressPause();
        host.RunSeconds(20);
        // Kept in a local because the lookup goes through the game scene, which is about to be
        // unloaded.
        var menu = round.Menu;

        round.Tap("HomeButton");
        menu.ButtonMainMenu(); // a second press while leaving

        var ended = Assert.Single(round.Analytics.Events, e => e.Name == "game_ended");
        Assert.Equal(GameContent.NeonBug, ended.Game);
        Assert.Equal(1, ended.Catches);
        // Five seconds of play and twenty in the pause make 25; the catch and the long press
        // account for the rest. Leaving out the paused time would give about 6.
        Assert.InRange(ended.Duration, 26.0, 27.0);
        Assert.Contains(host.Log.Entries, e => e.Message.StartsWith("Round duration: 26.", StringComparison.Ordinal) && e.Message.EndsWith(" seconds", StringComparison.Ordinal));
        Assert.Equal(1, homeRequests);
        // The exit interstitial was not switched on here, so leaving must not ask for one.
        Assert.Equal(0, interstitials);

        Assert.True(host.RunUntil(() => !host.Engine.Scenes.IsSceneLoaded(SceneName.GAME_SCENE) && host.Engine.Scenes.IsSceneLoaded(SceneName.MAIN_SCENE), 5));
        Assert.Equal(SceneName.MAIN_SCENE, host.Engine.Scenes.ActiveScene!.Path);
        Assert.False(host.Engine.Screen.KeepAwake);
    }

    [Fact]
    public void With_the_exit_interstitial_on_leaving_requests_one()
    {
        using var round = GameRound.Open();
        var interstitials = 0;
        var banners = 0;
        round.Menu.showInterstitialOnExit = () => true;
        round.Assets.AdViewRequester.RequestInterstitial += () => interstitials++;
        round.Assets.AdViewRequester.ShowBanner += () => banners++;

        round.Menu.ButtonMainMenu();

        // No frame runs after the call, so both requests must be raised within ButtonMainMenu
        // itself.
        Assert.Equal((1, 1), (interstitials, banners));
    }

    [Fact]
    public void Every_catch_plays_the_catch_sound_from_its_start_and_counts()
    {
        using var round = GameRound.Open(characters: 2);
        var sound = round.Manager.audioSourceCharacterCatched!;

        round.Catch(round.Characters[0]);
        // Moves the sound on by three frames past the first catch. The second catch runs only two
        // frames, so a restarted sound must be earlier than this reading, while one that simply
        // played on would be later.
        round.Host.RunFrames(3);
        var later = sound.Time;
        round.Catch(round.Characters[1], pointer: 1);

        Assert.Equal(2, round.Manager.CharactersCatched);
        Assert.True(sound.IsPlaying);
        Assert.True(sound.Time < later, "the second catch restarts the sound");
    }

    [Fact]
    public void A_speed_too_low_to_move_is_warned_about_once_and_the_characters_move_at_the_slowest_speed()
    {
        using var round = GameRound.Open(characters: 3, speed: 0);
        var start = round.Characters.Select(c => c.Node.Position).ToList();
        round.Host.RunSeconds(2);

        // Exactly one entry although there are three characters: the warning belongs to the round,
        // not to each character.
        Assert.Single(round.Host.Log.Entries, e => e.Level == Kivo.Engine.Core.LogLevel.Warning
            && e.Message == "[GameManager] Character speed 0 is too low to move; characters move at speed 1.");
        // Each character must have left its place, not merely one of them.
        Assert.All(round.Characters.Zip(start), pair => Assert.NotEqual(pair.Second, pair.First.Node.Position));
    }

    [Fact]
    public void Home_in_the_pause_menu_of_calm_mode_unloads_calm_mode_and_opens_home()
    {
        using var round = GameRound.Open();
        var host = round.Host;
        var channel = round.Assets.SceneLoadEvent;
        // Swaps the round for calm mode over the same channel the menu uses; the wait below covers
        // both the unload and the load.
        channel.UnloadScene(SceneName.GAME_SCENE);
        channel.LoadScene(SceneName.CALM_SCENE, Kivo.Engine.Core.LoadSceneMode.Additive, true);
        Assert.True(host.RunUntil(() => !host.Engine.Scenes.IsSceneLoaded(SceneName.GAME_SCENE) && host.Engine.Scenes.IsSceneLoaded(SceneName.CALM_SCENE), 5));
        // A menu built by hand, so its scene type and both channels must be set before the button
        // is pressed. The scene type is what makes it leave calm mode and not a game.
        var menu = new Kivo.Engine.Core.Node("PauseMenu").AddComponent<PauseMenu>();
        menu.sceneType = SceneType.Calm;
        menu.sceneLoadEventSO = channel;
        menu.adViewRequesterSO = round.Assets.AdViewRequester;

        menu.ButtonMainMenu();

        Assert.True(host.RunUntil(() => !host.Engine.Scenes.IsSceneLoaded(SceneName.CALM_SCENE) && host.Engine.Scenes.IsSceneLoaded(SceneName.MAIN_SCENE), 5));
        // Reaching home is not enough: no warning about a scene may be logged on the way.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.StartsWith("Scene ", StringComparison.Ordinal) && e.Level == Kivo.Engine.Core.LogLevel.Warning);
    }
}
