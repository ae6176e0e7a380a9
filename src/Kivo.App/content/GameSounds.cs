/*
 * Synthesises the games' calls, catch sounds and button tick in code. Each clip method takes the
 * same path: it makes raw tones or noise, gives them an envelope through Shape, layers them with
 * Add, and hands the buffer to Finish under the clip's name. The class keeps no clips, so each
 * call does the whole synthesis again. Where Random is used its seed is fixed, so a clip's pattern
 * does not vary from call to call.
 */
using Kivo.Engine.Audio;
using static Kivo.App.content.SoundKit;

namespace Kivo.App.content;

/// <summary>
/// The short sounds of the games, synthesised: each prey's calls, the catch sounds and the UI
/// click. Clip names are stable: analytics and the bird's no-turn rule read them.
/// </summary>
public static class GameSounds
{
    /// <summary>The bird's first clip; a game whose first sound has this name never turns its characters.</summary>
    public const string BirdSound = "bird_sound";

    public const string CatchPop = "catch_pop";
    public const string CatchSparkle = "catch_sparkle";
    public const string UiClick = "ui_click";

    public static AudioClip[] NeonBug() => [NeonBugBuzz(), NeonBugZap(), NeonBugChirp()];

    /// <summary>
    /// BirdTweet stays first, because it is the clip that carries BirdSound and the no-turn rule
    /// looks at a game's first sound.
    /// </summary>
    public static AudioClip[] Bird() => [BirdTweet(), BirdTrill(), BirdFlutter()];

    public static AudioClip[] Shoelace() => [ShoelaceSwish(), ShoelaceTap(), ShoelaceRustle()];

    public static AudioClip[] Mouse() => [MousePeep(), MouseScurry(), MouseChitter()];

    // ----- Neon bug: electric insect -----

    static AudioClip NeonBugBuzz()
    {
        const float length = 0.7f;
        var buzz = SoftSaw(length, t => 190f + 14f * MathF.Sin(MathF.Tau * 5f * t) + 30f * t, 12);
        Synth.Tremolo(buzz, 34f, 0.7f);
        BandPass(buzz, t => 900f + 500f * MathF.Sin(MathF.Tau * 2.5f * t), 1.2f);
        Shape(buzz, t => Hump(t, 0f, length) * 0.7f + 0.3f * Hump(t, 0f, length));
        return Finish("neon_bug_buzz", buzz, 0.7f);
    }

    static AudioClip NeonBugZap()
    {
        const float length = 0.28f;
        // Raising 8 to the elapsed share of the length climbs three octaves at an even musical
        // pace: 320 Hz at the start, about 905 Hz halfway and 2560 Hz at the end.
        var zap = SoftSaw(length, t => 320f * MathF.Pow(8f, t / length), 6);
        var hiss = BandPass(Noise(length, 3), t => 1500f + 6000f * t / length, 2f);
        var mix = Add(zap, hiss, 0f, 0.5f);
        Shape(mix, t => Strike(t, 0.01f, 0.09f));
        return Finish("neon_bug_zap", mix, 0.65f);
    }

    static AudioClip NeonBugChirp()
    {
        var chirp = Array.Empty<float>();
        float[] pitches = [2200f, 2600f, 2400f];
        for (var i = 0; i < pitches.Length; i++)
        {
            var p = pitches[i];
            var blip = Sweep(0.07f, t => p * (1f + 0.25f * MathF.Sin(MathF.Tau * 60f * t)), 0.3f);
            Shape(blip, t => Strike(t, 0.004f, 0.02f));
            // The blips start at 0, 0.09 and 0.18 seconds and last 0.07, which leaves a gap of
            // 0.02 between them. The chirp starts out as an empty array, so the buffer Add returns
            // has to be kept.
            chirp = Add(chirp, blip, i * 0.09f);
        }
        return Finish("neon_bug_chirp", chirp, 0.6f);
    }

    // ----- Bird -----

    static AudioClip BirdTweet()
    {
        var tweet = Array.Empty<float>();
        for (var i = 0; i < 2; i++)
        {
            // The power of 0.6 makes the pitch rise fastest at the start: halfway through, the
            // note is already near 3860 Hz on its way from 2800 to 4400.
            var note = Sweep(0.11f, t => 2800f + 1600f * MathF.Pow(t / 0.11f, 0.6f), 0.15f);
            Shape(note, t => Hump(t, 0f, 0.11f));
            tweet = Add(tweet, note, i * 0.17f);
        }
        var tail = Sweep(0.16f, t => 4200f - 1500f * t / 0.16f, 0.1f);
        Shape(tail, t => Hump(t, 0f, 0.16f) * 0.8f);
        tweet = Add(tweet, tail, 0.36f);
        return Finish(BirdSound, tweet, 0.75f);
    }

