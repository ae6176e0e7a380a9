namespace Kivo.Engine.Audio;

/// <summary>
/// An attack-decay-sustain-release envelope, times in seconds and sustain as a level in [0, 1].
/// The release ends with the sound.
/// </summary>
public readonly record struct Adsr(float AttackSeconds, float DecaySeconds, float Sustain, float ReleaseSeconds)
{
    /// <summary>A short pluck: quick attack, falls to nothing.</summary>
    public static Adsr Pluck => new(0.005f, 0.12f, 0f, 0.02f);

    /// <summary>A held note with soft edges.</summary>
    public static Adsr Pad => new(0.08f, 0.1f, 0.8f, 0.15f);

    /// <summary>Level at a time into a sound of the given length.</summary>
    public float LevelAt(float seconds, float lengthSeconds)
    {
        if (seconds < 0f || seconds > lengthSeconds) return 0f;
        float level;
        if (seconds < AttackSeconds) level = seconds / AttackSeconds;
        else if (seconds < AttackSeconds + DecaySeconds) level = 1f - (1f - Sustain) * ((seconds - AttackSeconds) / DecaySeconds);
        else level = Sustain;
        var untilEnd = lengthSeconds - seconds;
        if (ReleaseSeconds > 0f && untilEnd < ReleaseSeconds) level *= untilEnd / ReleaseSeconds;
        return Math.Clamp(level, 0f, 1f);
    }
}
