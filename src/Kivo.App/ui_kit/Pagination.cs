/*
 * Eases one dot's size between two looks while its colour switches at once; PaginationHolder
 * lights the first dot with SetInitialActive, then pairs Deactivate on the old dot with Activate
 * on the next.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>One pager dot: the active dot is a wider pill in the active colour.</summary>
public sealed class Pagination : Component
{
    public SKColor activeColor = KivoColors.SlateBlue;
    public SKColor inactiveColor = KivoColors.PaleBlue;
    public Vector2 activeSize = new(50, 25);
    public Vector2 inactiveSize = new(25, 25);
    public float animationTime = 0.3f;

    LayoutRect? rectTransform;
    Image? image;

    protected override void OnCreated()
    {
        rectTransform = GetComponent<LayoutRect>() ?? AddComponent<LayoutRect>();
        // May be null: a dot without an image still changes size, just not colour.
        image = GetComponent<Image>();
    }

    protected override void OnDestroyed()
    {
        if (rectTransform != null) Tweens.Cancel(rectTransform);
    }

    public void SetInitialActive()
    {
        if (rectTransform is null) return;
        // A resize still running would overwrite the size set next.
        Tweens.Cancel(rectTransform);
        rectTransform.SizeDelta = activeSize;
        if (image != null) image.Color = activeColor;
    }

    public void Activate() => Show(activeSize, activeColor);

    public void Deactivate() => Show(inactiveSize, inactiveColor);

    void Show(Vector2 size, SKColor colour)
    {
        // Before OnCreated, or once the rect is destroyed, the colour is left alone too.
        if (rectTransform is not { IsDestroyed: false }) return;
        rectTransform.TweenSize(size, animationTime);
        if (image != null) image.Color = colour;
    }
}
