/*
 * Pins down how a game character moves, halts, sounds, turns and is caught. GameRound opens a
 * playable round on a headless host, and the tests set positions, speeds and seeds on its
 * characters before running frames. Movement is a chain of hops: SetNewRandomPosition picks a
 * target, MoveTowardsTarget starts a tween to it, and a new hop follows on arrival, sometimes
 * after a halt. Many expectations hang on the seed, because targets, halts and sound gaps are
 * random; a change in the number or order of draws can therefore break tests that look unrelated.
 */
using System.Numerics;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.Engine.Input;

namespace Kivo.App.Tests.games;

public class CharacterTests
{
    [Fact]
    public void Random_points_cover_the_cameras_view_and_nothing_beyond()
    {
        using var round = GameRound.Open();
        var character = round.Characters[0];
        // The camera is moved off the origin, so points drawn around zero instead of around the
        // camera would fail the ranges below.
        round.Camera.Node.Position = new Vector3(1f, 2f, 0f);

        var points = Enumerable.Range(0, 2000).Select(_ => character.GenerateRandomPosition()).ToList();

        // Half-height 5 on a 1080 x 1920 screen: half-width 5 x 1080 / 1920 = 2.8125.
        Assert.All(points, p =>
        {
            Assert.InRange(p.X, 1f - 2.8125f, 1f + 2.8125f);
            Assert.InRange(p.Y, 2f - 5f, 2f + 5f);
            Assert.Equal(0f, p.Z);
        });
        // Each edge strip is 2% of its range, 0.1125 of 5.625 across and 0.2 of 10 up, so 2000
        // evenly spread draws practically never miss one.
        Assert.True(points.Min(p => p.X) < 1f - 2.7f && points.Max(p => p.X) > 1f + 2.7f);
        Assert.True(points.Min(p => p.Y) < 2f - 4.8f && points.Max(p => p.Y) > 2f + 4.8f);
    }

    [Theory]
    [InlineData(0f, 1)]      // the first draw is always far enough
    [InlineData(1000f, 7)]   // none is: seven draws, the farthest wins
    public void A_new_target_is_the_first_point_far_enough_or_the_farthest_of_seven(float minHopDistance, int expectedDraws)
    {
        using var round = GameRound.Open();
        var character = round.Characters[0];
        var random = round.Host.Engine.Random;
        character.minHopDistance = minHopDistance;
        var from = character.Node.Position;

        // The same seed is used twice: first to record the expected draws and the random value
        // after them, then to run the real method on the same sequence.
        random.Reseed(99);
        var draws = Enumerable.Range(0, expectedDraws).Select(_ => character.GenerateRandomPosition()).ToList();
        var next = random.Value;

        random.Reseed(99);
        character.SetNewRandomPosition();

        // With one draw MaxBy returns that draw; with seven it returns the farthest from the
        // start.
        Assert.Equal(draws.MaxBy(p => Vector3.DistanceSquared(p, from)), character.targetPosition);
        // If the next random value matches, the method used exactly as many draws as expected; one
        // more or one fewer would shift the sequence.
        Assert.Equal(next, random.Value);
    }

    [Fact]
    public void Drawing_stops_at_the_first_point_at_least_the_minimum_hop_away()
    {
        using var round = GameRound.Open();
        var character = round.Characters[0];
        var random = round.Host.Engine.Random;
        var from = character.Node.Position;
        random.Reseed(5);
        var draws = Enumerable.Range(0, 7).Select(_ => character.GenerateRandomPosition()).ToList();
        // A minimum that the third draw meets for the first time.
        var distances = draws.Select(p => Vector3.Distance(p, from)).ToList();
        // A hop at least as long as the chosen minimum must not turn up in the first two draws, so
        // the candidate has to beat the longer of them.
        var firstTwo = Math.Max(distances[0], distances[1]);
        // Takes the first draw from the third on that is farther than both of the first two; index
        // i after Skip(2) is distance i + 2. It may be a later one than the third, but those in
        // between are no farther than the first two and so are refused as well.
        var third = draws.Skip(2).Select((p, i) => (p, d: distances[i + 2])).FirstOrDefault(x => x.d > firstTwo);
        // Fails if the seed gives no such draw; another seed is then needed.
        Assert.NotEqual(default, third);
        // The minimum equals this draw's distance exactly, so the test also shows that equality is
        // enough.
        character.minHopDistance = third.d;

        random.Reseed(5);
        character.SetNewRandomPosition();

        Assert.Equal(third.p, character.targetPosition);
    }

