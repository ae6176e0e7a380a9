using Kivo.Engine.Audio;
using static Kivo.App.content.SoundKit;

namespace Kivo.App.content;

/// <summary>The instruments a loop's parts are played on.</summary>
internal enum Voice { Pluck, Pizzicato, Marimba, Bell }

/// <summary>
/// How one loop is made: tempo, chords (one per bar, MIDI notes), the instruments and the patterns
/// of the arpeggio (chord-tone index per eighth, -1 = rest) and of the lead's rhythm (1 = a note
/// starts on that eighth).
/// </summary>
internal sealed record MusicStyle(
    string Name,
    int Bpm,
    int[][] Chords,
    int[] Scale,
    Voice Arpeggio,
    int[] ArpeggioPattern,
    Voice Lead,
    int[][] LeadRhythms,
    float PadLevel,
    float ShakerLevel,
    int Seed);

/// <summary>
/// Music loops composed and played in code: soft pads, an arpeggio, a simple lead and a little
/// percussion over a four-chord progression. The same style always gives the same loop, and a loop
/// is an exact number of bars whose tails wrap to its start, so it repeats without a seam.
/// </summary>
public static class GameMusic
{
    const int BarsPerLoop = 8;

    // Chords as MIDI notes around middle C.
    static readonly int[] Am = [57, 60, 64, 67];
    static readonly int[] F = [53, 57, 60, 64];
    static readonly int[] C = [48, 55, 60, 64];
    static readonly int[] G = [55, 59, 62, 67];
    static readonly int[] Em = [52, 55, 59, 64];
    static readonly int[] D = [50, 57, 62, 66];
    static readonly int[] Dm = [50, 57, 62, 65];
    static readonly int[] Bb = [46, 53, 58, 62];
    static readonly int[] Cmaj7 = [48, 55, 59, 64];
    static readonly int[] Am9 = [45, 55, 59, 60];
    static readonly int[] Fmaj9 = [41, 55, 57, 64];
    static readonly int[] G6 = [43, 55, 59, 64];

    static readonly int[] CMajorPentatonic = [0, 2, 4, 7, 9];
    static readonly int[] GMajorPentatonic = [7, 9, 11, 2, 4];
    static readonly int[] FMajorPentatonic = [5, 7, 9, 0, 2];

    /// <summary>Night-lab synth: A minor, 96 beats a minute, 20 s.</summary>
    public static AudioClip NeonBug() => Render(new MusicStyle("music_neon_bug", 96,
        [Am, F, C, G, Am, F, C, G], CMajorPentatonic,
        Voice.Pluck, [0, 1, 2, 3, 2, 1, 2, 3], Voice.Bell,
        [[1, 0, 0, 1, 0, 0, 1, 0], [1, 0, 0, 0, 0, 0, 0, 0], [0, 0, 1, 0, 1, 0, 1, 0], [1, 0, 0, 0, 1, 0, 0, 0]],
        PadLevel: 1f, ShakerLevel: 0.8f, Seed: 1));

    /// <summary>A bright garden tune: C major, 120 beats a minute, 16 s.</summary>
    public static AudioClip Bird() => Render(new MusicStyle("music_bird", 120,
        [C, G, Am, F, C, G, F, G], CMajorPentatonic,
        Voice.Marimba, [0, 2, 1, 3, 0, 2, 1, 3], Voice.Pluck,
        [[1, 0, 1, 0, 1, 0, 0, 0], [1, 0, 0, 1, 0, 0, 1, 0], [1, 1, 0, 1, 0, 0, 0, 0], [1, 0, 0, 0, 1, 0, 0, 0]],
        PadLevel: 0.7f, ShakerLevel: 1f, Seed: 2));

    /// <summary>A playful bouncing tune: F major, 100 beats a minute, 19.2 s.</summary>
    public static AudioClip Shoelace() => Render(new MusicStyle("music_shoelace", 100,
        [F, Dm, Bb, C, F, Dm, Bb, C], FMajorPentatonic,
        Voice.Marimba, [0, -1, 2, 1, -1, 3, 2, -1], Voice.Bell,
        [[1, 0, 0, 1, 0, 0, 1, 0], [1, 0, 1, 0, 0, 0, 0, 0], [0, 0, 1, 0, 0, 1, 0, 0], [1, 0, 0, 0, 0, 0, 0, 0]],
        PadLevel: 0.8f, ShakerLevel: 0.9f, Seed: 3));

