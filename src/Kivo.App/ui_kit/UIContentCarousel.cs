/*
 * Pages a grid's content sideways by keeping a target position apart from the actual one. Buttons,
 * a released swipe and the automatic countdown all end in SnapToPage, which records the page and
 * its target x without moving anything. OnUpdate then eases the content, the dots and the page
 * tilts towards that state each frame, while OnDrag moves the content directly and suspends its
 * easing until release. OnStarted must find the grid and its rectangle first; until it sets the
 * ready flag, dragging and updating do nothing.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// A self-contained page carousel over a grid layout among its children: pages a screen wide,
/// swiped or stepped with buttons, optionally paging by itself, with dots and a tilt of the pages
/// that lie away from the current one.
/// </summary>
public sealed class UIContentCarousel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum LayoutType { Vertical = 0, Horizontal = 1 }

    public const string NoGridError = "[UIContentCarousel] The grid layout was not found among the children; one should be present.";
    public const string NoContentError = "[UIContentCarousel] The grid layout has no rectangle; one should be present.";

    public LayoutType layoutType = LayoutType.Vertical;

    /// <summary>Width of one page in layout units; replaced at start.</summary>
    public float pageSize = 600f;

    /// <summary>A swipe pages on when faster than this many page widths a second, or longer than this share of a page.</summary>
    public float swipeThreshold = 0.2f;

    /// <summary>
    /// Rate at which the remaining distance closes: a frame covers dt * snapSpeed of it, so at 8 a
    /// frame of 0.125 s or longer lands on the target at once.
    /// </summary>
    public float snapSpeed = 8f;
    public Button? nextButton;
    public Button? prevButton;

    /// <summary>Swiping and dots on.</summary>
    public bool carouselMode;

    public bool autoMove;

    /// <summary>Seconds between automatic pages.</summary>
    public float autoMoveTimer = 5f;

    public Template? dotPrefab;
    public LayoutRect? dotsContainer;
    public SKColor activeDotColor = KivoColors.DarkGray;
    public SKColor inactiveDotColor = KivoColors.MediumGrayPurple;
    public float dotColorTransitionSpeed = 5f;
    public Vector2 activeDotSize = new(20, 10);
    public Vector2 inactiveDotSize = new(10, 10);
    public float dotScalingSpeed = 5f;

    /// <summary>Tilt of the pages farthest from the current one, in degrees.</summary>
    public float maxRotationAngle = 45f;

    public float rotationSpeed = 5f;
    public bool infiniteLooping = true;
    /// <summary>
    /// Set from outside, not counted from the grid's children. It bounds the dots and the tilted
    /// pages, and at zero every page position is 0.
    /// </summary>
    public int totalPages;
    /// <summary>
    /// Overwritten with 0 when the component starts.
    /// </summary>
    public int currentIndex;

    /// <summary>A note for whoever configures it.</summary>
    public string layoutGroupWarning = "Needs a grid layout group among its children, whose rectangle is the moving content.";

    GridLayoutGroup? grid;
    ScrollView? scrollRect;
    LayoutRect? content;
    float targetX;
    readonly SnapCore drag = new();
    float countdown;
    bool ready;
    /// <summary>
    /// NaN until the first layout, which runs before the ready flag is set, so the width check in
    /// OnUpdate compares against a real number.
    /// </summary>
    float laidOutWidth = float.NaN;
    /// <summary>
    /// One entry per page, in page order; the image is null when the dot template has none on its
    /// root.
    /// </summary>
    readonly List<(LayoutRect Rect, Image? Image)> dotViews = new();

    public bool IsReady => ready;
    public ScrollView? ScrollRect => scrollRect;
    public float TargetX => targetX;
    public LayoutRect? Content => content;

    protected override void OnStarted()
    {
        scrollRect = Node.GetComponentInChildren<ScrollView>(includeInactive: true);
        grid = Node.GetComponentInChildren<GridLayoutGroup>(includeInactive: true);
        countdown = autoMoveTimer;
        if (grid is null)
        {
            Log.Error(NoGridError, this);
            return;
        }
        content = grid.Node.GetComponent<LayoutRect>();
        if (content is null)
        {
            Log.Error(NoContentError, this);
            return;
        }
        LayOut();
        grid.StartAxis = layoutType == LayoutType.Vertical ? Axis.Vertical : Axis.Horizontal;
        // Comes after the layout, which sets the page size used for the target, and before the
        // dots, which read the current index to choose the active one.
        SnapToPage(0);
        if (carouselMode) BuildDots();
        if (nextButton != null) nextButton.OnClick.AddListener(MoveToNextPage);
        if (prevButton != null) prevButton.OnClick.AddListener(MoveToPreviousPage);
        ready = true;
    }

    protected override void OnDestroyed()
    {
        nextButton?.OnClick.RemoveListener(MoveToNextPage);
        prevButton?.OnClick.RemoveListener(MoveToPreviousPage);
    }

    void LayOut()
    {
        var width = ScreenExtension.GetRelativeScreenWidth();
        laidOutWidth = width;
        // Distance from one page to the next, which is a cell plus one gap. With a width of 1080
        // and a spacing of 20, cells are 1040 wide and the stride is 1060.
        pageSize = width - grid!.Spacing.X;
        // The height read next depends on an up-to-date content size; the second rebuild below
        // applies the new cell size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content!);
        var height = Math.Min(ScreenExtension.ReferenceHeight, content!.Size.Y - (grid.Padding.Top - grid.Padding.Bottom));
        grid.CellSize = new Vector2(width - 2f * grid.Spacing.X, height);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
    }

    void BuildDots()
    {
        dotViews.Clear();
        if (dotsContainer is null || dotPrefab is null) return;
        // Every child of the container is destroyed, so it should hold nothing but dots.
        foreach (var child in dotsContainer.Node.Children.ToArray()) Node.Destroy(child);
        for (var i = 0; i < totalPages; i++)
        {
            var dot = Node.Instantiate(dotPrefab, dotsContainer.Node);
            var rect = dot.GetComponent<LayoutRect>() ?? dot.AddComponent<LayoutRect>();
            var image = dot.GetComponent<Image>();
            var active = i == currentIndex;
            rect.SizeDelta = active ? activeDotSize : inactiveDotSize;
            if (image != null) image.Color = active ? activeDotColor : inactiveDotColor;
            dotViews.Add((rect, image));
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(dotsContainer);
    }

    /// <summary>The content's x for page p.</summary>
    public float PageX(int p)
    {
        // With no pages there is nothing to wrap around.
        if (totalPages <= 0) return 0f;
        return SnapCore.StrideTarget(infiniteLooping ? SnapCore.Wrap(p, totalPages) : p, pageSize);
    }

    void SnapToPage(int p)
    {
        targetX = PageX(p);
        // Without looping, the buttons are disabled at the first and last page; with looping,
        // their state is left alone.
        if (!infiniteLooping)
        {
            if (prevButton != null) prevButton.Interactable = p != 0;
            if (nextButton != null) nextButton.Interactable = p != totalPages - 1;
        }
        currentIndex = p;
    }

    public void MoveToNextPage() => SnapToPage(SnapCore.Step(currentIndex, +1, totalPages, infiniteLooping));

    public void MoveToPreviousPage() => SnapToPage(SnapCore.Step(currentIndex, -1, totalPages, infiniteLooping));

    public void OnBeginDrag(PointerEventData data)
    {
        drag.Begin(data.Position, Time.RealTimeSinceStart);
    }

    // The drags go to the nearest node that takes them: the carousel moves its pages with the finger itself.
    public void OnDrag(PointerEventData data)
    {
        if (!drag.IsDragging || !ready || content is null) return;
        // Pointer movement is in pixels and the content moves in layout units: 30 pixels at a
        // scale of 1.5 move it 20 units. Without a canvas, or with a scale that is not positive,
        // the factor is 1.
        var scale = content.Canvas?.ScaleFactor is > 0 and var s ? s : 1f;
        content.AnchoredX += data.Delta.X / scale;
    }

    public void OnEndDrag(PointerEventData data)
    {
        // Ended before the early return below, so that with carouselMode off the easing resumes
        // and brings the content back to its page.
        drag.End();
        if (autoMove) countdown = autoMoveTimer;
        if (!carouselMode || !ready) return;
        var scale = content?.Canvas?.ScaleFactor is > 0 and var s ? s : 1f;
        var moved = (data.Position.X - drag.StartPosition.X) / scale;
        // The floor of a millisecond keeps the speed finite when press and release share a
        // timestamp.
        var seconds = Math.Max(Time.RealTimeSinceStart - drag.StartTime, 1e-3);
        // The whole swipe, in page widths a second.
        var speed = pageSize > 0 ? moved / pageSize / seconds : 0;
        // swipeThreshold serves twice, as distance and as speed. With pages of 1060 and 0.2, the
        // distance is 212 units; a swipe of 106 units in 0.25 s falls short of that but has a
        // speed of 0.4 pages a second.
        var step = SnapCore.Decide(moved, new SwipeRule(pageSize * swipeThreshold, Reaching: false, Speed: swipeThreshold), speed);
        if (step < 0) MoveToPreviousPage();
        else if (step > 0) MoveToNextPage();
        else SnapToPage(currentIndex);
    }

    protected override void OnUpdate()
    {
        if (!ready || content is null) return;
        // A changed width alters the page stride, so the target of the current page has to be
        // computed again after the layout.
        if (Math.Abs(ScreenExtension.GetRelativeScreenWidth() - laidOutWidth) >= 0.5f)
        {
            LayOut();
            SnapToPage(currentIndex);
        }
        var dt = Time.DeltaTime;
        if (autoMove)
        {
            countdown -= dt;
            if (countdown <= 0f)
            {
                MoveToNextPage();
                countdown = autoMoveTimer;
            }
        }
        // Easing during a drag would pull the content away from the finger.
        if (!drag.IsDragging)
        {
            var x = content.AnchoredX;
            // The clamp stops a long frame from overshooting the target. At a speed of 8, a frame
            // of 0.025 s covers a fifth of what remains.
            content.AnchoredX = x + (targetX - x) * Math.Clamp(dt * snapSpeed, 0f, 1f);
        }
        for (var i = 0; i < dotViews.Count; i++)
        {
            var (rect, image) = dotViews[i];
            if (rect.IsDestroyed) continue;
            var active = i == currentIndex;
            rect.SizeDelta = Vector2.Lerp(rect.SizeDelta, active ? activeDotSize : inactiveDotSize, Math.Clamp(dt * dotScalingSpeed, 0f, 1f));
            if (image != null) image.Color = KivoColors.Mix(image.Color, active ? activeDotColor : inactiveDotColor, Math.Clamp(dt * dotColorTransitionSpeed, 0f, 1f));
        }
        var pages = content.Node.Children;
        for (var i = 0; i < pages.Count && i < totalPages; i++)
        {
            // Tilt grows with the distance in pages from the current one. With 5 pages, a maximum
            // of 45 and page 0 current, page 1 aims at 9 degrees and page 4 at 36. The loop
            // condition guarantees that totalPages is above zero here.
            var tilt = maxRotationAngle * Math.Clamp(Math.Abs(currentIndex - i) / (float)totalPages, 0f, 1f);
            var page = pages[i];
            page.LocalRotation += (tilt - page.LocalRotation) * Math.Clamp(dt * rotationSpeed, 0f, 1f);
        }
    }
}
