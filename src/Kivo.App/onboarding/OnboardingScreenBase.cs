using System.Globalization;
using Kivo.App.cats;
using Kivo.App.cloud.analytics;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// A screen of the questionnaire: its type (the analytics step name), its 1-based step among the
/// screens, the working record its answers go into, and the step counter and progress bar that
/// screens with a step display show. Completing, skipping and escaping to the login screen are
/// reported through run-wide events that the controller follows.
/// </summary>
public abstract class OnboardingScreenBase : Component, IOnboardingScreen
{
    /// <summary>The screens' types; a value's name is the screen's analytics step name.</summary>
    public enum OnboardingScreenType
    {
        Onboarding1 = 0,
        Onboarding2 = 1,
        Onboarding3 = 2,
        Onboarding4 = 3,
        Onboarding5 = 4,
        Onboarding6 = 5,
        Onboarding7 = 6,
        Onboarding8 = 7,
    }

    static readonly RunEvent ScreenCompletedEvent = new();
    static readonly RunEvent ScreenSkippedEvent = new();
    static readonly RunEvent EscapeToLoginRequestedEvent = new();

    public static event Action? ScreenCompleted { add => ScreenCompletedEvent.Add(value); remove => ScreenCompletedEvent.Remove(value); }
    public static event Action? ScreenSkipped { add => ScreenSkippedEvent.Add(value); remove => ScreenSkippedEvent.Remove(value); }
    public static event Action? EscapeToLoginRequested { add => EscapeToLoginRequestedEvent.Add(value); remove => EscapeToLoginRequestedEvent.Remove(value); }

    public OnboardingScreenType onboardingScreenType;

    /// <summary>The 1-based step of this screen and the number of screens, set by the controller before it shows the screen.</summary>
    public int currentStep;
    public int totalSteps;

    [Required] public OnboardingDataSO? onboardingDataSO;

    /// <summary>The step counter ("3/8") and progress bar, on the screens that show their step.</summary>
    public Text? textCurrentStep;
    public Slider? progressSlider;

    float showTimestamp;

    public bool CanSkip => false;

    public string ScreenName => onboardingScreenType.ToString();

    /// <summary>Real seconds since start (unaffected by the time scale).</summary>
    float RealNow => (float)Engine.Clock.RealTimeSinceStart;

    /// <summary>Real seconds since the screen was last shown.</summary>
    public float SecondsShown => RealNow - showTimestamp;

    public void RecordShown() => showTimestamp = RealNow;

    public virtual void Show()
    {
        Node.SetActive(true);
        RecordShown();
    }

    public virtual void Hide() => Node.SetActive(false);

    public ScreenResult GetResult() => new(ScreenName, SecondsShown, false);

    /// <summary>The answers of this screen for analytics, or none.</summary>
    public virtual string? GetAnalyticsSelections() => null;

    /// <summary>The screen is answered: analytics, then the controller moves on.</summary>
    public void CompleteScreen()
    {
        KivoAnalytics.TrackOnboardingStepCompleted(ScreenName, currentStep, SecondsShown, GetAnalyticsSelections());
        ScreenCompletedEvent.Invoke();
    }

    /// <summary>The screen is skipped: nothing is written into the record.</summary>
    public void SkipScreen()
    {
        KivoAnalytics.TrackOnboardingStepSkipped(ScreenName, currentStep, SecondsShown);
        ScreenSkippedEvent.Invoke();
    }

    public void EscapeToLogin() => EscapeToLoginRequestedEvent.Invoke();

    /// <summary>Draws "step/total" and the progress bar, on the screens that have them.</summary>
    protected void ShowStep()
    {
        if (textCurrentStep != null) textCurrentStep.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", currentStep, totalSteps);
        if (progressSlider != null) progressSlider.Value = totalSteps > 0 ? currentStep / (float)totalSteps : 0f;
    }
}