    static AudioClip BirdTrill()
    {
        var trill = Array.Empty<float>();
        for (var i = 0; i < 9; i++)
        {
            var high = i % 2 == 0;
            var note = Sweep(0.05f, t => (high ? 3900f : 3300f) + 400f * t / 0.05f, 0.1f);
            // Later notes are quieter, down to 0.52 for the ninth. The lambda reads the loop's own
            // i, one variable for all passes, so the envelope has to be applied before the loop
            // moves on.
            Shape(note, t => Hump(t, 0f, 0.05f) * (1f - i * 0.06f));
            trill = Add(trill, note, i * 0.058f);
        }
        return Finish("bird_trill", trill, 0.7f);
    }

    static AudioClip BirdFlutter()
    {
        var flutter = Array.Empty<float>();
        for (var i = 0; i < 7; i++)
        {
            var flap = BandPass(Noise(0.05f, 10 + i), 700f + 90f * i, 1.4f);
            Shape(flap, t => Strike(t, 0.006f, 0.012f));
            flutter = Add(flutter, flap, i * 0.065f, 1f - i * 0.08f);
        }
        return Finish("bird_flutter", flutter, 0.6f);
    }

    // ----- Shoelace: soft swishes and plastic taps -----

    static AudioClip ShoelaceSwish()
    {
        const float length = 0.42f;
        var swish = BandPass(Noise(length, 21), t => 500f + 2400f * Hump(t, -0.05f, length), 1.6f);
        Shape(swish, t => Hump(t, 0f, length));
        return Finish("shoelace_swish", swish, 0.6f);
    }

    static AudioClip ShoelaceTap()
    {
        var tap = Array.Empty<float>();
        for (var i = 0; i < 2; i++)
        {
            var click = Sweep(0.06f, _ => 2300f - i * 300f, 0.4f, 0.2f);
            var grit = BandPass(Noise(0.06f, 30 + i), 4000f, 2f);
            click = Add(click, grit, 0f, 0.6f);
            // Shaping comes after the grit is mixed in, so one envelope cuts both short; shaped
            // earlier, the noise would go on for its full 0.06 seconds.
            Shape(click, t => Strike(t, 0.001f, 0.012f));
            tap = Add(tap, click, i * 0.11f, 1f - i * 0.3f);
        }
        return Finish("shoelace_tap", tap, 0.6f);
    }

    static AudioClip ShoelaceRustle()
    {
        var rustle = Array.Empty<float>();
        // Each pass takes three numbers from this generator, for the cutoff, the start and the
        // gain, in that order. An extra draw changes every grain after it.
        var random = new Random(33);
        for (var i = 0; i < 14; i++)
        {
            var grain = HighPass(Noise(0.04f, 40 + i), 2500f + (float)random.NextDouble() * 2500f);
            Shape(grain, t => Hump(t, 0f, 0.04f));
            rustle = Add(rustle, grain, i * 0.04f + (float)random.NextDouble() * 0.02f, 0.4f + 0.6f * (float)random.NextDouble());
        }
        Shape(rustle, t => Hump(t, -0.05f, 0.68f));
        return Finish("shoelace_rustle", rustle, 0.55f);
    }

    // ----- Mouse -----

    static AudioClip MousePeep()
    {
        const float length = 0.17f;
        var peep = Sweep(length, t => 3600f + 700f * Hump(t, 0f, length) + 90f * MathF.Sin(MathF.Tau * 40f * t), 0.2f);
        Shape(peep, t => Hump(t, 0f, length));
        return Finish("mouse_peep", peep, 0.65f);
    }

    static AudioClip MouseScurry()
    {
        var scurry = Array.Empty<float>();
        var random = new Random(44);
        var at = 0f;
        for (var i = 0; i < 12; i++)
        {
            var patter = BandPass(Noise(0.02f, 50 + i), 1800f + 800f * (float)random.NextDouble(), 3f);
            Shape(patter, t => Strike(t, 0.001f, 0.004f));
            scurry = Add(scurry, patter, at, 0.6f + 0.4f * (float)random.NextDouble());
            // The steps add up instead of being multiples of i, so the rhythm is uneven. Each is
            // at least 0.03 seconds, longer than the 0.02 of a patter, so patters never overlap.
            at += 0.03f + 0.025f * (float)random.NextDouble();
        }
        return Finish("mouse_scurry", scurry, 0.55f);
    }

