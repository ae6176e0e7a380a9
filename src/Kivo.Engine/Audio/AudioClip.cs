using System.Globalization;

namespace Kivo.Engine.Audio;

/// <summary>
/// A sound held in memory: interleaved PCM in [-1, 1], one or two channels. A clip keeps either
/// 32-bit floats, exactly as given, or 16-bit samples, half the size, for the app's own music and
/// sounds (<see cref="Compact"/>); both play the same way.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The rate clips are made at unless they say otherwise.</summary>
    public const int DefaultSampleRate = 48000;

    // Full scale maps to both ends of the 16-bit range, so -1 and 1 survive a round trip.
    const float FromNegative = 1f / 32768f, FromPositive = 1f / 32767f;

    readonly float[]? floats;
    readonly short[]? shorts;

    AudioClip(string name, float[]? floats, short[]? shorts, int channels, int sampleRate)
    {
        Name = name;
        this.floats = floats;
        this.shorts = shorts;
        Channels = channels;
        SampleRate = sampleRate;
        SampleCount = (floats?.Length ?? shorts!.Length) / channels * channels;
        Frames = SampleCount / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Interleaved samples: <see cref="Frames"/> × <see cref="Channels"/>.</summary>
    public int SampleCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    /// <summary>True when the samples are kept as 16-bit.</summary>
    public bool IsCompact => shorts != null;

    /// <summary>Bytes the samples take in memory.</summary>
    public long SampleBytes => shorts != null ? shorts.LongLength * sizeof(short) : floats!.LongLength * sizeof(float);

    /// <summary>One interleaved sample.</summary>
    public float this[int index] => shorts != null ? FromPcm16(shorts[index]) : floats![index];

    internal static float FromPcm16(short s) => s < 0 ? s * FromNegative : s * FromPositive;

    /// <summary>A sample in [-1, 1] as 16-bit (clamped; not-a-number is silence), as <see cref="FromPcm16"/> reads it back.</summary>
    public static short ToPcm16(float v)
    {
        if (!float.IsFinite(v)) return 0;
        v = Math.Clamp(v, -1f, 1f);
        return (short)MathF.Round(v < 0f ? v * 32768f : v * 32767f);
    }

    /// <summary>A copy of the interleaved samples as floats.</summary>
    public float[] ReadSamples()
    {
        var copy = new float[SampleCount];
        for (var i = 0; i < copy.Length; i++) copy[i] = this[i];
        return copy;
    }

    internal float[]? FloatSamples => floats;
    internal short[]? ShortSamples => shorts;

    /// <summary>Wraps interleaved float samples (not copied); a trailing partial frame is ignored.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, channels, sampleRate);
        return new AudioClip(name, samples, null, channels, sampleRate);
    }

    /// <summary>Wraps interleaved 16-bit samples (not copied): -32768 is -1, 32767 is 1.</summary>
    public static AudioClip FromPcm16(string name, short[] samples, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, channels, sampleRate);
        return new AudioClip(name, null, samples, channels, sampleRate);
    }

    /// <summary>A 16-bit clip from float samples (clamped to [-1, 1], rounded): half the memory, inaudibly different.</summary>
    public static AudioClip Compact(string name, ReadOnlySpan<float> samples, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        Check(name, channels, sampleRate);
        var shorts = new short[samples.Length];
        for (var i = 0; i < shorts.Length; i++) shorts[i] = ToPcm16(samples[i]);
        return new AudioClip(name, null, shorts, channels, sampleRate);
    }

    static void Check(string name, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Unsupported sample rate.");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz{(IsCompact ? ", 16-bit" : "")})");
}
