namespace Kivo.Engine.Audio;

/// <summary>An output without a device: it wants as many frames as real time passed and drops them, so playback still advances.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    double carry;

    /// <summary>Frames taken so far.</summary>
    public long FramesConsumed { get; private set; }

    public int FramesWanted(double realDeltaSeconds)
    {
        if (!(realDeltaSeconds > 0)) return 0;
        carry += realDeltaSeconds * AudioSystem.SampleRate;
        var whole = (int)Math.Floor(carry);
        carry -= whole;
        return whole;
    }

    public void Submit(ReadOnlySpan<float> interleavedStereo) => FramesConsumed += interleavedStereo.Length / 2;
}
