using System.Collections;
using System.Globalization;
using Kivo.App.games;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// A real round of a game as a demo: an introduction, then 15 seconds of the round with a countdown
/// (which the owner may stop early), then a closing panel. The round under <see cref="holderGame"/>
/// starts when the screen is first shown and stops when the owner moves on.
/// </summary>
public sealed class Onboarding4 : OnboardingScreenBase
{
    public const float DemoSeconds = 15f;
    public const int DemoCharacterSpeed = 4;
    public const int DemoCharacterNumber = 3;

    [Required] public Node? holderGame;
    [Required] public Node? screen1;
    [Required] public Node? screenGame;
    [Required] public Node? screen2;
    [Required] public Text? timerText;
    [Required] public GameData? gameData;
    [Required] public GameType? gameType;

    readonly float duration = DemoSeconds;
    Coroutine? timerRoutine;

    public bool IsCountingDown => timerRoutine is { IsRunning: true };

    protected override void OnCreated()
    {
        // Made on a worker while the first screens were shown; here only its fields are set.
        gameType?.LoadContent();
        if (gameData != null)
        {
            gameData.CharacterSpeed = DemoCharacterSpeed;
            gameData.CharacterNumber = DemoCharacterNumber;
            gameData.GameType = gameType;
        }
        holderGame?.SetActive(true);
    }

    protected override void OnEnabled()
    {
        ShowStep();
        ShowStepDisplay(true);
    }

    /// <summary>The step counter shows over the introduction and the closing panel, not over the round.</summary>
    void ShowStepDisplay(bool shown)
    {
        textCurrentStep?.Node.SetActive(shown);
        progressSlider?.Node.SetActive(shown);
    }

    public void ButtonStartGame()
    {
        screen1?.SetActive(false);
        screenGame?.SetActive(true);
        ShowStepDisplay(false);
        StopRoutine(timerRoutine);
        timerRoutine = StartRoutine(Countdown());
    }

    IEnumerator Countdown()
    {
        var remaining = duration;
        while (remaining > 0)
        {
            if (timerText != null) timerText.Value = Whole(MathF.Ceiling(remaining));
            remaining -= Time.DeltaTime;
            yield return null;
        }
        if (timerText != null) timerText.Value = Whole(duration);
        screenGame?.SetActive(false);
        screen2?.SetActive(true);
        ShowStepDisplay(true);
    }

    static string Whole(float seconds) => ((int)seconds).ToString(CultureInfo.InvariantCulture);

    public void ButtonPause()
    {
        StopRoutine(timerRoutine);
        screenGame?.SetActive(false);
        screen2?.SetActive(true);
        ShowStepDisplay(true);
    }

    public void ButtonContinue()
    {
        holderGame?.SetActive(false);
        CompleteScreen();
    }

    public void ButtonSkip()
    {
        holderGame?.SetActive(false);
        SkipScreen();
    }
}
