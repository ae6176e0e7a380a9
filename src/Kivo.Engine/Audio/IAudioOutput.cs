namespace Kivo.Engine.Audio;

/// <summary>
/// Where mixed sound goes. Once a frame, on the main thread, the audio system asks how many stereo
/// frames the output wants and hands it exactly that many, mixed at <see cref="AudioSystem.SampleRate"/>.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Stereo frames to mix now, given the real seconds since the previous frame.</summary>
    int FramesWanted(double realDeltaSeconds);

    /// <summary>Takes interleaved stereo samples (left, right, left, ...).</summary>
    void Submit(ReadOnlySpan<float> interleavedStereo);
}
