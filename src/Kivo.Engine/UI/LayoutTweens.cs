using System.Numerics;
using Kivo.Engine.Tweening;

namespace Kivo.Engine.UI;

/// <summary>Tweens of layout rectangles and groups; each has the rectangle as its target, so cancelling by target stops it.</summary>
public static class LayoutTweens
{
    public static Tween TweenAnchoredX(this LayoutRect rect, float to, float seconds) =>
        Tweens.Value(rect, () => rect.AnchoredPosition.X, to, seconds, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x });

    public static Tween TweenAnchoredY(this LayoutRect rect, float to, float seconds) =>
        Tweens.Value(rect, () => rect.AnchoredPosition.Y, to, seconds, y => rect.AnchoredPosition = rect.AnchoredPosition with { Y = y });

    public static Tween TweenAnchoredPosition(this LayoutRect rect, Vector2 to, float seconds) =>
        Tweens.Vector(rect, () => new Vector3(rect.AnchoredPosition, 0), new Vector3(to, 0), seconds, v => rect.AnchoredPosition = new Vector2(v.X, v.Y));

    /// <summary>Tweens the size delta (the size itself for point anchors).</summary>
    public static Tween TweenSize(this LayoutRect rect, Vector2 to, float seconds) =>
        Tweens.Vector(rect, () => new Vector3(rect.SizeDelta, 0), new Vector3(to, 0), seconds, v => rect.SizeDelta = new Vector2(v.X, v.Y));

    public static Tween TweenAlpha(this CanvasGroup group, float to, float seconds) =>
        Tweens.Value(group, () => group.Alpha, to, seconds, a => group.Alpha = a);
}
