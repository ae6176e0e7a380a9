using System.Collections;
using System.Globalization;
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// A strip of cards inside its own rectangle (the viewport) that brings one card at a time to the
/// centre: by dragging, by optional previous and next buttons, or by the optional automatic advance;
/// a row of dots shows the current card. <see cref="CarouselMode.Finite"/> stops at the ends with a
/// rubber band, <see cref="CarouselMode.InfiniteLoop"/> wraps the index, and
/// <see cref="CarouselMode.Endless"/> keeps three slots and refills them so the strip never ends.
/// Cards and strip are anchored at the leading edge (left or top) of their parent, pivot on that edge.
/// </summary>
public sealed partial class UICarousel : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum CarouselMode { Finite = 0, InfiniteLoop = 1, Endless = 2 }

    public enum CarouselDirection { Horizontal = 0, Vertical = 1 }

    public enum AutoScrollDirection { Forward = 0, Backward = 1 }

    public const string NoItemsWarning = "[UICarousel] No items found. Assign items or add children to Content Container.";

    /// <summary>Share of the overshoot past an end that a drag keeps, in <see cref="CarouselMode.Finite"/> mode.</summary>
    const float EdgeResistance = 0.25f;

    // ---- configured ----

    /// <summary>The strip that moves: the direct parent of the cards.</summary>
    [Required] public LayoutRect? contentContainer;

    /// <summary>The cards; when empty, the strip's direct children at initialisation.</summary>
    public List<LayoutRect> items = new();

    public CarouselDirection direction = CarouselDirection.Horizontal;

    /// <summary>Gap between cards, in layout units.</summary>
    public float itemSpacing = 20f;

    public CarouselMode mode = CarouselMode.Finite;

    /// <summary>Duration of every snap and slide, in seconds.</summary>
    public float snapDuration = 0.35f;

    public Ease snapEasing = Ease.SmoothStep;

    /// <summary>Minimum total drag, in screen pixels, for a release to change the card.</summary>
    public float dragThreshold = 60f;

    public bool autoScroll;

    /// <summary>Seconds before automatic advancing begins, restarted after every interaction.</summary>
    public float autoScrollDelay = 3f;

    /// <summary>Further seconds before each automatic advance.</summary>
    public float autoScrollInterval = 4f;

    public AutoScrollDirection autoScrollDirection = AutoScrollDirection.Forward;

    public bool showPagination = true;

    /// <summary>Parent of the dots; may be absent.</summary>
    public LayoutRect? paginationContainer;

    /// <summary>Template of one dot; when absent, dots are generated.</summary>
    public Template? dotPrefab;

    /// <summary>Only its presence counts: when set, dots are never recoloured.</summary>
    public Template? dotActivePrefab;

    public Vector2 dotSize = new(10, 10);
    public float dotSpacing = 6f;
    public SKColor dotInactiveColor = KivoColors.MediumGrayPurple;
    public SKColor dotActiveColor = KivoColors.DarkGray;

    /// <summary>Horizontal scale of the current card's dot.</summary>
    public float dotActiveScale = 1.4f;

    public bool animateDots = true;
    public float dotAnimDuration = 0.2f;
    public Button? btnPrev;
    public Button? btnNext;

    /// <summary>
    /// Gives every card the viewport's size along the axis less <see cref="itemInset"/> on each side,
    /// at every initialisation; off, cards keep the size they were made with.
    /// </summary>
    public bool fitItemsToViewport;

    /// <summary>Layout units left free on each side of a fitted card (neighbours peek in there).</summary>
    public float itemInset;

    // ---- events ----

    public UIEvent<int> OnIndexChanged { get; } = new();
    public UIEvent OnReachedEnd { get; } = new();
    public UIEvent OnReachedStart { get; } = new();

    // ---- working state ----

    readonly List<LayoutRect> realItems = new();
    readonly List<Image> dots = new();
    readonly List<Coroutine?> dotRoutines = new();
    LayoutRect? viewport;
    int currentIndex;
    readonly SnapCore drag = new();
    Coroutine? snapRoutine;
    Coroutine? autoRoutine;
    bool initialized;
    float[] staticPositions = [];
    float laidOutViewportSize = float.NaN;
    Node? forwardedDrag;
    Action? goNext;
    Action? goPrev;

    public int CurrentIndex => currentIndex;
    public int ItemCount => realItems.Count;
    public bool IsAnimating => snapRoutine is { IsRunning: true };
    public bool IsDragging => drag.IsDragging;
    public bool IsInitialized => initialized;

    /// <summary>The working list of cards, in order.</summary>
    public IReadOnlyList<LayoutRect> WorkingItems => realItems;

    LayoutRect Viewport => viewport ??= Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    protected override void OnCreated()
    {
        viewport = Viewport;
        goNext = GoNext;
        goPrev = GoPrev;
    }

    protected override void OnStarted() => Initialize();

    protected override void OnEnabled()
    {
        if (!initialized) return;
        // A routine cut short by a hidden carousel leaves the strip where it stood.
        drag.End();
        if (!IsAnimating) SetPrimary(RestPosition());
        StartAutoScroll();
    }

    protected override void OnDisabled() => StopAutoScroll();

    // Layout is computed at initialisation; a viewport of another size (a resized window) needs it again.
    protected override void OnLateUpdate()
    {
        if (!initialized || drag.IsDragging || realItems.Count == 0) return;
        if (Math.Abs(MainSize(Viewport) - laidOutViewportSize) >= 0.5f) Initialize();
    }

    // ---- geometry ----

    int Axis => direction == CarouselDirection.Horizontal ? 0 : 1;

    float MainSize(LayoutRect rect) => rect.Size[Axis];

    float GetPrimary()
    {
        if (contentContainer is null) return 0f;
        var p = contentContainer.AnchoredPosition;
        return direction == CarouselDirection.Horizontal ? -p.X : p.Y;
    }

    void SetPrimary(float value)
    {
        if (contentContainer is null) return;
        var p = contentContainer.AnchoredPosition;
        contentContainer.AnchoredPosition = direction == CarouselDirection.Horizontal ? p with { X = -value } : p with { Y = value };
    }

    void SetLeadingEdge(LayoutRect card, float e)
    {
        var p = card.AnchoredPosition;
        card.AnchoredPosition = direction == CarouselDirection.Horizontal ? p with { X = e } : p with { Y = -e };
    }

    void SetMainSize(LayoutRect rect, float size) =>
        rect.SetSizeWithCurrentAnchors(direction == CarouselDirection.Horizontal ? Kivo.Engine.UI.Axis.Horizontal : Kivo.Engine.UI.Axis.Vertical, size);

    float CanvasScale => Viewport.Canvas?.ScaleFactor is > 0 and var s ? s : 1f;

    /// <summary>The primary position that centres card i (clamped to the list); the strip's own before any layout.</summary>
    float Target(int i)
    {
        if (staticPositions.Length == 0) return GetPrimary();
        i = Math.Clamp(i, 0, staticPositions.Length - 1);
        return staticPositions[i] - MainSize(Viewport) / 2f;
    }

    float RestPosition() => mode == CarouselMode.Endless && slots != null ? CentreOffset : Target(currentIndex);

    static bool Alive(LayoutRect? rect) => rect is { IsDestroyed: false } && !rect.Node.IsDestroyed;

    // ---- initialisation ----

    /// <summary>Rebuilds the working list, the layout and the dots, and starts the automatic advance.</summary>
    public void Initialize()
    {
        StopAutoScroll();
        StopSnap();
        CollectItems();
        var n = realItems.Count;
        if (n == 0)
        {
            Log.Warning(NoItemsWarning, this);
            // A carousel whose last card went shows no dots for it.
            ClearDots();
            return;
        }
        currentIndex = Math.Clamp(currentIndex, 0, n - 1);
        ReleaseSlots();
        if (fitItemsToViewport)
        {
            var size = Math.Max(1f, MainSize(Viewport) - 2f * itemInset);
            foreach (var card in realItems) SetMainSize(card, size);
        }
        laidOutViewportSize = MainSize(Viewport);
        if (mode == CarouselMode.Endless) EndlessInitialize();
        else StaticLayout();
        BuildDots();
        AttachButtons();
        UpdateDots(currentIndex, immediate: true);
        initialized = true;
        StartAutoScroll();
    }

    void CollectItems()
    {
        var previous = realItems.ToArray();
        realItems.Clear();
        if (items.Count > 0)
        {
            foreach (var item in items)
                if (Alive(item) && !realItems.Contains(item)) realItems.Add(item);
            return;
        }
        if (contentContainer is null) return;
        // The cards found before stay, in their order, also while a slot holds them; new children follow.
        foreach (var card in previous)
            if (Alive(card) && (card.Node.Parent == contentContainer.Node || IsSlot(card.Node.Parent))) realItems.Add(card);
        foreach (var child in contentContainer.Node.Children)
            if (!IsSlot(child) && child.GetComponent<LayoutRect>() is { } rect && !realItems.Contains(rect)) realItems.Add(rect);
    }

    void StaticLayout()
    {
        RemoveSlots();
        if (contentContainer is null)
        {
            staticPositions = [];
            return;
        }
        for (var i = 0; i < realItems.Count; i++)
        {
            var card = realItems[i].Node;
            if (card.Parent != contentContainer.Node) card.SetParent(contentContainer.Node);
            card.SetActive(true);
            // Drawn in card order again after the slots mixed them up.
            card.SiblingIndex = i;
        }
        var n = realItems.Count;
        var sizes = realItems.Select(MainSize).ToArray();
        staticPositions = SnapCore.Centres(sizes, itemSpacing);
        var total = 0f;
        foreach (var size in sizes) total += size;
        SetMainSize(contentContainer, total + (n - 1) * itemSpacing);
        for (var i = 0; i < n; i++) SetLeadingEdge(realItems[i], staticPositions[i] - MainSize(realItems[i]) / 2f);
        SetPrimary(Target(currentIndex));
    }

    // ---- snapping ----

    void StopSnap()
    {
        if (snapRoutine != null) StopRoutine(snapRoutine);
        snapRoutine = null;
    }

    void SnapTo(float target)
    {
        StopSnap();
        if (!Node.ActiveInHierarchy)
        {
            SetPrimary(target);
            return;
        }
        snapRoutine = StartRoutine(Slide(GetPrimary(), target));
    }

    IEnumerator Slide(float from, float to)
    {
        if (contentContainer is null) yield break;
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            var t = snapDuration <= 0f ? 1f : Math.Clamp(elapsed / snapDuration, 0f, 1f);
            if (t >= 1f)
            {
                SetPrimary(to);
                yield break;
            }
            SetPrimary(from + (to - from) * Eases.Apply(snapEasing, t));
            yield return null;
        }
    }

    void IndexChanged()
    {
        OnIndexChanged.Invoke(currentIndex);
        UpdateDots(currentIndex, immediate: false);
    }

    // ---- navigation ----

    public void GoNext()
    {
        RestartAutoDelay();
        var n = realItems.Count;
        switch (mode)
        {
            case CarouselMode.Finite:
                if (currentIndex + 1 < n)
                {
                    currentIndex++;
                    IndexChanged();
                    SnapTo(Target(currentIndex));
                }
                else OnReachedEnd.Invoke();
                break;
            case CarouselMode.InfiniteLoop:
                if (n == 0) return;
                currentIndex = SnapCore.Step(currentIndex, +1, n, wrap: true);
                IndexChanged();
                SetPrimary(Target(currentIndex));
                SnapTo(Target(currentIndex));
                break;
            case CarouselMode.Endless:
                if (slots != null) EndlessAdvance(+1, immediate: false);
                break;
        }
    }

    public void GoPrev()
    {
        RestartAutoDelay();
        var n = realItems.Count;
        switch (mode)
        {
            case CarouselMode.Finite:
                if (currentIndex - 1 >= 0 && n > 0)
                {
                    currentIndex--;
                    IndexChanged();
                    SnapTo(Target(currentIndex));
                }
                else OnReachedStart.Invoke();
                break;
            case CarouselMode.InfiniteLoop:
                if (n == 0) return;
                currentIndex = SnapCore.Step(currentIndex, -1, n, wrap: true);
                IndexChanged();
                SetPrimary(Target(currentIndex));
                SnapTo(Target(currentIndex));
                break;
            case CarouselMode.Endless:
                if (slots != null) EndlessAdvance(-1, immediate: false);
                break;
        }
    }

    /// <summary>Goes to a card (clamped), with a snap or at once.</summary>
    public void GoToIndex(int index, bool immediate)
    {
        var n = realItems.Count;
        if (n == 0) return;
        index = Math.Clamp(index, 0, n - 1);
        if (mode == CarouselMode.Endless && slots != null)
        {
            EndlessGoToIndex(index, immediate);
            return;
        }
        currentIndex = index;
        IndexChanged();
        if (immediate)
        {
            StopSnap();
            SetPrimary(Target(currentIndex));
        }
        else SnapTo(Target(currentIndex));
    }

    // ---- cards ----

    /// <summary>Adds a card at the end and rebuilds.</summary>
    public void AddItem(LayoutRect? item)
    {
        if (!Alive(item) || realItems.Contains(item!)) return;
        // The cards found in the strip stay when the list is first written.
        if (items.Count == 0) items.AddRange(realItems);
        if (!items.Contains(item!)) items.Add(item!);
        Initialize();
    }

    /// <summary>Removes a card, destroying it, and rebuilds.</summary>
    public void RemoveItemAt(int index)
    {
        if (index < 0 || index >= realItems.Count) return;
        var card = realItems[index];
        realItems.RemoveAt(index);
        items.Remove(card);
        restLayouts.Remove(card);
        Node.Destroy(card.Node);
        currentIndex = realItems.Count == 0 ? 0 : Math.Clamp(currentIndex, 0, realItems.Count - 1);
        Initialize();
    }

    public void SetAutoScroll(bool enabled)
    {
        autoScroll = enabled;
        if (enabled) StartAutoScroll();
        else StopAutoScroll();
    }

    public void SetMode(CarouselMode value)
    {
        mode = value;
        Initialize();
    }

    // ---- dragging ----

    public void OnBeginDrag(PointerEventData data)
    {
        // A drag across the strip's axis belongs to what holds the carousel (the page's scroll view).
        var moved = data.Position - data.PressPosition;
        var along = Math.Abs(moved[Axis]);
        var across = Math.Abs(moved[1 - Axis]);
        if (across > along && Node.Parent is { } parent && EventSystem.FindHandler<IDragHandler>(parent) is { } outer)
        {
            forwardedDrag = outer;
            Forward<IBeginDragHandler>(outer, h => h.OnBeginDrag(data));
            return;
        }
        drag.Begin(data.Position);
        StopSnap();
        StopAutoScroll();
    }

    public void OnDrag(PointerEventData data)
    {
        if (forwardedDrag is { } outer)
        {
            Forward<IDragHandler>(outer, h => h.OnDrag(data));
            return;
        }
        if (!drag.IsDragging || contentContainer is null) return;
        var d = direction == CarouselDirection.Horizontal ? data.Delta.X : -data.Delta.Y;
        drag.Track(d);
        // Pointer movements are pixels; the strip moves in layout units.
        var p = GetPrimary() - d / CanvasScale;
        if (mode == CarouselMode.Finite && staticPositions.Length > 0)
        {
            var lo = Target(0);
            var hi = Target(staticPositions.Length - 1);
            if (p < lo) p = lo + EdgeResistance * (p - lo);
            else if (p > hi) p = hi + EdgeResistance * (p - hi);
        }
        SetPrimary(p);
        if (mode == CarouselMode.Endless && slots != null) EndlessDragCheck();
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (forwardedDrag is { } outer)
        {
            forwardedDrag = null;
            Forward<IEndDragHandler>(outer, h => h.OnEndDrag(data));
            return;
        }
        if (!drag.End()) return;
        var n = realItems.Count;
        if (mode == CarouselMode.Endless && slots != null) EndlessDragEnd();
        else if (n > 0)
        {
            currentIndex = SnapCore.Step(currentIndex, ReleaseStep(), n, wrap: mode != CarouselMode.Finite);
            IndexChanged();
            SnapTo(Target(currentIndex));
        }
        RestartAutoDelay();
    }

    /// <summary>The card step of the drag just released.</summary>
    int ReleaseStep() => SnapCore.Decide(drag.Travelled, new SwipeRule(dragThreshold));

    static void Forward<T>(Node target, Action<T> call) where T : class
    {
        foreach (var c in target.Components.ToArray())
            if (c is T handler && c.IsActiveAndEnabled) call(handler);
    }

    // ---- automatic advance ----

    void StartAutoScroll()
    {
        if (!autoScroll || realItems.Count < 2 || !initialized) return;
        StopAutoScroll();
        if (Node.ActiveInHierarchy) autoRoutine = StartRoutine(AutoAdvance());
    }

    void RestartAutoDelay()
    {
        if (!autoScroll || realItems.Count < 2) return;
        StopAutoScroll();
        if (Node.ActiveInHierarchy) autoRoutine = StartRoutine(AutoAdvance());
    }

    void StopAutoScroll()
    {
        if (autoRoutine != null) StopRoutine(autoRoutine);
        autoRoutine = null;
    }

    IEnumerator AutoAdvance()
    {
        yield return new WaitForSeconds(autoScrollDelay);
        while (true)
        {
            yield return new WaitForSeconds(autoScrollInterval);
            if (autoScrollDirection == AutoScrollDirection.Forward) GoNext();
            else GoPrev();
        }
    }

    // ---- dots ----

    void ClearDots()
    {
        StopDotRoutines();
        dots.Clear();
        if (paginationContainer is null) return;
        foreach (var child in paginationContainer.Node.Children.ToArray()) Node.Destroy(child);
    }

    void StopDotRoutines()
    {
        foreach (var routine in dotRoutines)
            if (routine != null) StopRoutine(routine);
        dotRoutines.Clear();
    }

    void BuildDots()
    {
        if (!showPagination || paginationContainer is null || realItems.Count == 0) return;
        ClearDots();
        var container = paginationContainer.Node;
        var row = container.GetComponent<HorizontalLayoutGroup>() ?? container.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = ChildAlignment.MiddleCenter;
        row.Spacing = dotSpacing;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        var fitter = container.GetComponent<ContentSizeFitter>() ?? container.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < realItems.Count; i++)
        {
            Image dot;
            if (dotPrefab != null)
            {
                var instance = Node.Instantiate(dotPrefab, container);
                dot = instance.GetComponent<Image>() ?? instance.GetComponentInChildren<Image>(includeInactive: true) ?? instance.AddComponent<Image>();
            }
            else
            {
                var node = container.CreateChild(string.Format(CultureInfo.InvariantCulture, "Dot_{0}", i));
                node.AddComponent<LayoutRect>().SizeDelta = dotSize;
                dot = node.AddComponent<Image>();
                dot.Color = dotInactiveColor;
                dot.CornerRadius = Math.Min(dotSize.X, dotSize.Y) / 2f;
                dot.RaycastTarget = false;
            }
            dots.Add(dot);
            dotRoutines.Add(null);
        }
        UpdateDots(0, immediate: true);
    }

    void UpdateDots(int active, bool immediate)
    {
        if (!showPagination) return;
        var animate = animateDots && !immediate && Node.ActiveInHierarchy;
        for (var i = 0; i < dots.Count; i++)
        {
            var dot = dots[i];
            if (dot is not { IsDestroyed: false } || dot.Node.IsDestroyed) continue;
            var target = i == active ? new Vector3(dotActiveScale, 1, 1) : Vector3.One;
            if (dotActivePrefab is null) dot.Color = i == active ? dotActiveColor : dotInactiveColor;
            if (dotRoutines[i] is { } running) StopRoutine(running);
            dotRoutines[i] = null;
            if (animate) dotRoutines[i] = StartRoutine(ScaleDot(dot.Node, target));
            else dot.Node.LocalScale = target;
        }
    }

    IEnumerator ScaleDot(Node dot, Vector3 target)
    {
        var from = dot.LocalScale;
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.DeltaTime;
            var t = dotAnimDuration <= 0f ? 1f : Math.Clamp(elapsed / dotAnimDuration, 0f, 1f);
            if (dot.IsDestroyed) yield break;
            dot.LocalScale = Vector3.Lerp(from, target, t);
            if (t >= 1f) yield break;
            yield return null;
        }
    }

    /// <summary>The dots, in card order.</summary>
    public IReadOnlyList<Image> Dots => dots;

    void AttachButtons()
    {
        if (btnPrev != null)
        {
            btnPrev.OnClick.RemoveListener(goPrev!);
            btnPrev.OnClick.AddListener(goPrev!);
        }
        if (btnNext != null)
        {
            btnNext.OnClick.RemoveListener(goNext!);
            btnNext.OnClick.AddListener(goNext!);
        }
    }
}
