/*
 * Names the settings switches that PlayerPrefsKey maps to preference keys; unmapped values share
 * "no_key".
 */
namespace Kivo.App.shell.run;

public enum ToggleType
{
    Music = 0,
    Sound = 1,
    Vibration = 2,
    Notifications = 3,
}
