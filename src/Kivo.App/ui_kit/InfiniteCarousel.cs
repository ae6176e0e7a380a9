using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// A horizontal card strip on a scroll view that advances by itself every four seconds and is
/// swiped one card at a time either way, endlessly, with its dots below.
/// </summary>
public sealed class InfiniteCarousel : Component, IBeginDragHandler, IEndDragHandler
{
    /// <summary>A swipe changes the card once it travels this share of a card's width.</summary>
    public const float ThresholdPercentage = 0.25f;

    public const float AutoScrollSeconds = 4f;

    [Required] public InfiniteCarouselScrollContent? contentHolder;
    public PaginationHolder? paginationHolder;

    ScrollView? scrollRect;
    readonly SnapCore drag = new();
    int currentIndex;
    Coroutine? advance;
    bool started;

    /// <summary>The step counter: +1 per step forward, -1 per step back, unbounded.</summary>
    public int CurrentIndex => currentIndex;

    protected override void OnCreated() => scrollRect = GetComponent<ScrollView>() ?? AddComponent<ScrollView>();

    protected override void OnStarted()
    {
        started = true;
        StartAdvance();
    }

    // Shown again, the strip goes on advancing.
    protected override void OnEnabled()
    {
        if (started) StartAdvance();
    }

    public void AddNewCard(Template card)
    {
        StopAdvance();
        if (contentHolder!.rectTransform is { } strip)
        {
            Node.Instantiate(card, strip.Node);
            contentHolder.InitializeContentHolderSize();
            paginationHolder?.InitializePagination(strip.Node.Children.Count);
        }
        StartAdvance();
    }

    public void ClearContent() => contentHolder!.ClearHolder();

    /// <summary>
    /// Starts again from the first card, after the strip was cleared and filled anew: the strip back
    /// at its start, the cards in a row, one dot per card. A single card stays where it is.
    /// </summary>
    public void Restart()
    {
        StopAdvance();
        currentIndex = 0;
        if (contentHolder!.rectTransform is { } strip)
        {
            Kivo.Engine.Tweening.Tweens.Cancel(strip);
            strip.AnchoredX = 0;
            contentHolder.InitializeContentHolderSize();
            paginationHolder?.InitializePagination(strip.Node.Children.Count);
        }
        StartAdvance();
    }

    int Cards => contentHolder!.rectTransform?.Node.Children.Count ?? 0;

    public void InitializePagination(int count) => paginationHolder?.InitializePagination(count);

    public void OnBeginDrag(PointerEventData data)
    {
        drag.Begin(data.Position);
        if (Cards < 2) return;
        if (scrollRect != null) scrollRect.Inertia = true;
        StopAdvance();
    }

    public void OnEndDrag(PointerEventData data)
    {
        drag.End();
        if (Cards < 2) return;
        // Measured from where the drag began to the release, wherever the finger went between.
        var moved = data.Position.X - drag.StartPosition.X;
        var step = SnapCore.Decide(moved, new SwipeRule(ThresholdPercentage * CardWidthPixels(), Reaching: false));
        if (step > 0) StepForward();
        else if (step < 0) StepBack();
        contentHolder!.MoveToPosition(currentIndex);
        if (scrollRect != null) scrollRect.Inertia = false;
        StartAdvance();
    }

    /// <summary>The width of one card in pixels: the sized card, else the scroll view's own width.</summary>
    float CardWidthPixels()
    {
        var rect = scrollRect?.LayoutRect ?? Node.GetComponent<LayoutRect>();
        var scale = rect?.Canvas?.ScaleFactor is > 0 and var s ? s : 1f;
        var units = contentHolder is { ChildWidth: > 0 } c ? c.ChildWidth : rect?.Size.X ?? 0f;
        return units * scale;
    }

    void StepForward()
    {
        currentIndex++;
        contentHolder!.SetLastItem(false);
        paginationHolder?.Next();
    }

    void StepBack()
    {
        currentIndex--;
        contentHolder!.SetLastItem(true);
        paginationHolder?.Previous();
    }

    void StartAdvance()
    {
        StopAdvance();
        // One card has nowhere to go: it would slide away and leave the strip empty.
        if (Node.ActiveInHierarchy && Cards != 1) advance = StartRoutine(Advance());
    }

    void StopAdvance()
    {
        if (advance != null) StopRoutine(advance);
        advance = null;
    }

    IEnumerator Advance()
    {
        yield return new WaitForSeconds(AutoScrollSeconds);
        if (Cards == 1) yield break;
        StepForward();
        contentHolder!.MoveToPosition(currentIndex);
        StartAdvance();
    }
}
