using Kivo.App.cloud.analytics;
using Kivo.App.shell.run;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// The cat sound board's one player: at most one sound at a time, a press on the playing button
/// stops it, and every fourth sound started asks for an interstitial. When that ad shows, the sound
/// waits for it and plays once the ad has closed, so it is heard with the board. Hiding the board
/// stops the sound (and forgets one that waited).
/// </summary>
public sealed class CatSoundsManager : Component
{
    /// <summary>Sounds started between two interstitial requests, less one.</summary>
    public const int SoundsPerInterstitial = 3;

    [Required] public AudioSource? audioSource;
    [Required] public AdViewRequesterSO? adViewRequesterSO;

    CatSoundButton? currentSound;
    CatSoundButton? waitingForAd;

    ScreenStage Stage => adViewRequesterSO!.Stage;

    /// <summary>The last button started, or none.</summary>
    public CatSoundButton? CurrentSound => currentSound;

    /// <summary>Sounds started since the last interstitial request; it keeps its value while the board is hidden.</summary>
    public int InterstitialCounter { get; private set; }

    protected override void OnCreated() => CatSoundButton.CatSoundButtonPressed += OnCatSoundButtonPressed;

    protected override void OnDestroyed()
    {
        CatSoundButton.CatSoundButtonPressed -= OnCatSoundButtonPressed;
        StopWaiting();
    }

    protected override void OnDisabled()
    {
        StopWaiting();
        currentSound?.StopSound();
        audioSource?.Stop();
    }

    /// <summary>The sound chosen when its interstitial came up, waiting for the ad to close; none otherwise.</summary>
    public CatSoundButton? WaitingForAd => waitingForAd;

    void OnCatSoundButtonPressed(CatSoundButton button)
    {
        if (button is null || button.audioClip is not { } clip) return;
        if (currentSound is { isPlaying: true } playing)
        {
            playing.StopSound();
            audioSource?.Stop();
            if (playing == button) return;
        }
        InterstitialCounter++;
        if (InterstitialCounter > SoundsPerInterstitial)
        {
            InterstitialCounter = 0;
            adViewRequesterSO!.RiseRequestInterstitial();
            if (Stage.IsAdOnScreen)
            {
                waitingForAd = button;
                Stage.Changed += OnStageChanged;
                return;
            }
        }
        Play(button, clip);
    }

    void Play(CatSoundButton button, AudioClip clip)
    {
        currentSound = button;
        button.PlaySound();
        if (audioSource != null)
        {
            audioSource.Clip = clip;
            audioSource.Play();
        }
        KivoAnalytics.TrackSoundPlayed(clip.Name);
    }

    void OnStageChanged()
    {
        if (Stage.IsAdOnScreen || waitingForAd is not { } button) return;
        StopWaiting();
        if (IsActiveAndEnabled && !button.IsDestroyed && button.audioClip is { } clip) Play(button, clip);
    }

    void StopWaiting()
    {
        if (waitingForAd is null) return;
        waitingForAd = null;
        Stage.Changed -= OnStageChanged;
    }
}