    /// <summary>A light-footed pizzicato: G major, 90 beats a minute, 21.3 s.</summary>
    public static AudioClip Mouse() => Render(new MusicStyle("music_mouse", 90,
        [G, Em, C, D, G, Em, C, D], GMajorPentatonic,
        Voice.Pizzicato, [0, 2, 1, 2, 3, 2, 1, 2], Voice.Marimba,
        [[1, 0, 1, 0, 1, 0, 1, 0], [1, 0, 0, 0, 1, 1, 0, 0], [1, 0, 0, 1, 0, 0, 1, 0], [1, 0, 0, 0, 0, 0, 0, 0]],
        PadLevel: 0.8f, ShakerLevel: 0.7f, Seed: 4));

    /// <summary>Calm mode: slow open chords and a few far bells, C major, 64 beats a minute, 30 s, no percussion.</summary>
    public static AudioClip Calm() => Render(new MusicStyle("music_calm", 64,
        [Cmaj7, Cmaj7, Am9, Am9, Fmaj9, Fmaj9, G6, G6], CMajorPentatonic,
        Voice.Bell, [0, -1, -1, 2, -1, 3, -1, -1], Voice.Bell,
        [[1, 0, 0, 0, 0, 0, 0, 0], [0, 0, 0, 0, 1, 0, 0, 0], [0, 0, 0, 0, 0, 0, 0, 0], [1, 0, 0, 0, 0, 0, 1, 0]],
        PadLevel: 1.6f, ShakerLevel: 0f, Seed: 5));

    /// <summary>Seconds of one beat; a whole number of sample frames for the tempos used here.</summary>
    internal static int BeatFrames(int bpm) => Rate * 60 / bpm;

    internal static AudioClip Render(MusicStyle style)
    {
        // Chords and phrases repeat, so the same note is often played again: render each once.
        var rendered = new Dictionary<(int, float, float, float), float[]>();
        float[] Once(int kind, float hz, float seconds, float extra, Func<float[]> make)
        {
            var key = (kind, hz, seconds, extra);
            if (!rendered.TryGetValue(key, out var buffer)) rendered[key] = buffer = make();
            return buffer;
        }

        var beat = BeatFrames(style.Bpm);
        var eighth = beat / 2;
        var bar = beat * 4;
        var calm = style.ShakerLevel <= 0f;
        var loop = new MusicLoop(bar * BarsPerLoop, beat * 3 / 4 * (calm ? 2 : 1), calm ? 0.5f : 0.35f, calm ? 5 : 3);
        var random = new Random(style.Seed);
        var beatSeconds = beat / (float)Rate;

        for (var b = 0; b < BarsPerLoop; b++)
        {
            var chord = style.Chords[b];
            var start = b * bar;
            var held = b + 1 < BarsPerLoop && style.Chords[b + 1] == chord;
            var continued = b > 0 && style.Chords[b - 1] == chord;

            // Pads: one long chord per change of harmony, its release ringing into the next.
            if (!continued && style.PadLevel > 0f)
            {
                var bars = held ? 2 : 1;
                for (var n = 0; n < chord.Length; n++)
                {
                    var hz = Synth.NoteHz(chord[n] + 12);
                    var held4 = bars * 4 * beatSeconds;
                    var attack = calm ? 1.2f : 0.45f;
                    loop.Add(Once(0, hz, held4, 1.0035f, () => Pad(hz, held4, attack, 1.0035f)), start, 0.05f * style.PadLevel, -0.6f);
                    loop.Add(Once(0, hz, held4, 0.9965f, () => Pad(hz, held4, attack, 0.9965f)), start, 0.05f * style.PadLevel, 0.6f);
                }
            }

            // Bass: the root, on beats one and three (once per bar when calm).
            var root = chord[0];
            while (root > 45) root -= 12;
            for (var k = 0; k < (calm ? 1 : 2); k++)
            {
                var length = calm ? 4 * beatSeconds : 2 * beatSeconds * 0.9f;
                var bassHz = Synth.NoteHz(root);
                loop.Add(Once(1, bassHz, length, 0f, () => Bass(bassHz, length)), start + k * 2 * beat, calm ? 0.16f : 0.22f);
            }

            // Arpeggio over the chord, an octave up.
            for (var e = 0; e < 8; e++)
            {
                var index = style.ArpeggioPattern[e];
                if (index < 0) continue;
                var note = chord[index % chord.Length] + 12;
                if (note < 60) note += 12;
                var hz = Synth.NoteHz(note);
                var gain = (e % 2 == 0 ? 0.16f : 0.12f) * (calm ? 0.7f : 1f);
                var ring = calm ? 2.5f : 0.9f;
                loop.Add(Once(2 + (int)style.Arpeggio, hz, ring, 0f, () => Play(style.Arpeggio, hz, ring)), start + e * eighth, gain, e % 2 == 0 ? -0.35f : 0.35f, echo: 0.6f);
            }

            // Percussion: a soft shaker on the off-beats and a gentle thump on one.
            if (!calm)
            {
                for (var e = 1; e < 8; e += 2) loop.Add(Shaker(e * 7 + b), start + e * eighth, 0.05f * style.ShakerLevel, 0.4f);
                var thump = Once(10, 0f, 0f, 0f, Thump);
                loop.Add(thump, start, 0.18f * style.ShakerLevel);
                loop.Add(thump, start + 2 * beat, 0.12f * style.ShakerLevel);
            }
        }

        AddLead(loop, style, random, beat, calm, (hz, seconds) => Once(20 + (int)style.Lead, hz, seconds, 0f, () => Play(style.Lead, hz, seconds)));
        return loop.ToClip(style.Name, 0.7f);
    }

