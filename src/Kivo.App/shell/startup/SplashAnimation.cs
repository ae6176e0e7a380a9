using System.Collections;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.shell.startup;

/// <summary>
/// The splash: the cat mark pops in, the name and tagline rise, the splash fades out over the
/// waiting backdrop, and then the controller is told the animation is over, so what the app shows
/// next (the loading overlay, a screen) appears after the splash and never shows through it.
/// </summary>
public sealed class SplashAnimation : Component
{
    const float PopSeconds = 0.55f;
    const float TitleDelaySeconds = 0.35f;
    const float RiseSeconds = 0.45f;
    const float HoldSeconds = 0.7f;
    const float FadeSeconds = 0.6f;
    const float RiseUnits = 40f;

    [Required] public SplashScreenController? controller;
    public LayoutRect? logo;
    public CanvasGroup? titleGroup;
    public CanvasGroup? splashGroup;
    public Vector2 logoSize = new(520, 520);

    protected override void OnStarted() => StartRoutine(Play());

    IEnumerator Play()
    {
        if (logo != null)
        {
            logo.SizeDelta = logoSize * 0.2f;
            logo.TweenSize(logoSize, PopSeconds).SetEase(Ease.OutBack);
        }
        if (titleGroup != null)
        {
            titleGroup.Alpha = 0;
            var rect = titleGroup.Node.GetComponent<LayoutRect>();
            var rest = rect?.AnchoredPosition ?? Vector2.Zero;
            yield return new WaitForSeconds(TitleDelaySeconds);
            Tweens.Value(titleGroup, 0f, 1f, RiseSeconds, t =>
            {
                titleGroup.Alpha = t;
                if (rect != null) rect.AnchoredPosition = rest - new Vector2(0, RiseUnits * (1 - t));
            }).SetEase(Ease.OutCubic);
        }
        yield return new WaitForSeconds(RiseSeconds + HoldSeconds);
        if (splashGroup != null)
        {
            splashGroup.TweenAlpha(0f, FadeSeconds).SetEase(Ease.InQuad);
            yield return new WaitForSeconds(FadeSeconds);
            // Faded out, it waits a moment to be switched off; touches go to what is shown now.
            splashGroup.BlocksRaycasts = false;
        }
        controller!.OnAnimationComplete();
    }
}
