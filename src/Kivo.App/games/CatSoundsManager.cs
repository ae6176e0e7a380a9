using Kivo.App.cloud.analytics;
using Kivo.App.shell.run;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// The cat sound board's one player: at most one sound at a time, a press on the playing button
/// stops it, and every fourth sound started asks for an interstitial. Hiding the board stops the sound.
/// </summary>
public sealed class CatSoundsManager : Component
{
    /// <summary>Sounds started between two interstitial requests, less one.</summary>
    public const int SoundsPerInterstitial = 3;

    [Required] public AudioSource? audioSource;
    [Required] public AdViewRequesterSO? adViewRequesterSO;

    CatSoundButton? currentSound;

    /// <summary>The last button started, or none.</summary>
    public CatSoundButton? CurrentSound => currentSound;

    /// <summary>Sounds started since the last interstitial request; it keeps its value while the board is hidden.</summary>
    public int InterstitialCounter { get; private set; }

    protected override void OnCreated() => CatSoundButton.CatSoundButtonPressed += OnCatSoundButtonPressed;

    protected override void OnDestroyed() => CatSoundButton.CatSoundButtonPressed -= OnCatSoundButtonPressed;

    protected override void OnDisabled()
    {
        currentSound?.StopSound();
        audioSource?.Stop();
    }

    void OnCatSoundButtonPressed(CatSoundButton button)
    {
        if (button is null || button.audioClip is not { } clip) return;
        if (currentSound is { isPlaying: true } playing)
        {
            playing.StopSound();
            audioSource?.Stop();
            if (playing == button) return;
        }
        currentSound = button;
        button.PlaySound();
        if (audioSource != null)
        {
            audioSource.Clip = clip;
            audioSource.Play();
        }
        KivoAnalytics.TrackSoundPlayed(clip.Name);
        InterstitialCounter++;
        if (InterstitialCounter > SoundsPerInterstitial)
        {
            adViewRequesterSO!.RiseRequestInterstitial();
            InterstitialCounter = 0;
        }
    }
}
