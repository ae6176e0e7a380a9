/*
 * Synthesises the sounds as sample arrays in code, so no recordings are loaded. Build calls one
 * private method per sound. Each makes short tones or noise, gives them a loudness curve over
 * time, mixes them into a growing array at chosen seconds and passes the result to Finish with the
 * sound's id. The methods share no state, so one can be changed without altering the others, and
 * the random draws use fixed seeds to keep the timing and pitches the same from run to run.
 */
using Kivo.Engine.Audio;
using static Kivo.App.content.SoundKit;

namespace Kivo.App.content;

/// <summary>One sound of the cat sound board: its clip (whose name is the stable id) and a title to show.</summary>
public sealed record SoundBoardSound(string Name, string Title, AudioClip Clip);

/// <summary>The cat sound board's sounds: a few seconds each of what makes a cat's ears turn, synthesised.</summary>
public static class SoundBoard
{
    /// <summary>
    /// Synthesises the whole set again on each call, so keep the result rather than calling
    /// repeatedly. Each id is written twice, here and in the method's Finish call, and the two must
    /// stay equal.
    /// </summary>
    public static SoundBoardSound[] Build() =>
    [
        new("bird_chirp", "Bird chirp", BirdChirp()),
        new("mouse_squeak", "Mouse squeak", MouseSqueak()),
        new("cricket", "Cricket", Cricket()),
        new("kitten_mew", "Kitten mew", KittenMew()),
        new("feather_rustle", "Feather rustle", FeatherRustle()),
        new("laser_blip", "Laser blip", LaserBlip()),
        new("can_opening", "Can opening", CanOpening()),
        new("purr", "Purr", Purr()),
    ];

    static AudioClip BirdChirp()
    {
        var song = Array.Empty<float>();
        var random = new Random(71);
        var at = 0f;
        for (var phrase = 0; phrase < 3; phrase++)
        {
            // Gives 2, 3 and 2 notes for the three phrases.
            var notes = 2 + phrase % 2;
            for (var i = 0; i < notes; i++)
            {
                var low = 2600f + 600f * (float)random.NextDouble();
                var high = low + 1400f + 600f * (float)random.NextDouble();
                // The square root makes the pitch leap early and then level off: a quarter of the
                // way through the note it has already covered half the rise from low to high.
                var chirp = Sweep(0.09f, t => low + (high - low) * MathF.Sqrt(t / 0.09f), 0.15f);
                Shape(chirp, t => Hump(t, 0f, 0.09f));
                song = Add(song, chirp, at, 0.8f + 0.2f * (float)random.NextDouble());
                at += 0.13f;
            }
            // A falling trill closes each phrase.
            for (var i = 0; i < 5; i++)
            {
                var top = 4300f - i * 250f;
                var flick = Sweep(0.04f, t => top - 500f * t / 0.04f, 0.1f);
                Shape(flick, t => Hump(t, 0f, 0.04f));
                song = Add(song, flick, at + i * 0.05f, 0.7f);
            }
            // The trill took 0.25 s without moving the clock, so that is added first; the rest is
            // the pause, 0.4 s after the first phrase and 0.6 s after the second.
            at += 0.25f + 0.4f + 0.2f * phrase;
        }
        return Finish("bird_chirp", song, 0.8f);
    }

    static AudioClip MouseSqueak()
    {
        var squeaks = Array.Empty<float>();
        (float At, float Pitch, float Length)[] calls = [(0f, 3900f, 0.16f), (0.3f, 4300f, 0.12f), (0.5f, 3700f, 0.2f), (1.05f, 4500f, 0.1f), (1.2f, 4100f, 0.18f)];
        foreach (var (at, pitch, length) in calls)
        {
            // Over the arch of the call lies a fast wobble of 120 Hz either way, 45 times a
            // second, which roughens the tone.
            var squeak = Sweep(length, t => pitch + 600f * Hump(t, 0f, length) + 120f * MathF.Sin(MathF.Tau * 45f * t), 0.2f);
            Shape(squeak, t => Hump(t, 0f, length));
            squeaks = Add(squeaks, squeak, at);
        }
        return Finish("mouse_squeak", squeaks, 0.8f);
    }

    static AudioClip Cricket()
    {
        const float length = 3f;
        var song = new float[Frames(length)];
        for (var chirp = 0; chirp < 6; chirp++)
            for (var pulse = 0; pulse < 4; pulse++)
            {
                var tone = Sweep(0.018f, _ => 4600f, 0.1f);
                Shape(tone, t => Hump(t, 0f, 0.018f));
                // Pulses of 18 ms start 26 ms apart, leaving 8 ms gaps that keep them distinct.
                // The last ends near 2.55 s, inside the 3 s buffer.
                song = Add(song, tone, 0.05f + chirp * 0.48f + pulse * 0.026f, pulse == 0 ? 0.7f : 1f);
            }
        return Finish("cricket", song, 0.7f);
    }

