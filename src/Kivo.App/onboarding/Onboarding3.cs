namespace Kivo.App.onboarding;

/// <summary>What the app does for a cat.</summary>
public sealed class Onboarding3 : OnboardingScreenBase
{
    protected override void OnEnabled() => ShowStep();

    public void ButtonContinue() => CompleteScreen();

    public void ButtonSkip() => SkipScreen();
}
