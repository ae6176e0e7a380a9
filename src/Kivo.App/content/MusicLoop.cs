using Kivo.Engine.Audio;

namespace Kivo.App.content;

/// <summary>
/// A stereo buffer of exactly one loop. Everything added wraps around its end, so tails that ring
/// past the loop point sound at the start instead: the loop repeats with no seam at all.
/// A sound may also send ping-pong echo repeats, which wrap around the end the same way.
/// </summary>
internal sealed class MusicLoop
{
    readonly float[] left;
    readonly float[] right;
    readonly int echoDelay;
    readonly float echoFeedback;
    readonly int echoRepeats;

    /// <param name="frames">The loop's length.</param>
    /// <param name="echoDelayFrames">Sounds sent to the echo repeat this much later each time, on the other side.</param>
    /// <param name="echoFeedback">Each repeat is this many times as loud as the one before.</param>
    /// <param name="echoRepeats">How many repeats.</param>
    public MusicLoop(int frames, int echoDelayFrames = 0, float echoFeedback = 0f, int echoRepeats = 0)
    {
        Frames = frames;
        left = new float[frames];
        right = new float[frames];
        echoDelay = echoDelayFrames;
        this.echoFeedback = echoFeedback;
        this.echoRepeats = echoDelayFrames > 0 ? echoRepeats : 0;
    }

    public int Frames { get; }

    /// <summary>
    /// Adds a mono sound at a frame, panned from -1 (left) to 1 (right) with equal power; with
    /// <paramref name="echo"/>, its ping-pong repeats go in too (each on the other side, quieter).
    /// </summary>
    public void Add(float[] sound, int atFrame, float gain, float pan = 0f, float echo = 0f)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        var gl = gain * MathF.Cos(angle) * MathF.Sqrt(2f);
        var gr = gain * MathF.Sin(angle) * MathF.Sqrt(2f);
        Mix(sound, atFrame, gl, gr);
        if (echo <= 0f) return;
        // The repeats are added as they are sent, rather than through a bus of the loop's length:
        // the same sound, with two fewer loop-sized buffers while the music is made.
        var repeat = echo;
        for (var k = 1; k <= echoRepeats; k++)
        {
            repeat *= echoFeedback;
            var swap = k % 2 == 1;
            var shift = (int)((long)k * echoDelay % Frames);
            Mix(sound, atFrame + shift, (swap ? gr : gl) * repeat, (swap ? gl : gr) * repeat);
        }
    }

    void Mix(float[] sound, int atFrame, float gl, float gr)
    {
        var at = ((atFrame % Frames) + Frames) % Frames;
        for (var i = 0; i < sound.Length; i++)
        {
            var s = sound[i];
            left[at] += s * gl;
            right[at] += s * gr;
            if (++at == Frames) at = 0;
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