    static AudioClip MouseChitter()
    {
        var chitter = Array.Empty<float>();
        for (var i = 0; i < 5; i++)
        {
            // Each squeak starts 180 Hz below the one before and falls 900 Hz: the first runs from
            // 4400 to 3500, the fifth from 3680 to 2780.
            var top = 4400f - i * 180f;
            var squeak = Sweep(0.06f, t => top - 900f * t / 0.06f, 0.15f);
            Shape(squeak, t => Hump(t, 0f, 0.06f));
            chitter = Add(chitter, squeak, i * 0.085f, 1f - i * 0.1f);
        }
        return Finish("mouse_chitter", chitter, 0.6f);
    }

    // ----- Catch and interface -----

    /// <summary>A soft pop with a little sparkle above it: the catch of every game.</summary>
    public static AudioClip CatchPopClip()
    {
        var pop = Sweep(0.09f, t => 620f * MathF.Pow(0.3f, t / 0.09f), 0.3f);
        Shape(pop, t => Strike(t, 0.002f, 0.03f));
        int[] notes = [84, 88, 91];
        // The bells enter at 0.04, 0.09 and 0.14 seconds and last 0.45 each, so they ring together
        // past the end of the pop.
        for (var i = 0; i < notes.Length; i++)
            pop = Add(pop, Bell(Synth.NoteHz(notes[i]), 0.45f), 0.04f + i * 0.05f, 0.35f);
        return Finish(CatchPop, pop, 0.8f);
    }

    /// <summary>A rising shimmer of bells over the pop, for the star burst of the glowing bug.</summary>
    public static AudioClip CatchSparkleClip()
    {
        var sparkle = Sweep(0.08f, t => 700f * MathF.Pow(0.3f, t / 0.08f), 0.3f);
        Shape(sparkle, t => Strike(t, 0.002f, 0.025f));
        int[] notes = [84, 86, 88, 91, 93, 96];
        for (var i = 0; i < notes.Length; i++)
            sparkle = Add(sparkle, Bell(Synth.NoteHz(notes[i]), 0.5f), 0.03f + i * 0.04f, 0.3f);
        var shimmer = HighPass(Noise(0.5f, 61), 7000f);
        Shape(shimmer, t => Strike(t, 0.05f, 0.12f) * 0.15f);
        sparkle = Add(sparkle, shimmer, 0.02f);
        return Finish(CatchSparkle, sparkle, 0.8f);
    }

    /// <summary>A short tick for buttons.</summary>
    public static AudioClip UiClickClip()
    {
        var tick = Sweep(0.05f, _ => 1500f, 0.25f);
        Shape(tick, t => Strike(t, 0.0008f, 0.007f));
        // Here t is in seconds, not a share of the length: over 0.05 seconds the thump falls from
        // 220 Hz to 160 Hz.
        var thump = Sweep(0.05f, t => 220f - 1200f * t);
        Shape(thump, t => Strike(t, 0.001f, 0.012f));
        tick = Add(tick, thump, 0f, 0.5f);
        return Finish(UiClick, tick, 0.6f);
    }

    /// <summary>A bell tone: a sine with the inharmonic partials of a small bell, each fading at its own pace.</summary>
    internal static float[] Bell(float hz, float seconds)
    {
        var n = Frames(seconds);
        var buffer = new float[n];
        var attack = Frames(0.002f);
        // The release is at most half the tone, and at least one frame so that the division by it
        // below works even for a one-frame tone.
        var release = Math.Max(1, Math.Min(Frames(0.03f), n / 2));
        // Each partial falls by a constant factor per sample: an exponential decay without Exp per sample.
        var fade1 = MathF.Exp(-1f / (Rate * seconds * 0.3f));
        var fade2 = MathF.Exp(-1f / (Rate * seconds * 0.12f));
        var fade3 = MathF.Exp(-1f / (Rate * seconds * 0.06f));
        float a1 = 1f, a2 = 0.4f, a3 = 0.2f;
        // Phase counts cycles, as step is hz divided by the sample rate; a double keeps down the
        // rounding error of many small additions.
        double phase = 0;
        var step = hz / (double)Rate;
        for (var i = 0; i < n; i++)
        {
            // The edge is the lower of a rise over the first 2 milliseconds and a fall over the
            // last 30 or fewer. The last sample gets 1 / release, so the tone ends close to zero
            // without a click.
            var edge = Math.Min(i < attack ? i / (float)attack : 1f, (n - i) / (float)release);
            buffer[i] = Math.Min(1f, edge) * (a1 * Sin(phase) + a2 * Sin(phase * 2.76) + a3 * Sin(phase * 5.4));
            // The partials hold their full levels of 1, 0.4 and 0.2 during the attack and decay
            // only afterwards, so the rise does not eat into the peak.
            if (i >= attack)
            {
                a1 *= fade1;
                a2 *= fade2;
                a3 *= fade3;
            }
            phase += step;
        }
        return buffer;
    }
}