    [Theory]
    [InlineData(4, 1.0f)]   // 6 units at 4 x 1.5 units per second
    [InlineData(2, 2.0f)]
    [InlineData(0, 4.0f)]   // too slow to move: the slowest speed, 1
    [InlineData(-3, 4.0f)]
    public void A_hop_of_six_units_lasts_distance_over_one_and_a_half_times_the_speed(int speed, float seconds)
    {
        using var round = GameRound.Open(speed: speed);
        var character = round.Characters[0];
        // From y = -3 to y = 3 is the 6 units that the expected times are worked out from.
        character.Node.Position = new Vector3(0f, -3f, 0f);
        character.targetPosition = new Vector3(0f, 3f, 0f);

        character.MoveTowardsTarget();

        var hop = round.Host.Engine.Tweens.Find(character.moveTweenId)!;
        // The time is 6 / (1.5 x speed), with speeds below 1 counted as 1: speed 2 gives 6 / 3 = 2
        // s, while 0 and -3 both give 6 / 1.5 = 4 s. Without that floor, zero would divide by zero
        // and a negative speed would give a negative time.
        Assert.Equal(seconds, hop.Duration, 4);
        Assert.Equal(Kivo.Engine.Tweening.Ease.InOutQuad, hop.Ease);
    }

    [Fact]
    public void A_hop_arrives_at_its_target_and_the_next_hop_follows()
    {
        using var round = GameRound.Open(speed: 4, seed: 3);
        var character = round.Characters[0];
        character.isStoppedMoving = false;
        character.Node.Position = new Vector3(0f, -3f, 0f);
        character.targetPosition = new Vector3(0f, 3f, 0f);
        character.MoveTowardsTarget();
        var first = character.moveTweenId;
        // A hop may begin with a random halt, which would delay the arrival past the time run
        // below, so the seed has to give one that starts at once.
        Assert.False(character.isStoppedMoving, "pick another seed: this hop halts");

        // The hop takes 1 s at speed 4, which leaves 0.05 s for the next one to begin.
        round.Host.RunSeconds(1.05);

        Assert.NotEqual(first, character.moveTweenId);
        // The next hop has already moved the character a little, so it is near the target and not
        // exactly on it.
        Assert.True(Vector3.Distance(character.Node.Position, new Vector3(0f, 3f, 0f)) < 0.3f);
    }

    [Fact]
    public void Halts_hold_a_character_where_its_hop_starts_for_a_while_and_silence_it()
    {
        using var round = GameRound.Open(characters: 1, speed: 6, seed: 11);
        var host = round.Host;
        var character = round.Characters[0];
        var halts = new List<double>();
        var silentInHalts = true;
        double? haltStart = null;
        Vector3 haltPosition = default;
        // Holds the voice count of the previous frame, to be compared while the character stands
        // still.
        var voices = host.Engine.Audio.VoiceCount;

        // The condition doubles as a per-frame probe: it notes when a halt begins, checks it while
        // it lasts, and records its length on the first moving frame. It ends the run after four
        // halts, or after 600 s if they do not come.
        host.RunUntil(() =>
        {
            var now = host.Engine.Clock.TimeSinceStart;
            if (character.isStoppedMoving)
            {
                if (haltStart is null)
                {
                    haltStart = now;
                    haltPosition = character.Node.Position;
                }
                Assert.Equal(haltPosition, character.Node.Position);
                // The count may fall as earlier sounds run out, but a rise means that a sound
                // began during the halt.
                silentInHalts &= host.Engine.Audio.VoiceCount <= voices;
            }
            else if (haltStart is { } start)
            {
                halts.Add(now - start);
                haltStart = null;
            }
            voices = host.Engine.Audio.VoiceCount;
            return halts.Count >= 4;
        }, limitSeconds: 600);

        Assert.Equal(4, halts.Count);
        // A halt lasts 0.7 to 3.5 s; since it is seen only at frame ends, it can be off by one
        // frame, about 0.017 s, which the 0.02 covers.
        Assert.All(halts, seconds => Assert.InRange(seconds, 0.7 - 0.02, 3.5 + 0.02));
        Assert.True(silentInHalts, "a sound started during a halt");
    }

