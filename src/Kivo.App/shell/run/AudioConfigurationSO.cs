/*
 * Reads the music, sound and vibration switches from the preferences on each use and caches none
 * of them. SetVolume pushes the first two to the mixer as full volume or silence, so it must be
 * called again after a switch changes; vibration is only read by callers.
 */
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;

namespace Kivo.App.shell.run;

/// <summary>Applies the stored music and sound switches to the mixer.</summary>
public sealed class AudioConfigurationSO
{
    public const string MusicVolumeParameter = "musicVolume";
    public const string SoundVolumeParameter = "soundVolume";

    public AudioMixer audioMixer;
    readonly Preferences prefs;

    public AudioConfigurationSO(AudioMixer audioMixer, Preferences prefs)
    {
        this.audioMixer = audioMixer;
        this.prefs = prefs;
    }

    bool MusicEnabled => IsOn(ToggleType.Music);
    bool SoundEffectsEnabled => IsOn(ToggleType.Sound);
    public bool HapticEnabled => IsOn(ToggleType.Vibration);

    /// <summary>
    /// A switch never stored counts as on; a stored value other than 1 is off.
    /// </summary>
    bool IsOn(ToggleType type) => prefs.GetInt(type.PlayerPrefsKey(), 1) == 1;

    public void SetVolume()
    {
        SetGroupVolume(MusicVolumeParameter, MusicEnabled ? 1f : 0f);
        SetGroupVolume(SoundVolumeParameter, SoundEffectsEnabled ? 1f : 0f);
    }

    void SetGroupVolume(string parameter, float normalized)
    {
        // An unknown parameter is only logged, so the other group is still set.
        if (!audioMixer.SetFloat(parameter, NormalizedToMixerValue(normalized)))
            Log.Error("AudioConfigurationData>SetGroupVolume: The AudioMixer parameter was not found");
    }

    /// <summary>0..1 to decibels: 1 is 0 dB, 0 is -80 dB (silence).</summary>
    public static float NormalizedToMixerValue(float normalizedValue) => (normalizedValue - 1f) * 80f;
}
