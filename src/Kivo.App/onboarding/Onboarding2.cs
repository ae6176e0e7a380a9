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

    public void ButtonContinue() => CompleteScreen();
}
