using Kivo.Engine.Core;

namespace Kivo.Engine.Audio;

/// <summary>The engine's audio: the mixer and where its output goes.</summary>
public sealed class AudioSystem
{
    internal AudioSystem(EngineContext engine)
    {
        Mixer = new AudioMixer();
        _ = engine;
    }

    public AudioMixer Mixer { get; }
}
