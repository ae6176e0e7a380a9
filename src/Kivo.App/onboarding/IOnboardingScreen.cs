namespace Kivo.App.onboarding;

/// <summary>A screen of the questionnaire as a caller sees it.</summary>
public interface IOnboardingScreen
{
    void Show();
    void Hide();
    bool CanSkip { get; }
    ScreenResult GetResult();
}
