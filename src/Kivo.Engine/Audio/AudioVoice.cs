namespace Kivo.Engine.Audio;

/// <summary>One clip being played by a source: the main clip or a one-shot.</summary>
internal sealed class AudioVoice
{
    public AudioVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        OneShot = oneShot;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    public bool OneShot { get; }

    /// <summary>Position in the clip's own sample frames; fractional when the rates differ.</summary>
    public double Position { get; set; }

    public bool Finished { get; set; }

    // The gain of the previous mix: a change of volume or a duck glides across one mix, without a click.
    float lastGain = float.NaN;

    bool Loops => !OneShot && Source.Loop;

    /// <summary>
    /// Adds this voice into an interleaved stereo buffer at the output rate, then advances. The gain
    /// moves from the previous mix's to <paramref name="targetGain"/> across the buffer.
    /// </summary>
    // Optimised from its first call: a round starts with every voice at once, and the unoptimised
    // first compilation of this loop would stall that frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void MixInto(Span<float> output, int frames, int outputRate, float targetGain)
    {
        var startGain = float.IsNaN(lastGain) ? targetGain : lastGain;
        lastGain = targetGain;
        var gainStep = frames > 0 ? (targetGain - startGain) / frames : 0f;
        var clip = Clip;
        var length = clip.Frames;
        if (length == 0)
        {
            Finished = !Loops;
            return;
        }
        var step = clip.SampleRate / (double)outputRate;
        var stereo = clip.Channels == 2;
        var pos = Position;
        var silent = startGain <= 0f && targetGain <= 0f;
        for (var f = 0; f < frames; f++)
        {
            var gain = startGain + gainStep * (f + 1);
            if (pos >= length)
            {
                if (!Loops)
                {
                    Finished = true;
                    break;
                }
                pos %= length;
            }
            if (!silent)
            {
                var i = (int)pos;
                var t = (float)(pos - i);
                // The frame after the last is the first when looping, silence otherwise.
                var j = i + 1 < length ? i + 1 : Loops ? 0 : -1;
                float l, r;
                if (stereo)
                {
                    l = clip[i * 2];
                    r = clip[i * 2 + 1];
                    if (t > 0f)
                    {
                        var l2 = j >= 0 ? clip[j * 2] : 0f;
                        var r2 = j >= 0 ? clip[j * 2 + 1] : 0f;
                        l += (l2 - l) * t;
                        r += (r2 - r) * t;
                    }
                }
                else
                {
                    l = clip[i];
                    if (t > 0f) l += ((j >= 0 ? clip[j] : 0f) - l) * t;
                    r = l;
                }
                output[f * 2] += l * gain;
                output[f * 2 + 1] += r * gain;
            }
            pos += step;
        }
        if (!Finished && pos >= length && !Loops) Finished = true;
        Position = Loops && length > 0 ? pos % length : pos;
    }
}
