namespace Kivo.Engine.Audio;

/// <summary>
/// Small building blocks for making sounds in code: oscillators with pitch sweeps, noise, envelopes,
/// a low-pass filter and mixing of mono buffers at <see cref="AudioSystem.SampleRate"/>. Noise is
/// seeded, so a sound comes out the same on every run.
/// </summary>
public static class Synth
{
    public const int Rate = AudioSystem.SampleRate;

    /// <summary>Sample frames in the given seconds.</summary>
    public static int FramesOf(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    /// <summary>Frequency in Hz of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static float[] Silence(float seconds) => new float[FramesOf(seconds)];

    /// <summary>
    /// An oscillator from <paramref name="startHz"/> to <paramref name="endHz"/> (an exponential sweep,
    /// so it sounds even), at full level.
    /// </summary>
    public static float[] Tone(Waveform wave, float seconds, float startHz, float? endHz = null, int seed = 1)
    {
        var n = FramesOf(seconds);
        var buffer = new float[n];
        var end = endHz ?? startHz;
        var random = new Random(seed);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = n > 1 ? i / (float)(n - 1) : 0f;
            var hz = startHz > 0 && end > 0 ? startHz * MathF.Pow(end / startHz, t) : startHz + (end - startHz) * t;
            buffer[i] = Oscillate(wave, (float)phase, random);
            phase += hz / Rate;
            phase -= Math.Floor(phase);
        }
        return buffer;
    }

    public static float[] Noise(float seconds, int seed = 1) => Tone(Waveform.Noise, seconds, 0f, null, seed);

    /// <summary>One period of a waveform at phase [0, 1).</summary>
    public static float Oscillate(Waveform wave, float phase, Random random) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Noise => (float)(random.NextDouble() * 2.0 - 1.0),
        _ => 0f,
    };

    /// <summary>Shapes the buffer with an envelope spanning its whole length (in place).</summary>
    public static float[] Envelope(float[] buffer, Adsr envelope)
    {
        var length = buffer.Length / (float)Rate;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= envelope.LevelAt(i / (float)Rate, length);
        return buffer;
    }

    /// <summary>A one-pole low-pass filter (in place); softens square waves and noise.</summary>
    public static float[] LowPass(float[] buffer, float cutoffHz)
    {
        if (cutoffHz <= 0f || buffer.Length == 0) return buffer;
        var a = 1f - MathF.Exp(-MathF.Tau * cutoffHz / Rate);
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
        return buffer;
    }

    /// <summary>Multiplies the level by the amplitude of a slow sine (in place): tremolo, a purr's pulse.</summary>
    public static float[] Tremolo(float[] buffer, float rateHz, float depth)
    {
        depth = Math.Clamp(depth, 0f, 1f);
        for (var i = 0; i < buffer.Length; i++)
            buffer[i] *= 1f - depth * 0.5f * (1f - MathF.Cos(MathF.Tau * rateHz * i / Rate));
        return buffer;
    }

    public static float[] Gain(float[] buffer, float gain)
    {
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        return buffer;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        return max > 0f ? Gain(buffer, peak / max) : buffer;
    }

    /// <summary>Adds <paramref name="add"/> into <paramref name="into"/> starting at a time, growing it when needed.</summary>
    public static float[] MixAt(float[] into, float[] add, float atSeconds, float gain = 1f)
    {
        var offset = FramesOf(atSeconds);
        if (offset + add.Length > into.Length) Array.Resize(ref into, offset + add.Length);
        for (var i = 0; i < add.Length; i++) into[offset + i] += add[i] * gain;
        return into;
    }

    /// <summary>Buffers one after the other.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        return result;
    }

    /// <summary>Fades the first and last seconds in and out (in place), so a loop or a cut does not click.</summary>
    public static float[] FadeEdges(float[] buffer, float seconds = 0.005f)
    {
        var n = Math.Min(FramesOf(seconds), buffer.Length / 2);
        for (var i = 0; i < n; i++)
        {
            var k = i / (float)n;
            buffer[i] *= k;
            buffer[buffer.Length - 1 - i] *= k;
        }
        return buffer;
    }

    /// <summary>A mono 16-bit clip from a buffer, clamped to [-1, 1].</summary>
    public static AudioClip ToClip(string name, float[] mono) => AudioClip.Compact(name, mono, 1, Rate);
}
