namespace Kivo.Engine.Audio;

/// <summary>A mixer with groups and exposed parameters set in decibels.</summary>
public sealed class AudioMixer
{
    readonly Dictionary<string, float> exposed = new(StringComparer.Ordinal);

    /// <summary>Exposes a parameter with its starting value in dB.</summary>
    public void Expose(string name, float decibels = 0f) => exposed[name] = decibels;

    /// <summary>Sets an exposed parameter; false when the mixer does not expose it.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!exposed.ContainsKey(name)) return false;
        exposed[name] = decibels;
        return true;
    }

    public bool GetFloat(string name, out float decibels) => exposed.TryGetValue(name, out decibels);
}
