using Kivo.Engine.Audio;

namespace Kivo.App.content;

/// <summary>
/// Sound-making helpers beyond the engine's <see cref="Synth"/>: a table sine for speed, oscillators
/// that follow a pitch curve, resonant filters and decaying envelopes. Everything is deterministic.
/// </summary>
internal static class SoundKit
{
    public const int Rate = Synth.Rate;

    const int TableSize = 4096;
    static readonly float[] SineTable = BuildSineTable();

    static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) table[i] = MathF.Sin(i * MathF.Tau / TableSize);
        return table;
    }

    /// <summary>Sine of a phase in cycles (any value; only its fraction counts), from a table.</summary>
    public static float Sin(double cycles)
    {
        var x = (float)(cycles - Math.Floor(cycles)) * TableSize;
        var i = (int)x;
        var f = x - i;
        if (i >= TableSize) (i, f) = (0, 0f); // a fraction a hair below 1 rounds up to a whole turn
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    public static int Frames(float seconds) => Synth.FramesOf(seconds);

    /// <summary>A sine whose pitch follows <paramref name="hzAt"/> (given the time in seconds), with optional overtones.</summary>
    public static float[] Sweep(float seconds, Func<float, float> hzAt, params float[] overtoneLevels)
    {
        var n = Frames(seconds);
        var buffer = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var s = Sin(phase);
            for (var h = 0; h < overtoneLevels.Length; h++) s += overtoneLevels[h] * Sin(phase * (h + 2));
            buffer[i] = s;
            phase += hzAt(t) / Rate;
        }
        return buffer;
    }

    /// <summary>A band-limited-enough saw (a few harmonics) following a pitch curve: a soft buzzy source.</summary>
    public static float[] SoftSaw(float seconds, Func<float, float> hzAt, int harmonics = 8)
    {
        var n = Frames(seconds);
        var buffer = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var hz = hzAt(i / (float)Rate);
            var s = 0f;
            for (var h = 1; h <= harmonics && h * hz < Rate * 0.45f; h++) s += Sin(phase * h) / h;
            buffer[i] = s * 0.6f;
            phase += hz / Rate;
        }
        return buffer;
    }

    public static float[] Noise(float seconds, int seed) => Synth.Noise(seconds, seed);

    /// <summary>Multiplies by a level curve of the time in seconds (in place).</summary>
    public static float[] Shape(float[] buffer, Func<float, float> levelAt)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= levelAt(i / (float)Rate);
        return buffer;
    }

    /// <summary>A quick rise then an exponential fall: a struck or plucked sound.</summary>
    public static float Strike(float t, float attack, float decay) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>A smooth hump from 0 to 1 and back over [start, end]; 0 outside it.</summary>
    public static float Hump(float t, float start, float end)
    {
        if (t <= start || t >= end) return 0f;
        var x = (t - start) / (end - start);
        return MathF.Sin(x * MathF.PI);
    }

    /// <summary>A resonant band-pass (constant peak gain) whose centre follows <paramref name="hzAt"/>.</summary>
    public static float[] BandPass(float[] buffer, Func<float, float> hzAt, float q) => Biquad(buffer, hzAt, q, band: true);

    public static float[] BandPass(float[] buffer, float hz, float q) => Biquad(buffer, _ => hz, q, band: true);

    /// <summary>A resonant two-pole high-pass.</summary>
    public static float[] HighPass(float[] buffer, float hz, float q = 0.707f) => Biquad(buffer, _ => hz, q, band: false);

    static float[] Biquad(float[] buffer, Func<float, float> hzAt, float q, bool band)
    {
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        float b0 = 0, b1 = 0, b2 = 0, a1 = 0, a2 = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            // The coefficients follow the sweep every 32 samples: smooth enough, far cheaper than per sample.
            if ((i & 31) == 0)
            {
                var hz = Math.Clamp(hzAt(i / (float)Rate), 20f, Rate * 0.45f);
                var w = MathF.Tau * hz / Rate;
                var alpha = MathF.Sin(w) / (2f * q);
                var cos = MathF.Cos(w);
                var a0 = 1f + alpha;
                if (band)
                {
                    b0 = alpha / a0;
                    b1 = 0f;
                    b2 = -alpha / a0;
                }
                else
                {
                    b0 = (1f + cos) / 2f / a0;
                    b1 = -(1f + cos) / a0;
                    b2 = b0;
                }
                a1 = -2f * cos / a0;
                a2 = (1f - alpha) / a0;
            }
            var x = buffer[i];
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            buffer[i] = y;
        }
        return buffer;
    }

    /// <summary>Adds a buffer into another at a time in seconds, growing it when needed.</summary>
    public static float[] Add(float[] into, float[] add, float atSeconds, float gain = 1f) => Synth.MixAt(into, add, atSeconds, gain);

    /// <summary>Fades the edges, normalises to a peak and wraps the result as a clip.</summary>
    public static AudioClip Finish(string name, float[] buffer, float peak = 0.85f)
    {
        Synth.FadeEdges(buffer, 0.004f);
        Synth.Normalize(buffer, peak);
        return Synth.ToClip(name, buffer);
    }
}
