using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>An appeal to rate the app in the store, with its step; no skip.</summary>
public sealed class Onboarding2 : OnboardingScreenBase
{
    [Required] public Image? imageStoreLogo;
    [Required] public Sprite? spriteGooglePlay;

    protected override void OnEnabled()
    {
        if (imageStoreLogo != null) imageStoreLogo.Sprite = spriteGooglePlay;
        ShowStep();
    }

    /// <summary>The store's review, with the store's page where the review is not offered (as in the settings).</summary>
    public Action? rateInStore;

    /// <summary>Rates in the store, then moves on: the owner returns to the next step.</summary>
    public void ButtonRate()
    {
        rateInStore?.Invoke();
        CompleteScreen();
    }

    public void ButtonContinue() => CompleteScreen();
}
