using System.Collections;
using System.Numerics;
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

    public InfiniteCarouselScrollContent? contentHolder;
    public PaginationHolder? paginationHolder;

    ScrollView? scrollRect;
    Vector2 lastPosition;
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
        if (contentHolder?.rectTransform is { } strip)
        {
            Node.Instantiate(card, strip.Node);
            contentHolder.InitializeContentHolderSize();
            paginationHolder?.InitializePagination(strip.Node.Children.Count);
        }
        StartAdvance();
    }

    public void ClearContent() => contentHolder?.ClearHolder();

    public void InitializePagination(int count) => paginationHolder?.InitializePagination(count);

    public void OnBeginDrag(PointerEventData data)
    {
        lastPosition = data.Position;
        if (scrollRect != null) scrollRect.Inertia = true;
        StopAdvance();
    }

    public void OnEndDrag(PointerEventData data)
    {
        var s = lastPosition.X;
        var e = data.Position.X;
        var threshold = ThresholdPercentage * CardWidthPixels();
        if (e > s)
        {
            if (e > s + threshold) StepBack();
        }
        else if (e < s - threshold) StepForward();
        contentHolder?.MoveToPosition(currentIndex);
        if (scrollRect != null) scrollRect.Inertia = false;
        lastPosition = data.Position;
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
        contentHolder?.SetLastItem(false);
        paginationHolder?.Next();
    }

    void StepBack()
    {
        currentIndex--;
        contentHolder?.SetLastItem(true);
        paginationHolder?.Previous();
    }

    void StartAdvance()
    {
        StopAdvance();
        if (Node.ActiveInHierarchy) advance = StartRoutine(Advance());
    }

    void StopAdvance()
    {
        if (advance != null) StopRoutine(advance);
        advance = null;
    }

    IEnumerator Advance()
    {
        yield return new WaitForSeconds(AutoScrollSeconds);
        StepForward();
        contentHolder?.MoveToPosition(currentIndex);
        StartAdvance();
    }
}
