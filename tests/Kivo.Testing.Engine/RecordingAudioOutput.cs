using Kivo.Engine.Audio;

namespace Kivo.Testing;

/// <summary>An audio output that keeps everything it is handed, wanting as much as real time passed, like a device.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    readonly SilentAudioOutput pace = new();

    /// <summary>Interleaved stereo samples, as the device would have played them.</summary>
    public List<float> Samples { get; } = new();

    public double Seconds => Samples.Count / 2.0 / AudioSystem.SampleRate;

    public int FramesWanted(double realDeltaSeconds) => pace.FramesWanted(realDeltaSeconds);

    public void Submit(ReadOnlySpan<float> interleavedStereo)
    {
        foreach (var s in interleavedStereo) Samples.Add(s);
    }

    /// <summary>The loudest sample and the RMS level of the samples between two times.</summary>
    public (float Peak, float Rms) Level(double fromSeconds, double toSeconds)
    {
        var from = Math.Min(Samples.Count, 2 * (int)(fromSeconds * AudioSystem.SampleRate));
        var to = Math.Min(Samples.Count, 2 * (int)(toSeconds * AudioSystem.SampleRate));
        float peak = 0f, sum = 0f;
        for (var i = from; i < to; i++)
        {
            peak = Math.Max(peak, Math.Abs(Samples[i]));
            sum += Samples[i] * Samples[i];
        }
        return (peak, to > from ? MathF.Sqrt(sum / (to - from)) : 0f);
    }

    /// <summary>Samples at or above full scale: what a device would clip.</summary>
    public int ClippedSamples => Samples.Count(s => Math.Abs(s) >= 1f);
}
