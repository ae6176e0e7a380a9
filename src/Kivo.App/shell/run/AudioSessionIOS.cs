using Kivo.Engine.Audio;
using Kivo.Engine.Core;

namespace Kivo.App.shell.run;

/// <summary>
/// Phones need the audio session switched to play in silent mode; the desktop always plays,
/// so this has nothing to do here.
/// </summary>
public sealed class AudioSessionIOS : Component
{
    public AudioSource? audioSource;

    public static void EnableAudioPlaybackInSilentMode() { }
}