    [Fact]
    public void Characters_make_their_sounds_every_two_to_five_seconds()
    {
        using var round = GameRound.Open(characters: 1, seed: 4);
        var character = round.Characters[0];
        var source = character.audioSource!;
        // Every clip is shorter than the shortest gap, so each sound shows as the source starting to play.
        Assert.All(character.gameType!.characterSound, clip => Assert.True(clip.Length < 2f, clip.ToString()));
        var host = round.Host;
        var starts = new List<double>();
        // Gets one entry for each stopped frame, not for each halt. Sounds at 3, 7 and 10 s with a
        // stopped frame at 8 s leave only the gap of 4 s to be judged.
        var halts = new List<double>();
        var wasPlaying = source.IsPlaying;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            host.RunFrame();
            var now = host.Engine.Clock.TimeSinceStart;
            if (source.IsPlaying && !wasPlaying) starts.Add(now);
            if (character.isStoppedMoving) halts.Add(now);
            wasPlaying = source.IsPlaying;
        }

        // A sound due during a halt is skipped: that gap spans two waits.
        var gaps = starts.Zip(starts.Skip(1), (a, b) => (From: a, Seconds: b - a))
            .Where(g => !halts.Any(h => h > g.From && h < g.From + g.Seconds)).Select(g => g.Seconds).ToList();
        // Asserts a minimum number of gaps first, because a check over an empty list would pass.
        Assert.True(gaps.Count >= 6, $"only {gaps.Count} gaps between sounds in 40 s");
        Assert.All(gaps, seconds => Assert.InRange(seconds, 2 - 0.05, 5 + 0.05));
    }

    [Theory]
    [InlineData(GameContent.Bird, false)]
    [InlineData(GameContent.NeonBug, true)]
    public void Only_a_game_whose_first_sound_is_bird_sound_keeps_its_characters_from_turning(string game, bool turns)
    {
        using var round = GameRound.Open(game, characters: 3);
        var before = round.Characters.Select(c => c.Node.Rotation).ToList();

        round.Host.RunSeconds(10);

        var after = round.Characters.Select(c => c.Node.Rotation).ToList();
        // When turning is expected, one changed rotation among the three characters is enough;
        // otherwise all must be unchanged, and the next line also requires them to be 0.
        Assert.Equal(turns, !before.SequenceEqual(after));
        if (!turns) Assert.All(after, r => Assert.Equal(0f, r));
    }

    [Fact]
    public void A_character_turns_its_up_side_toward_its_heading_at_the_turn_speed()
    {
        using var round = GameRound.Open(characters: 1, seed: 21);
        var host = round.Host;
        var character = round.Characters[0];
        character.Node.Position = Vector3.Zero;
        character.Node.Rotation = 90f;
        character.targetPosition = new Vector3(3f, 0f, 0f);

        character.MoveTowardsTarget();

        // Heading along +x: up points there at 0 + 270 degrees, 180 degrees from where it faces now.
        Assert.Equal(270f, character.targetAngle, 3);
        // The most the character may turn in one frame, plus 0.01 degrees for rounding.
        var limit = character.turnSpeed * host.StepSeconds + 0.01f;
        for (var i = 0; i < 12; i++)
        {
            var before = character.Node.Rotation;
            host.RunFrame();
            // DeltaAngle measures the short way round, so a step from 350 to 10 degrees counts as
            // 20 and not 340.
            Assert.InRange(MathF.Abs(Kivo.Engine.Core.Rotation.DeltaAngle(before, character.Node.Rotation)), 0f, limit);
        }
        host.RunFrames(12);
        // The half turn must be done after 24 frames in all, 0.4 s at 60 frames a second, so a
        // turnSpeed below about 450 degrees per second would fail here.
        Assert.Equal(0f, Kivo.Engine.Core.Rotation.DeltaAngle(270f, character.Node.Rotation), 3);
    }

    [Fact]
    public void A_second_finger_cannot_take_a_held_character_and_the_first_catches_it_where_it_lets_go()
    {
        using var round = GameRound.Open(characters: 1);
        var host = round.Host;
        var character = round.Characters[0];
        var points = new List<Vector3>();
        var taps = new List<Vector3>();
        // This event is static and outlives the round, so the handler is taken off again at the
        // end; the one on the next line belongs to the character.
        Character.CharacterCatched += points.Add;
        character.OnCharacterTaped.AddListener(taps.Add);
        var at = round.TouchPointOf(character);

        host.Press(0, at);
        host.RunFrame();
        Assert.True(character.isCatched);
        Assert.True(character.particlesHold!.ActiveSelf);
        var held = character.Node.Position;
        host.RunSeconds(0.5);
        Assert.Equal(held, character.Node.Position);

        // The second finger presses, moves and lifts on the held character; none of it may move
        // the character, end the hold or count as a catch.
        host.Press(1, at);
        host.RunFrame();
        host.Move(1, at + new Vector2(200, 0));
        host.RunFrame();
        host.Release(1, at + new Vector2(200, 0));
        host.RunFrame();
        Assert.Empty(points);
        Assert.True(character.isCatched);
        Assert.Equal(held, character.Node.Position);

        var drag = new Vector2(300, 700);
        host.Move(0, drag);
        host.RunFrame();
        // While held, the character sits exactly under the first finger, converted from pixels to
        // world units.
        Assert.Equal(round.Camera.ScreenToWorld(drag), character.Node.Position);

        var release = new Vector2(900, 100);
        host.Release(0, release);
        host.RunFrame();

        var expected = round.Camera.ScreenToWorld(release);
        // One release raises both events once, each with the release point and not the point of
        // the last drag.
        Assert.Equal([expected], points);
        Assert.Equal([expected], taps);
        Assert.Equal(1, round.Manager.CharactersCatched);
        Assert.False(character.isCatched);
        Assert.False(character.particlesHold.ActiveSelf);
        // The character is already somewhere else one frame after the catch, so listeners must use
        // the point they are given and not read its position.
        Assert.NotEqual(expected, character.Node.Position);
        Assert.Equal(Character.NoPointer, character.activePointerId);
        Character.CharacterCatched -= points.Add;
    }

    /// <summary>
    /// With nothing stored vibration counts as on. A catch then gives two medium impacts, one at
    /// the press and one at the release; a stored 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    public void A_catch_vibrates_at_the_press_and_at_the_release_unless_vibration_is_off(int? stored, int impacts)
    {
        using var round = GameRound.Open(characters: 1);
        if (stored is { } value) round.Host.Engine.Prefs.SetInt("is_vibration_enabled", value);
        // Clears what opening the round may have played, so that only this catch is counted.
        round.Host.Engine.Haptics.Clear();

        round.Catch(round.Characters[0]);

        // The catch must count whatever the vibration setting is.
        Assert.Equal(1, round.Manager.CharactersCatched);
        Assert.Equal(impacts, round.Host.Engine.Haptics.Played.Count(s => s == HapticStrength.Medium));
    }
}