    /// <summary>
    /// A lead phrase of four bars, played twice: notes of the scale moving mostly by step, landing on
    /// chord tones on the strong eighths, ending the second time on the chord's root.
    /// </summary>
    static void AddLead(MusicLoop loop, MusicStyle style, Random random, int beat, bool calm, Func<float, float, float[]> play)
    {
        var eighth = beat / 2;
        var scale = Enumerable.Range(5, 3).SelectMany(octave => style.Scale.Select(s => octave * 12 + s)).Distinct().Order().ToArray();
        var phrase = new List<(int Eighth, int Note, int Length)>();
        var position = scale.Length / 2;
        for (var b = 0; b < 4; b++)
        {
            var rhythm = style.LeadRhythms[b % style.LeadRhythms.Length];
            for (var e = 0; e < 8; e++)
            {
                if (rhythm[e] == 0) continue;
                position = Math.Clamp(position + random.Next(-2, 3), 2, scale.Length - 3);
                var note = scale[position];
                if (e % 4 == 0) note = Nearest(style.Chords[b], note);
                var length = 1;
                while (e + length < 8 && rhythm[e + length] == 0) length++;
                phrase.Add((b * 8 + e, note, length));
            }
        }
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < phrase.Count; i++)
            {
                var (at, note, length) = phrase[i];
                if (pass == 1 && i == phrase.Count - 1) note = Nearest([style.Chords[^1][0]], note);
                var seconds = Math.Max(0.35f, length * eighth / (float)Rate * 1.4f);
                var gain = calm ? 0.16f : 0.2f;
                loop.Add(play(Synth.NoteHz(note), calm ? 3f : seconds), (pass * 32 + at) * eighth, gain, 0.1f, echo: 0.8f);
            }
    }

    /// <summary>The note nearest to <paramref name="near"/> whose pitch class is in the chord.</summary>
    static int Nearest(int[] chord, int near)
    {
        var best = near;
        var bestDistance = int.MaxValue;
        foreach (var c in chord)
            for (var octave = -2; octave <= 4; octave++)
            {
                var candidate = c % 12 + octave * 12 + 48;
                var distance = Math.Abs(candidate - near);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = candidate;
                }
            }
        return best;
    }

    static float[] Play(Voice voice, float hz, float seconds) => voice switch
    {
        Voice.Pluck => Pluck(hz, seconds, 0.35f),
        Voice.Pizzicato => Pluck(hz, Math.Min(seconds, 0.5f), 0.12f),
        Voice.Marimba => Marimba(hz, seconds),
        _ => GameSounds.Bell(hz, seconds),
    };

    /// <summary>A plucked string: harmonics that fade faster the higher they are.</summary>
    static float[] Pluck(float hz, float seconds, float decay)
    {
        var n = Frames(seconds);
        var buffer = new float[n];
        const int harmonics = 6;
        Span<float> level = stackalloc float[harmonics];
        Span<float> fade = stackalloc float[harmonics];
        for (var h = 0; h < harmonics; h++)
        {
            level[h] = MathF.Pow(1f / (h + 1), 1.3f);
            fade[h] = MathF.Exp(-1f / (Rate * decay / MathF.Pow(h + 1, 0.8f)));
        }
        Span<float> amp = stackalloc float[harmonics];
        level.CopyTo(amp);
        double phase = 0;
        var step = hz / (double)Rate;
        var attack = Frames(0.003f);
        var release = Frames(0.05f);
        for (var i = 0; i < n; i++)
        {
            var s = 0f;
            for (var h = 0; h < harmonics; h++)
            {
                s += amp[h] * Sin(phase * (h + 1));
                amp[h] *= fade[h];
            }
            var edge = Math.Min(1f, Math.Min(i / (float)Math.Max(1, attack), (n - i) / (float)release));
            buffer[i] = s * edge;
            phase += step;
        }
        return buffer;
    }

    /// <summary>A wooden bar: a round fundamental with a quickly fading fourth partial for the knock.</summary>
    static float[] Marimba(float hz, float seconds)
    {
        seconds = Math.Min(seconds, 1.2f);
        var n = Frames(seconds);
        var buffer = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var tail = Math.Min(1f, (n - i) / (float)Frames(0.05f));
            buffer[i] = tail * (Strike(t, 0.002f, 0.3f) * Sin(hz * (double)t)
                + 0.35f * Strike(t, 0.001f, 0.04f) * Sin(4f * hz * (double)t)
                + 0.1f * Strike(t, 0.0005f, 0.01f) * Sin(9.9f * hz * (double)t));
        }
        return buffer;
    }

    /// <summary>A soft pad voice: sine and a little third harmonic with slow edges, slightly detuned.</summary>
    static float[] Pad(float hz, float heldSeconds, float attackSeconds, float detune)
    {
        var releaseSeconds = attackSeconds * 2f;
        var n = Frames(heldSeconds + releaseSeconds);
        var held = Frames(heldSeconds);
        var attack = Frames(attackSeconds);
        var release = Frames(releaseSeconds);
        var buffer = new float[n];
        var step = hz * detune / (double)Rate;
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var level = i < attack ? i / (float)attack : i < held ? 1f : 1f - (i - held) / (float)release;
            // Second and third harmonics from the fundamental's sine and cosine: one table look-up fewer each.
            var sin = Sin(phase);
            var cos = Sin(phase + 0.25);
            var s = sin + 0.18f * (2f * sin * cos) + 0.1f * sin * (3f - 4f * sin * sin);
            buffer[i] = s * level * level;
            phase += step;
        }
        return Synth.LowPass(buffer, 1800f);
    }

    static float[] Bass(float hz, float seconds)
    {
        var n = Frames(seconds);
        var buffer = new float[n];
        var release = Frames(0.08f);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var level = Math.Min(1f, t / 0.012f) * (0.55f + 0.45f * MathF.Exp(-t / 0.25f)) * Math.Min(1f, (n - i) / (float)release);
            buffer[i] = level * (Sin(hz * (double)t) + 0.25f * Sin(2 * hz * (double)t));
        }
        return buffer;
    }

    static float[] Shaker(int seed)
    {
        var noise = HighPass(Noise(0.06f, 200 + seed), 6500f);
        return Shape(noise, t => Strike(t, 0.004f, 0.015f));
    }

    static float[] Thump()
    {
        var thump = Sweep(0.18f, t => 95f * MathF.Pow(0.5f, t / 0.18f));
        return Shape(thump, t => Strike(t, 0.003f, 0.06f));
    }
}
