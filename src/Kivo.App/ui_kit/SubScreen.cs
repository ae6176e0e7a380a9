using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// A full screen opened over a page (a form, the language list): it slides in from the right each
/// time it is shown and slides back out when it is hidden through <see cref="Hide"/>. It stretches
/// over its parent; the slide moves both horizontal edges.
/// </summary>
public sealed class SubScreen : Component
{
    public const float SlideSeconds = 0.25f;

    LayoutRect? rect;
    bool hiding;

    /// <summary>True while it slides out.</summary>
    public bool IsHiding => hiding;

    protected override void OnCreated() => rect = GetComponent<LayoutRect>();

    protected override void OnEnabled()
    {
        hiding = false;
        if (rect is null) return;
        Tweens.Cancel(rect);
        var from = Width;
        SetX(from);
        Tweens.Value(rect, from, 0f, SlideSeconds, SetX).SetEase(Ease.OutCubic);
    }

    protected override void OnDisabled()
    {
        hiding = false;
        if (rect is null) return;
        Tweens.Cancel(rect);
        SetX(0f);
    }

    /// <summary>Slides the screen out and hides it; a node without a slide is hidden at once.</summary>
    public static void Hide(Node screen)
    {
        if (!screen.ActiveSelf) return;
        var slide = screen.GetComponent<SubScreen>();
        if (slide is null || slide.rect is null || !slide.IsActiveAndEnabled)
        {
            screen.SetActive(false);
            return;
        }
        if (slide.hiding) return;
        slide.hiding = true;
        var r = slide.rect;
        Tweens.Cancel(r);
        Tweens.Value(r, r.OffsetMin.X, slide.Width, SlideSeconds, slide.SetX).SetEase(Ease.OutCubic)
            .OnComplete(() => screen.SetActive(false));
    }

    float Width => rect?.ParentRect?.Size.X is > 0 and var w ? w : ScreenExtension.GetRelativeScreenWidth();

    void SetX(float x)
    {
        if (rect is null) return;
        rect.OffsetMin = rect.OffsetMin with { X = x };
        rect.OffsetMax = rect.OffsetMax with { X = x };
    }
}
