using System.Globalization;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// The strip of an <see cref="InfiniteCarousel"/>: sizes its cards to the screen, moves to a card,
/// and carries a card from one end to the other so the strip never runs out.
/// </summary>
public sealed class InfiniteCarouselScrollContent : Component
{
    public const float CellSpacing = 25f;
    public const float MoveSeconds = 0.3f;

    /// <summary>The strip rectangle whose children are the cards.</summary>
    [Required] public LayoutRect? rectTransform;

    float childWidth;
    float cellWidth;
    float sizedForWidth = float.NaN;

    public float ChildWidth => childWidth;
    public float CellWidth => cellWidth;

    /// <summary>Sizes the strip and its cards to the relative screen width and places the cards in a row.</summary>
    public void InitializeContentHolderSize()
    {
        if (rectTransform is null) return;
        var w = ScreenExtension.GetRelativeScreenWidth();
        sizedForWidth = w;
        var cards = rectTransform.Node.Children;
        var n = cards.Count;
        rectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, w * n + CellSpacing * Math.Max(n - 1, 0));
        childWidth = w - 2f * CellSpacing;
        cellWidth = w - CellSpacing;
        for (var i = 0; i < n; i++)
        {
            if (cards[i].GetComponent<LayoutRect>() is not { } card) continue;
            card.SetSizeWithCurrentAnchors(Axis.Horizontal, childWidth);
            card.AnchoredX = cellWidth * i;
        }
    }

    // A strip that was sized follows a resized window.
    protected override void OnLateUpdate()
    {
        if (float.IsNaN(sizedForWidth) || Math.Abs(ScreenExtension.GetRelativeScreenWidth() - sizedForWidth) < 0.5f) return;
        InitializeContentHolderSize();
    }

    /// <summary>Moves the strip to card <paramref name="index"/> of the step counter; a running move is not cancelled.</summary>
    public void MoveToPosition(int index)
    {
        rectTransform?.TweenAnchoredX(SnapCore.StrideTarget(index, cellWidth), MoveSeconds).SetEase(Ease.InCubic);
    }

    /// <summary>Carries the last card to the front (a step back) or the first to the end (a step forward).</summary>
    public void SetLastItem(bool positiveDrag)
    {
        if (rectTransform is null) return;
        var cards = rectTransform.Node.Children;
        var n = cards.Count;
        if (n < 2) return;
        var moving = cards[positiveDrag ? n - 1 : 0].GetComponent<LayoutRect>();
        var reference = cards[positiveDrag ? 0 : n - 1].GetComponent<LayoutRect>();
        if (moving is null || reference is null) return;
        var target = positiveDrag ? 0 : n - 1;
        var position = reference.AnchoredPosition;
        position.X += positiveDrag ? -cellWidth : cellWidth;
        // Held in place while the strip moves, then carried over.
        moving.TweenAnchoredX(moving.AnchoredX, MoveSeconds).SetEase(Ease.InCubic).OnComplete(() =>
        {
            moving.AnchoredPosition = position;
            moving.Node.SiblingIndex = target;
        });
    }

    /// <summary>Destroys every card; they are gone from the strip at once.</summary>
    public void ClearHolder()
    {
        if (rectTransform is null) return;
        var cards = rectTransform.Node.Children.ToArray();
        Log.Info("InfiniteCarouselScrollContent  ClearHolder child count: " + cards.Length.ToString(CultureInfo.InvariantCulture));
        foreach (var card in cards) Node.Destroy(card);
    }
}
