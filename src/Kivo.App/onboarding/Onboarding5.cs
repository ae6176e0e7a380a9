/*
 * Collects the activities chosen on one questionnaire step. While the screen is enabled, presses
 * arrive through a static event, MultiChoice.Toggle updates the list and the buttons, and
 * ButtonContinue puts the list into the record.
 */
using Kivo.App.cats;

namespace Kivo.App.onboarding;

/// <summary>What the cat loves doing (several answers).</summary>
public sealed class Onboarding5 : OnboardingScreenBase
{
    public List<ButonOnboarding5> buttons = new();

    readonly List<FavoriteActivityType> buttonSelectedTypes = new();

    public IReadOnlyList<FavoriteActivityType> SelectedTypes => buttonSelectedTypes;

    protected override void OnEnabled()
    {
        ShowStep();
        ButonOnboarding5.ButtonSelected += OnButtonSelected;
    }

    protected override void OnDisabled() => ButonOnboarding5.ButtonSelected -= OnButtonSelected;

    void OnButtonSelected(FavoriteActivityType value) => MultiChoice.Toggle(buttonSelectedTypes, buttons, value);

    public void ButtonContinue()
    {
        // Assigns the list itself, not a copy, so later toggles here change the record too.
        onboardingDataSO!.FavoriteActivityTypeList = buttonSelectedTypes;
        CompleteScreen();
    }

    public void ButtonSkip() => SkipScreen();

    public override string? GetAnalyticsSelections() => MultiChoice.Selections(buttonSelectedTypes);
}
