namespace Kivo.Engine.Audio;

/// <summary>
/// A bus of the mixer: its attenuation in dB applies to every voice routed through it and its
/// children. A group may duck under another: while a voice of that group plays, this one goes down
/// by <see cref="DuckDecibels"/> (quickly) and comes back (slowly) once it has finished.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>The group this one feeds into; null for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Attenuation in dB; 0 leaves the signal as it is, -80 or less silences it.</summary>
    public float VolumeDecibels { get; set; }

    /// <summary>The group whose playing voices lower this one; null for none.</summary>
    public AudioMixerGroup? DuckedBy { get; set; }

    /// <summary>How far this group goes down while <see cref="DuckedBy"/> plays, in dB.</summary>
    public float DuckDecibels { get; set; } = -10f;

    /// <summary>Time constants of the duck going down and coming back.</summary>
    public float DuckAttackSeconds { get; set; } = 0.015f;
    public float DuckReleaseSeconds { get; set; } = 0.3f;

    /// <summary>The duck's gain now: 1 when not ducked.</summary>
    public float DuckGain { get; internal set; } = 1f;

    /// <summary>Set by each mix: a voice routed through this group (or a child) is playing.</summary>
    internal bool Sounding { get; set; }

    /// <summary>Linear gain of this group and every group above it, ducks included.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= AudioMixer.DecibelsToGain(g.VolumeDecibels) * g.DuckGain;
            return gain;
        }
    }

    /// <summary>Moves the duck toward where it should be after <paramref name="seconds"/> of sound.</summary>
    internal void AdvanceDuck(float seconds)
    {
        var target = DuckedBy is { Sounding: true } ? AudioMixer.DecibelsToGain(DuckDecibels) : 1f;
        var tau = target < DuckGain ? DuckAttackSeconds : DuckReleaseSeconds;
        DuckGain = tau <= 0f ? target : target + (DuckGain - target) * MathF.Exp(-seconds / tau);
        if (Math.Abs(DuckGain - target) < 1e-4f) DuckGain = target;
    }

    public override string ToString() => Name;
}
