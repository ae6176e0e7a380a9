using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Audio;

/// <summary>A live empty scene to put audio sources in, and clips whose level is easy to read back.</summary>
static class AudioTestScene
{
    public static void Open(HeadlessHost host)
    {
        host.Engine.Scenes.Register("AudioTest", _ => { });
        host.Engine.Scenes.LoadImmediately("AudioTest");
    }

    public static AudioSource Source(string name = "speaker", AudioClip? clip = null)
    {
        var source = new Node(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>A mono clip holding one level throughout.</summary>
    public static AudioClip Flat(float seconds, float level = 0.25f, string name = "flat") =>
        AudioClip.FromSamples(name, Enumerable.Repeat(level, (int)(seconds * AudioClip.DefaultSampleRate)).ToArray());

    /// <summary>The loudest absolute sample of a fresh mix of the given frames.</summary>
    public static float MixPeak(HeadlessHost host, int frames = 480)
    {
        var buffer = new float[frames * 2];
        host.Engine.Audio.Mix(buffer, frames);
        return buffer.Max(Math.Abs);
    }
}
