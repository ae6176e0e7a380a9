using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.onboarding;

/// <summary>Slides a screen's rectangle in from the right and out to the left, for bindings that animate screens.</summary>
public sealed class OnboardingScreen : Component
{
    public const float SlideSeconds = 0.5f;

    public bool isInitialScreen;

    LayoutRect? rectTransform;
    float relativeScreenWidth;

    protected override void OnCreated()
    {
        rectTransform = Node.GetComponent<LayoutRect>();
        relativeScreenWidth = ScreenExtension.GetRelativeScreenWidth();
        if (!isInitialScreen && rectTransform != null) rectTransform.AnchoredX = relativeScreenWidth;
    }

    public void ShowScreen() => rectTransform?.TweenAnchoredX(0, SlideSeconds).SetEase(Ease.Linear);

    public void HideScreen() => rectTransform?.TweenAnchoredX(-relativeScreenWidth, SlideSeconds).SetEase(Ease.Linear);
}
