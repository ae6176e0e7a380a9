using Kivo.Engine.Core;

namespace Kivo.Engine.Audio;

/// <summary>
/// The engine's audio: the mixer, the playing voices and the output they are mixed into. Mixing runs
/// on the main thread at the start of every frame; the output only receives finished samples.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Output rate of the mixer, in frames per second.</summary>
    public const int SampleRate = 48000;

    /// <summary>Stereo frames mixed at most in one frame, so a long stall does not build a huge backlog.</summary>
    const int MaximumFramesPerPump = SampleRate / 2;

    readonly List<AudioVoice> voices = new();
    float[] scratch = new float[4096];
    IAudioOutput output = new SilentAudioOutput();

    internal AudioSystem(EngineContext engine)
    {
        Mixer = new AudioMixer();
        Mixer.Expose("musicVolume", Mixer.Music);
        Mixer.Expose("soundVolume", Mixer.Sounds);
        engine.EarlyFrame += () => Pump(engine.Clock.UnscaledDeltaTime);
    }

    public AudioMixer Mixer { get; }

    /// <summary>Where mixed samples go; a silent output by default.</summary>
    public IAudioOutput Output
    {
        get => output;
        set => output = value ?? new SilentAudioOutput();
    }

    /// <summary>Voices playing now (main clips and one-shots).</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Asks the output how much it wants, mixes that much, limits the master and hands it over.</summary>
    public void Pump(double realDeltaSeconds)
    {
        var frames = Math.Clamp(output.FramesWanted(realDeltaSeconds), 0, MaximumFramesPerPump);
        if (frames == 0) return;
        if (scratch.Length < frames * 2) scratch = new float[Math.Max(frames * 2, scratch.Length * 2)];
        var span = scratch.AsSpan(0, frames * 2);
        // Counted before the mix, which drops the voices that end inside it: their last samples are limited too.
        var sounding = voices.Count > 0;
        Mix(span, frames);
        // Every sound of a round may start in the same frame: the limiter holds the sum below full scale.
        if (sounding) Mixer.Limiter.Process(span, SampleRate);
        else Mixer.Limiter.Reset();
        output.Submit(span);
    }

    /// <summary>
    /// Mixes every playing voice into the buffer (overwritten) and advances them by that many frames.
    /// This is the raw sum, before the master's headroom and limiter.
    /// </summary>
    public void Mix(Span<float> interleavedStereo, int frames)
    {
        if (frames < 0 || interleavedStereo.Length < frames * 2)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "The buffer holds fewer stereo frames.");
        var buffer = interleavedStereo[..(frames * 2)];
        buffer.Clear();
        UpdateDucks(frames);
        if (voices.Count == 0) return;
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            var source = v.Source;
            if (source.IsDestroyed || source.Node.IsDestroyed || !source.IsActiveAndEnabled)
            {
                v.Finished = true;
                continue;
            }
            if (source.Paused) continue;
            v.MixInto(buffer, frames, SampleRate, source.Gain * v.VolumeScale);
        }
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (!v.Finished) continue;
            voices.RemoveAt(i);
            v.Source.VoiceFinished(v);
        }
    }

    /// <summary>Marks the groups that have a voice playing and moves each duck toward its target.</summary>
    void UpdateDucks(int frames)
    {
        var groups = Mixer.Groups;
        var anyDuck = false;
        for (var i = 0; i < groups.Count; i++)
        {
            groups[i].Sounding = false;
            anyDuck |= groups[i].DuckedBy != null || groups[i].DuckGain != 1f;
        }
        if (!anyDuck) return;
        foreach (var v in voices)
        {
            if (v.Finished || v.Source.Paused || v.Source.IsDestroyed || !v.Source.IsActiveAndEnabled) continue;
            for (var g = v.Source.Group ?? Mixer.Master; g != null; g = g.Parent) g.Sounding = true;
        }
        var seconds = frames / (float)SampleRate;
        for (var i = 0; i < groups.Count; i++) groups[i].AdvanceDuck(seconds);
    }

    internal void AddVoice(AudioVoice voice) => voices.Add(voice);

    internal void RemoveVoice(AudioVoice voice) => voices.Remove(voice);

    /// <summary>Stops every voice, as when the engine shuts down.</summary>
    public void StopAll()
    {
        foreach (var v in voices.ToArray()) v.Source.Stop();
        voices.Clear();
    }
}