    /// <summary>
    /// A kitten's "mi-ew": a buzzy voice whose pitch rises and falls, shaped by two moving formants
    /// that open from a closed "m" to a bright "ee" and round off to "ew".
    /// </summary>
    static AudioClip KittenMew()
    {
        var mews = Array.Empty<float>();
        (float At, float Pitch, float Length)[] calls = [(0f, 1f, 0.62f), (0.85f, 1.12f, 0.5f)];
        foreach (var (at, pitch, length) in calls)
        {
            float F0(float t)
            {
                var x = t / length;
                // Pitch here is a factor, not hertz. For the first call the glide climbs from 560
                // to 940 Hz at 40% of the length and is back at 560 by 80%; the Min holds it
                // there, as the sine would otherwise go negative and pull the pitch lower.
                return pitch * (560f + 380f * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.25f)) + 12f * MathF.Sin(MathF.Tau * 6f * t));
            }
            var voice = SoftSaw(length, F0, 14);
            var breath = HighPass(Noise(length, 80), 3000f);
            voice = Add(voice, breath, 0f, 0.05f);
            // The first two filters get copies so that all three start from the same unfiltered
            // voice; the third may take the array itself because nothing reads it afterwards.
            var f1 = BandPass((float[])voice.Clone(), t => 500f + 800f * Hump(t, -0.05f, length), 4f);
            var f2 = BandPass((float[])voice.Clone(), t => 1500f + 1300f * Hump(t, 0f, length * 0.8f), 6f);
            var f3 = BandPass(voice, 3600f, 8f);
            var mew = Add(Add(f1, f2, 0f, 0.8f), f3, 0f, 0.3f);
            Shape(mew, t => MathF.Min(1f, t / 0.05f) * MathF.Min(1f, (length - t) / 0.15f));
            mews = Add(mews, mew, at);
        }
        return Finish("kitten_mew", mews, 0.8f);
    }

    static AudioClip FeatherRustle()
    {
        const float length = 2.2f;
        var rustle = new float[Frames(length)];
        var random = new Random(91);
        for (var i = 0; i < 9; i++)
        {
            var swipe = 0.12f + 0.12f * (float)random.NextDouble();
            var centre = 2000f + 3000f * (float)random.NextDouble();
            var stroke = BandPass(Noise(swipe, 100 + i), t => centre * (0.7f + 0.6f * t / swipe), 1.2f);
            Shape(stroke, t => Hump(t, 0f, swipe));
            // The latest possible stroke starts at 1.87 s and lasts at most 0.24 s, so it ends
            // within the 2.2 s buffer. More strokes or wider spacing need a larger length.
            rustle = Add(rustle, stroke, 0.05f + i * 0.22f + 0.06f * (float)random.NextDouble(), 0.5f + 0.5f * (float)random.NextDouble());
        }
        return Finish("feather_rustle", rustle, 0.7f);
    }

    static AudioClip LaserBlip()
    {
        var blips = Array.Empty<float>();
        float[] starts = [0f, 0.22f, 0.44f, 0.8f, 1.0f];
        for (var i = 0; i < starts.Length; i++)
        {
            var top = 1400f + 300f * (i % 3);
            // Falls by equal ratios in equal times, ending at 22% of the start: 1400 Hz drops to
            // about 657 halfway and 308 at the end.
            var blip = Sweep(0.14f, t => top * MathF.Pow(0.22f, t / 0.14f), 0.35f, 0.12f);
            Shape(blip, t => Strike(t, 0.002f, 0.05f));
            blips = Add(blips, blip, starts[i]);
        }
        return Finish("laser_blip", blips, 0.7f);
    }

    /// <summary>The pull-tab's click and ring, the hiss of the seal letting go, and the lid's little pop.</summary>
    static AudioClip CanOpening()
    {
        var click = Add(Sweep(0.12f, _ => 3100f, 0.5f, 0.3f), BandPass(Noise(0.12f, 111), 5000f, 1.5f), 0f, 1.2f);
        Shape(click, t => Strike(t, 0.0005f, 0.02f));
        var hiss = HighPass(Noise(0.6f, 112), 4500f);
        Shape(hiss, t => Strike(t, 0.01f, 0.16f));
        var pop = Sweep(0.08f, t => 900f * MathF.Pow(0.4f, t / 0.08f), 0.3f);
        Shape(pop, t => Strike(t, 0.001f, 0.02f));
        var can = Add(Array.Empty<float>(), click, 0.05f);
        can = Add(can, hiss, 0.09f, 0.5f);
        // The same click, already shaped, returns more quietly just before the pop, as the lid
        // gives way.
        can = Add(can, click, 0.75f, 0.6f);
        can = Add(can, pop, 0.78f, 0.8f);
        can = Add(can, Silence(0.4f), 0.9f);
        return Finish("can_opening", can, 0.8f);
    }

    /// <summary>A purr: a low rumble pulsing about 26 times a second, louder on the breath in and out.</summary>
    static AudioClip Purr()
    {
        const float length = 4f;
        var rumble = SoftSaw(length, t => 26f + 1.5f * MathF.Sin(MathF.Tau * 0.5f * t), 24);
        var texture = BandPass(Noise(length, 121), 240f, 0.8f);
        var purr = Add(rumble, texture, 0f, 1.2f);
        Synth.LowPass(purr, 700f);
        // Each pulse is a short burst: square up the tremolo by raising it to a power.
        for (var i = 0; i < purr.Length; i++)
        {
            var t = i / (float)Rate;
            var pulse = 0.5f + 0.5f * Sin(26f * t);
            // Swells from 0.55 to 1 and back every 2 s, peaking at 1 s and 3 s, so the 4 s clip
            // starts and ends at its quietest breath.
            var breath = 0.55f + 0.45f * MathF.Abs(MathF.Sin(MathF.PI * t / 2f));
            purr[i] *= pulse * pulse * breath;
        }
        return Finish("purr", purr, 0.8f);
    }

    static float[] Silence(float seconds) => Synth.Silence(seconds);
}
