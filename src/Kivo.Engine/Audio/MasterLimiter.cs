namespace Kivo.Engine.Audio;

/// <summary>
/// The master's last stage: headroom on the sum of the voices, then a peak limiter whose gain drops
/// at once to hold a loud moment under the ceiling and recovers smoothly. Both channels share one
/// gain, so the stereo image does not wander. Nothing leaves it at or above the ceiling.
/// </summary>
public sealed class MasterLimiter
{
    float envelope;
    float releaseCoefficient;
    float releaseFor = float.NaN;

    /// <summary>Gain on the sum before limiting, in dB: room for several sounds at once.</summary>
    public float HeadroomDecibels { get; set; } = -6f;

    /// <summary>The loudest a sample may be, in dB below full scale.</summary>
    public float CeilingDecibels { get; set; } = -1f;

    /// <summary>How long the gain takes to come back after a loud moment (time constant).</summary>
    public float ReleaseSeconds { get; set; } = 0.1f;

    /// <summary>How far the limiter holds the sum down now, in dB (0 when it does nothing).</summary>
    public float GainReductionDecibels { get; private set; }

    /// <summary>Applies headroom and limiting to interleaved stereo in place, at the given rate.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Process(Span<float> interleavedStereo, int sampleRate)
    {
        var headroom = AudioMixer.DecibelsToGain(HeadroomDecibels);
        var ceiling = Math.Min(AudioMixer.DecibelsToGain(CeilingDecibels), 0.999f);
        if (releaseFor != ReleaseSeconds * sampleRate)
        {
            releaseFor = ReleaseSeconds * sampleRate;
            releaseCoefficient = releaseFor > 0f ? MathF.Exp(-1f / releaseFor) : 0f;
        }
        var env = envelope;
        var lowest = 1f;
        for (var i = 0; i + 1 < interleavedStereo.Length; i += 2)
        {
            var l = interleavedStereo[i] * headroom;
            var r = interleavedStereo[i + 1] * headroom;
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            var peak = Math.Max(Math.Abs(l), Math.Abs(r));
            // The envelope jumps up to a peak and falls back exponentially: the gain below it never lets a sample past the ceiling.
            env = Math.Max(peak, env * releaseCoefficient);
            var gain = env > ceiling ? ceiling / env : 1f;
            lowest = Math.Min(lowest, gain);
            interleavedStereo[i] = l * gain;
            interleavedStereo[i + 1] = r * gain;
        }
        envelope = env < 1e-9f ? 0f : env;
        GainReductionDecibels = -AudioMixer.GainToDecibels(lowest);
    }

    /// <summary>Forgets the last loud moment, as after silence.</summary>
    public void Reset()
    {
        envelope = 0f;
        GainReductionDecibels = 0f;
    }
}
