using Kivo.App.cats;

namespace Kivo.App.onboarding;

/// <summary>What the cat needs (several answers), with a way to the login screen for owners who have an account.</summary>
public sealed class Onboarding1 : OnboardingScreenBase
{
    public List<ButonOnboarding1> buttons = new();

    readonly List<CatNeedsType> buttonSelectedTypes = new();

    /// <summary>The needs chosen, in the order they were chosen.</summary>
    public IReadOnlyList<CatNeedsType> SelectedTypes => buttonSelectedTypes;

    protected override void OnEnabled()
    {
        ShowStep();
        ButonOnboarding1.ButtonSelected += OnButtonSelected;
    }

    protected override void OnDisabled() => ButonOnboarding1.ButtonSelected -= OnButtonSelected;

    void OnButtonSelected(CatNeedsType value) => MultiChoice.Toggle(buttonSelectedTypes, buttons, value);

    /// <summary>The record takes this screen's list itself, so later toggles here change it too.</summary>
    public void ButtonContinue()
    {
        onboardingDataSO!.CatNeedsType = buttonSelectedTypes;
        CompleteScreen();
    }

    public void ButtonSkip() => SkipScreen();

    public void ButtonSignIn() => EscapeToLogin();

    public override string? GetAnalyticsSelections() => MultiChoice.Selections(buttonSelectedTypes);
}
