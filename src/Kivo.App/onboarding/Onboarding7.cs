using Kivo.App.cats;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>The cat's name and age group (one answer, written into the record at each press), with its photo.</summary>
public sealed class Onboarding7 : OnboardingScreenBase
{
    public const int NameLimit = 30;

    [Required] public InputField? catNameInputField;
    public List<ButtonOnboarding7> buttons = new();

    protected override void OnEnabled()
    {
        ShowStep();
        ButtonOnboarding7.ButtonSelected += OnButtonSelected;
    }

    protected override void OnDisabled() => ButtonOnboarding7.ButtonSelected -= OnButtonSelected;

    void OnButtonSelected(CatAgeType age)
    {
        foreach (var button in buttons)
        {
            if (button.buttonType == age)
            {
                button.Activate();
                onboardingDataSO!.age = age;
            }
            else
            {
                button.Deactivate();
            }
        }
    }

    /// <summary>The name goes into the record (spaces around it dropped); an age chosen before stays even when skipped.</summary>
    public void ButtonContinue()
    {
        onboardingDataSO!.catName = catNameInputField!.Text.Trim();
        CompleteScreen();
    }

    public void ButtonSkip() => SkipScreen();

    public override string? GetAnalyticsSelections()
    {
        var name = string.IsNullOrEmpty(catNameInputField!.Text.Trim()) ? "empty" : "provided";
        return "name=" + name + ",age=" + onboardingDataSO!.age;
    }
}
