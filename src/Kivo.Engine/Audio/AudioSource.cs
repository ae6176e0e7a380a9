using Kivo.Engine.Core;

namespace Kivo.Engine.Audio;

/// <summary>
/// Plays clips on its node: one main clip (play from the start, stop, pause, loop) and any number of
/// overlapping one-shots. Disabling or destroying the source stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    float volume = 1f;
    AudioVoice? main;
    readonly List<AudioVoice> oneShots = new();
    bool paused;

    /// <summary>The main clip; changing it stops the clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }
    AudioClip? clip;

    /// <summary>Linear volume in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>Plays the main clip from the start whenever the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>The mixer group this source feeds; null feeds the master group.</summary>
    public AudioMixerGroup? Group { get; set; }

    /// <summary>True while the main clip or a one-shot is playing and not paused.</summary>
    public bool IsPlaying => !paused && (main != null || oneShots.Count > 0);

    public bool IsPaused => paused && (main != null || oneShots.Count > 0);

    /// <summary>Seconds into the main clip; 0 when nothing plays. Setting it seeks.</summary>
    public float Time
    {
        get => main is { } v ? (float)(v.Position / v.Clip.SampleRate) : 0f;
        set
        {
            if (main is { } v) v.Position = Math.Clamp(value, 0f, v.Clip.Length) * (double)v.Clip.SampleRate;
        }
    }

    AudioSystem System => Engine.Audio;

    /// <summary>Plays the main clip from its start; a clip already playing restarts.</summary>
    public void Play()
    {
        if (clip is null) return;
        if (!CanPlay()) return;
        StopMain();
        paused = false;
        main = new AudioVoice(this, clip, 1f, oneShot: false);
        System.AddVoice(main);
    }

    /// <summary>Plays a clip once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Engine.Log.Warning("PlayOneShot was called with no clip.", this);
            return;
        }
        if (!CanPlay()) return;
        var voice = new AudioVoice(this, oneShot, Math.Max(0f, volumeScale), oneShot: true);
        oneShots.Add(voice);
        System.AddVoice(voice);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in oneShots) System.RemoveVoice(v);
        oneShots.Clear();
        paused = false;
    }

    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    internal bool Paused => paused;

    internal void VoiceFinished(AudioVoice voice)
    {
        if (ReferenceEquals(voice, main)) main = null;
        else oneShots.Remove(voice);
    }

    /// <summary>Linear gain of this source's voices in the mixer, before each voice's own scale.</summary>
    internal float Gain => volume * (Group ?? System.Mixer.Master).EffectiveGain;

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    bool CanPlay()
    {
        if (IsActiveAndEnabled && !Node.IsDestroyed) return true;
        Engine.Log.Warning("Can not play a disabled audio source", this);
        return false;
    }

    void StopMain()
    {
        if (main is null) return;
        System.RemoveVoice(main);
        main = null;
    }
}
