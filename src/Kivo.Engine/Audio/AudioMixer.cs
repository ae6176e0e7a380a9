namespace Kivo.Engine.Audio;

/// <summary>
/// A mixer with groups ("Master" with "Music" and "Sounds" below it) and exposed parameters set in
/// decibels; a parameter bound to a group drives that group's attenuation. The master's sum goes
/// through <see cref="Limiter"/> on its way to the output, so many voices at once never clip.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this attenuation a group is silent.</summary>
    public const float SilenceDecibels = -80f;

    readonly Dictionary<string, Parameter> exposed = new(StringComparer.Ordinal);
    readonly List<AudioMixerGroup> groups = new();

    public AudioMixer()
    {
        Master = AddGroup("Master", null);
        Music = AddGroup("Music", Master);
        Sounds = AddGroup("Sounds", Master);
    }

    public AudioMixerGroup Master { get; }

    /// <summary>Headroom and peak limiting on the master's sum.</summary>
    public MasterLimiter Limiter { get; } = new();
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sounds { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group below the given one (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent)
    {
        if (FindGroup(name) != null) throw new ArgumentException($"The mixer already has a group named '{name}'.", nameof(name));
        var group = new AudioMixerGroup(name, parent ?? (groups.Count > 0 ? Master : null));
        groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.Find(g => g.Name == name);

    /// <summary>The group of that name, added below <paramref name="parent"/> when the mixer has none yet.</summary>
    public AudioMixerGroup FindOrAddGroup(string name, AudioMixerGroup? parent) => FindGroup(name) ?? AddGroup(name, parent);

    /// <summary>Exposes a parameter with its starting value in dB.</summary>
    public void Expose(string name, float decibels = 0f) => Expose(name, null, decibels);

    /// <summary>Exposes a parameter that drives the attenuation of a group.</summary>
    public void Expose(string name, AudioMixerGroup? group, float decibels = 0f)
    {
        exposed[name] = new Parameter(group);
        Apply(name, decibels);
    }

    /// <summary>Sets an exposed parameter; false when the mixer does not expose it.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!exposed.ContainsKey(name)) return false;
        Apply(name, decibels);
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        if (exposed.TryGetValue(name, out var p))
        {
            decibels = p.Value;
            return true;
        }
        decibels = 0f;
        return false;
    }

    public IEnumerable<string> ExposedParameters => exposed.Keys;

    /// <summary>10^(dB/20); -80 dB and below is silence.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= SilenceDecibels) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>20·log10(gain); silence reads as -80 dB.</summary>
    public static float GainToDecibels(float gain) =>
        gain <= 0f ? SilenceDecibels : Math.Max(SilenceDecibels, 20f * MathF.Log10(gain));

    void Apply(string name, float decibels)
    {
        var p = exposed[name];
        p.Value = decibels;
        if (p.Group != null) p.Group.VolumeDecibels = decibels;
    }

    sealed class Parameter(AudioMixerGroup? group)
    {
        public AudioMixerGroup? Group { get; } = group;
        public float Value { get; set; }
    }
}
