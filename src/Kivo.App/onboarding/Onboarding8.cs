using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>
/// The result: the cat greeted by name ("Meet Mia!", a text of every language with the name as its
/// argument) with its photo, or the configured title and picture for a cat without them. Only the
/// first press of Continue or Skip counts until the screen is shown again.
/// </summary>
public sealed class Onboarding8 : OnboardingScreenBase
{
    [Required] public Text? textCatFeature;
    [Required] public Text? textBlogTitle;

    /// <summary>The photo; under it the configured picture shows while there is none.</summary>
    [Required] public PhotoView? imageCat;

    /// <summary>The feature text with the cat's name as its single argument {0}, and without.</summary>
    [Required] public LocalizedString? localizedStringWithName;
    [Required] public LocalizedString? localizedStringWithoutName;

    /// <summary>The title with the cat's name as its single argument {0}.</summary>
    [Required] public LocalizedString? localizedStringMeet;

    bool isPressed;
    LocalizedString? configuredTitle;

    protected override void OnCreated()
    {
        configuredTitle = textBlogTitle?.Node.GetComponent<LocalizedText>()?.reference;
    }

    protected override void OnEnabled()
    {
        isPressed = false;
        ShowStep();
        Redraw();
    }

    void Redraw()
    {
        var name = onboardingDataSO?.catName;
        if (string.IsNullOrEmpty(name))
        {
            Bind(textCatFeature, localizedStringWithoutName);
            Bind(textBlogTitle, configuredTitle);
        }
        else
        {
            Bind(textCatFeature, localizedStringWithName, name);
            Bind(textBlogTitle, localizedStringMeet, name);
        }
        imageCat?.Show(onboardingDataSO?.profileTexture);
    }

    /// <summary>Makes a text follow an entry (with arguments) through language changes.</summary>
    static void Bind(Text? text, LocalizedString? entry, params object[] arguments)
    {
        if (text is null || entry is null) return;
        var binding = text.Node.GetComponent<LocalizedText>() ?? text.Node.AddComponent<LocalizedText>();
        binding.target = text;
        binding.reference = entry;
        binding.arguments = arguments;
        binding.Refresh();
    }

    public void ButtonContinue()
    {
        if (isPressed) return;
        isPressed = true;
        CompleteScreen();
    }

    public void ButtonSkip()
    {
        if (isPressed) return;
        isPressed = true;
        SkipScreen();
    }
}
