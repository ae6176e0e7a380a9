/*
 * Collects the character traits chosen on one questionnaire step, with MultiChoice.Toggle keeping
 * list and buttons in step and ButtonContinue storing the list in the record.
 */
using Kivo.App.cats;

namespace Kivo.App.onboarding;

/// <summary>The cat's character (several answers).</summary>
public sealed class Onboarding6 : OnboardingScreenBase
{
    public List<ButonOnboarding6> buttons = new();

    readonly List<CatPersonalityType> buttonSelectedTypes = new();

    public IReadOnlyList<CatPersonalityType> SelectedTypes => buttonSelectedTypes;

    protected override void OnEnabled()
    {
        ShowStep();
        ButonOnboarding6.ButtonSelected += OnButtonSelected;
    }

    /// <summary>
    /// The event is static: a screen left subscribed would keep toggling while hidden.
    /// </summary>
    protected override void OnDisabled() => ButonOnboarding6.ButtonSelected -= OnButtonSelected;

    void OnButtonSelected(CatPersonalityType value) => MultiChoice.Toggle(buttonSelectedTypes, buttons, value);

    public void ButtonContinue()
    {
        // The record shares this list, so later toggles reach it.
        onboardingDataSO!.CatPersonalityTypeList = buttonSelectedTypes;
        CompleteScreen();
    }

    public void ButtonSkip() => SkipScreen();

    public override string? GetAnalyticsSelections() => MultiChoice.Selections(buttonSelectedTypes);
}
