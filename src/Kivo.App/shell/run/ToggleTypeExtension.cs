namespace Kivo.App.shell.run;

/// <summary>The stored-preference key of each settings switch (1 on, 0 off, absent on).</summary>
public static class ToggleTypeExtension
{
    public static string PlayerPrefsKey(this ToggleType type) => type switch
    {
        ToggleType.Music => "is_music_enabled",
        ToggleType.Sound => "is_sound_enabled",
        ToggleType.Vibration => "is_vibration_enabled",
        ToggleType.Notifications => "is_notifications_enabled",
        _ => "no_key",
    };
}
