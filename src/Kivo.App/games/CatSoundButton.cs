using System.Collections;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// One button of the cat sound board. While its sound plays it shows a stop sign and a ring that
/// fills with the sound's progress, a step of a hundredth of the clip at a time; the ring is done,
/// and the button idle again, when the sound ends. The board's manager plays and stops the sound.
/// </summary>
public sealed class CatSoundButton : Component
{
    /// <summary>Steps of the ring over the clip's length.</summary>
    public const int ProgressSteps = 100;

    static readonly RunEvent<CatSoundButton> PressedEvent = new();

    [Required] public AudioClip? audioClip;

    /// <summary>The ring, an image filled radially from 0 to 1.</summary>
    public Image? imageTimer;

    /// <summary>The stop sign shown while the sound plays.</summary>
    public Node? holderStop;

    /// <summary>The button shows a playing sound.</summary>
    public bool isPlaying;

    internal float timerStepLength;
    Tween? timerTween;
    double startedAt;

    /// <summary>Raised when a button is pressed, with the button; the board's manager listens.</summary>
    public static event Action<CatSoundButton> CatSoundButtonPressed
    {
        add => PressedEvent.Add(value);
        remove => PressedEvent.Remove(value);
    }

    float ClipLength => audioClip?.Length ?? 0f;

    /// <summary>The ring's fill now, 0 to 1.</summary>
    public float Fill => imageTimer?.FillAmount ?? 0f;

    protected override void OnStarted() => timerStepLength = ClipLength / ProgressSteps;

    /// <summary>Bound to the button.</summary>
    public void ButtonPlayStopSounds() => PressedEvent.Invoke(this);

    public void PlaySound()
    {
        StopProgress();
        holderStop?.SetActive(true);
        SetFill(0f);
        imageTimer?.Node.SetActive(true);
        startedAt = Engine.Clock.TimeSinceStart;
        isPlaying = true;
        StartRoutine(Progress());
    }

    public void StopSound()
    {
        StopProgress();
        isPlaying = false;
        holderStop?.SetActive(false);
        SetFill(0f);
        imageTimer?.Node.SetActive(false);
    }

    // The ring follows the time the sound has played, so frames longer than a step never leave it
    // behind, and it ends when the sound does rather than a few steps after.
    IEnumerator Progress()
    {
        while (true)
        {
            if (Played() >= ClipLength || Fill >= 1f)
            {
                StopSound();
                yield break;
            }
            yield return new WaitForSeconds(timerStepLength);
            if (ClipLength <= 0f) continue;
            var to = Math.Clamp((float)((Played() + timerStepLength) / ClipLength), Fill, 1f);
            timerTween?.Cancel();
            timerTween = Tweens.Value(this, Fill, to, timerStepLength, SetFill).SetEase(Ease.Linear);
        }
    }

    double Played() => Engine.Clock.TimeSinceStart - startedAt;

    // A stop also ends the fill's tween, or it would go on filling the ring it just reset.
    void StopProgress()
    {
        StopAllRoutines();
        timerTween?.Cancel();
        timerTween = null;
    }

    void SetFill(float value)
    {
        if (imageTimer is { IsDestroyed: false }) imageTimer.FillAmount = value;
    }
}
