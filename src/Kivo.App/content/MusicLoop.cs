using Kivo.Engine.Audio;

namespace Kivo.App.content;

/// <summary>
/// A stereo buffer of exactly one loop. Everything added wraps around its end, so tails that ring
/// past the loop point sound at the start instead: the loop repeats with no seam at all.
/// Sounds go either dry or to an echo bus that is folded back, also circularly, at the end.
/// </summary>
internal sealed class MusicLoop
{
    readonly float[] left;
    readonly float[] right;
    readonly float[] echoLeft;
    readonly float[] echoRight;

    public MusicLoop(int frames)
    {
        Frames = frames;
        left = new float[frames];
        right = new float[frames];
        echoLeft = new float[frames];
        echoRight = new float[frames];
    }

    public int Frames { get; }

    /// <summary>Adds a mono sound at a frame, panned from -1 (left) to 1 (right) with equal power.</summary>
    public void Add(float[] sound, int atFrame, float gain, float pan = 0f, float echo = 0f)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        var gl = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        var gr = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        var at = ((atFrame % Frames) + Frames) % Frames;
        for (var i = 0; i < sound.Length; i++)
        {
            var s = sound[i];
            left[at] += s * gl;
            right[at] += s * gr;
            if (echo > 0f)
            {
                echoLeft[at] += s * gl * echo;
                echoRight[at] += s * gr * echo;
            }
            if (++at == Frames) at = 0;
        }
    }

    /// <summary>
    /// Folds the echo bus back in as a ping-pong echo: each repeat <paramref name="delayFrames"/>
    /// later, on the other side, <paramref name="feedback"/> times as loud.
    /// </summary>
    public void Echo(int delayFrames, float feedback, int repeats)
    {
        var gain = 1f;
        for (var k = 1; k <= repeats; k++)
        {
            gain *= feedback;
            var shift = (int)((long)k * delayFrames % Frames);
            var swap = k % 2 == 1;
            for (var i = 0; i < Frames; i++)
            {
                var from = i - shift;
                if (from < 0) from += Frames;
                var l = echoLeft[from] * gain;
                var r = echoRight[from] * gain;
                left[i] += swap ? r : l;
                right[i] += swap ? l : r;
            }
        }
    }

    /// <summary>Scales the loop so its loudest sample reaches <paramref name="peak"/> and interleaves it as a stereo clip.</summary>
    public AudioClip ToClip(string name, float peak)
    {
        var max = 1e-6f;
        for (var i = 0; i < Frames; i++) max = Math.Max(max, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        var scale = peak / max;
        // Straight to 16-bit, without a float copy of the whole loop on the way.
        var samples = new short[Frames * 2];
        for (var i = 0; i < Frames; i++)
        {
            samples[2 * i] = AudioClip.ToPcm16(left[i] * scale);
            samples[2 * i + 1] = AudioClip.ToPcm16(right[i] * scale);
        }
        return AudioClip.FromPcm16(name, samples, 2, Synth.Rate);
    }
}
