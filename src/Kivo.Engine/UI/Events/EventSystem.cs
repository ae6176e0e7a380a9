using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Input;

namespace Kivo.Engine.UI;

/// <summary>
/// The widget side of input, one per engine. Root canvases are grouped by sort order into layers that
/// register with the render pass and the input system (order 1000 + sort order, above the world); inside a
/// layer the later scene, then the later canvas, is in front. A press goes to the front-most widget that
/// catches pointers and captures the pointer: its drags and its release go to what it pressed. A drag
/// begins once the pointer has moved <see cref="DragThresholdPixels"/> from where it went down, and goes
/// to the nearest drag handler that takes it (<see cref="IDragFilter"/>). The wheel goes to the nearest
/// scroll handler under the pointer and falls through to the ones above while none used it.
/// A press that repeats the one before it (within <see cref="RepeatPressSeconds"/>, at about the same
/// place: the second click of a double click) was meant for what the first one pressed: when a new
/// screen has put another button under the pointer meanwhile, that button does not take it.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Drag threshold at 160 dots per inch, in pixels; it scales with the screen's density.</summary>
    public const float DragThresholdAt160Dpi = 10f;

    /// <summary>Longest gap, in real seconds, between the presses of one double click.</summary>
    public const float RepeatPressSeconds = 0.4f;

    /// <summary>How far apart, at 160 dots per inch, the presses of one double click may land, in pixels.</summary>
    public const float RepeatPressSlopAt160Dpi = 16f;

    readonly EngineContext engine;
    readonly SortedDictionary<int, CanvasLayer> layers = new();
    readonly Dictionary<int, PointerEventData> pointers = new();

    // The last press that reached a widget: when and where, and the widget its click would go to.
    double lastPressTime = double.NegativeInfinity;
    Vector2 lastPressAt;
    Node? lastPressTarget;

    internal EventSystem(EngineContext engine)
    {
        this.engine = engine;
        engine.Input.KeyPressed += OnKey;
        engine.Input.TextEntered += OnText;
    }

    /// <summary>The event system of the current engine.</summary>
    public static EventSystem Current => EngineContext.Current.EventSystem;

    /// <summary>Pixels a pressed pointer must travel before a drag begins: 10 at 160 dpi, scaled by the screen's dpi.</summary>
    public float DragThresholdPixels => DragThresholdAt160Dpi * engine.Screen.Dpi / 160f;

    /// <summary>The widget keys and typed text go to; set when a selectable is pressed.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>Used by input fields for copy, cut and paste; a host may plug the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Enabled root canvases in drawing order (back to front).</summary>
    public IEnumerable<Canvas> Canvases => layers.Values.SelectMany(l => l.Ordered()).ToArray();

    /// <summary>The pointers currently pressed on a widget.</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => pointers;

    public void SetSelected(Selectable? selectable)
    {
        if (Selected == selectable) return;
        var old = Selected;
        Selected = selectable;
        if (old != null)
            foreach (var h in old.Node.GetComponents<IDeselectHandler>()) Safe(() => h.OnDeselect(), h);
        if (selectable != null)
            foreach (var h in selectable.Node.GetComponents<ISelectHandler>()) Safe(() => h.OnSelect(), h);
    }

    /// <summary>The front-most widget under a screen point (pixels, y-up) over all canvases, or null.</summary>
    public Graphic? Raycast(Vector2 pixels)
    {
        foreach (var layer in layers.Values.Reverse())
            if (layer.Raycast(pixels) is { } hit) return hit;
        return null;
    }

    internal void Register(Canvas canvas)
    {
        if (!layers.TryGetValue(canvas.SortOrder, out var layer))
        {
            layer = new CanvasLayer(this, canvas.SortOrder);
            layers.Add(canvas.SortOrder, layer);
            engine.Renderer.AddLayer(layer);
            engine.Input.AddLayer(layer);
        }
        layer.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        if (!layers.TryGetValue(canvas.SortOrder, out var layer)) return;
        layer.Remove(canvas);
        if (layer.Count > 0) return;
        layers.Remove(canvas.SortOrder);
        engine.Renderer.RemoveLayer(layer);
        engine.Input.RemoveLayer(layer);
        // The input system forgets the pointers this layer held; their widgets get a cancel.
        foreach (var data in pointers.Values.Where(p => p.Layer == layer).ToArray())
        {
            pointers.Remove(data.PointerId);
            Released(data, cancelled: true);
        }
    }

    // ---- pointer routing ----

    internal bool Press(CanvasLayer layer, PointerInput input)
    {
        var hit = layer.Raycast(input.Position);
        if (hit is null)
        {
            // Missing every canvas (the back-most layer is asked last) clears the selection.
            if (layers.Count > 0 && layers.Values.First() == layer) SetSelected(null);
            return false;
        }
        if (RepeatsPressOnAnother(input.Position, FindHandler<IPointerClickHandler>(hit.Node))) return true;
        var data = new PointerEventData(input.PointerId, input.Position) { PressedGraphic = hit, EligibleForClick = true, Layer = layer, Modifiers = input.Modifiers };
        pointers[input.PointerId] = data;

        var node = hit.Node;
        data.PointerDrag = FindHandler<IDragHandler>(node);
        var pressed = FindHandler<IPointerDownHandler>(node) ?? FindHandler<IPointerClickHandler>(node);
        if (pressed != null && pressed == data.PointerDrag && !AcceptsDrag(pressed, data) && NextDragHandler(pressed) != null)
        {
            // A text field in a feed: a drag that starts on it scrolls the feed, and only a tap presses it.
            data.DeferredPress = pressed;
            return true;
        }
        DeliverPress(data);
        return true;
    }

    /// <summary>
    /// True for the second press of a double click that would click another widget than the first
    /// did: a screen that appeared (or was uncovered) under the pointer in between. That press is
    /// taken and goes nowhere; a repeated press on the same widget goes through.
    /// </summary>
    bool RepeatsPressOnAnother(Vector2 at, Node? target)
    {
        var now = engine.Clock.RealTimeSinceStart;
        var repeat = now - lastPressTime < RepeatPressSeconds
                     && Vector2.Distance(at, lastPressAt) <= RepeatPressSlopAt160Dpi * engine.Screen.Dpi / 160f;
        lastPressTime = now;
        lastPressAt = at;
        if (repeat && target is not null && target != lastPressTarget) return true;
        lastPressTarget = target;
        return false;
    }

    /// <summary>Selection, pointer down and the node that will get the release and the click.</summary>
    void DeliverPress(PointerEventData data)
    {
        var node = data.PressedGraphic!.Node;
        var selectable = FindComponent<Selectable>(node);
        SetSelected(selectable is { } s && s.IsInteractable() ? s : null);
        data.PointerPress = Execute<IPointerDownHandler>(node, data, h => h.OnPointerDown(data)) ?? FindHandler<IPointerClickHandler>(node);
    }

    /// <summary>A held-back press, delivered where the pointer went down.</summary>
    void DeliverDeferredPress(PointerEventData data)
    {
        data.DeferredPress = null;
        if (data.PressedGraphic is not { Node.IsDestroyed: false }) return;
        var now = data.Position;
        var delta = data.Delta;
        data.Position = data.PressPosition;
        data.Delta = Vector2.Zero;
        DeliverPress(data);
        data.Position = now;
        data.Delta = delta;
    }

    internal void Captured(PointerInput input)
    {
        if (!pointers.TryGetValue(input.PointerId, out var data)) return;
        data.Delta = input.Position - data.Position;
        data.Position = input.Position;
        switch (input.Phase)
        {
            case PointerPhase.Move:
                Moved(data);
                break;
            case PointerPhase.Release:
            case PointerPhase.Cancel:
                pointers.Remove(input.PointerId);
                Released(data, input.Phase == PointerPhase.Cancel);
                break;
        }
    }

    void Moved(PointerEventData data)
    {
        if (!data.DragDecided && data.PointerDrag != null && PastThreshold(data)) BeginDrag(data);
        TrackInside(data);
        if (data.Dragging && data.PointerDrag != null) Execute<IDragHandler>(data.PointerDrag, data, h => h.OnDrag(data), bubble: false);
    }

    bool PastThreshold(PointerEventData data)
    {
        var distance = Vector2.Distance(data.Position, data.PressPosition);
        return data.UseDragThreshold ? distance >= DragThresholdPixels : distance > 0;
    }

    /// <summary>The drag goes to the nearest handler, from the pressed node up, that takes it (by its main axis, for scroll views).</summary>
    void BeginDrag(PointerEventData data)
    {
        data.DragDecided = true;
        data.EligibleForClick = false;
        var taker = data.PointerDrag;
        while (taker != null && !AcceptsDrag(taker, data)) taker = NextDragHandler(taker);
        data.PointerDrag = taker;
        if (data.DeferredPress is { } deferred)
        {
            if (taker == deferred) DeliverDeferredPress(data);
            else data.DeferredPress = null;
        }
        if (data.PointerPress != null && data.PointerPress != taker)
        {
            // The drag belongs to an ancestor (a scroll view), or to nobody: the pressed button lets go.
            Execute<IPointerUpHandler>(data.PointerPress, data, h => h.OnPointerUp(data), bubble: false);
            data.PointerPress = null;
        }
        if (taker is null) return;
        data.Dragging = true;
        Execute<IBeginDragHandler>(taker, data, h => h.OnBeginDrag(data), bubble: false);
    }

    /// <summary>Tells the pressed node when the pointer slides off it and back on.</summary>
    void TrackInside(PointerEventData data)
    {
        // A widget dragging itself (a slider's handle) stays pressed wherever the pointer goes.
        if (data.PointerPress is not { } press || (data.Dragging && data.PointerDrag == press)) return;
        var inside = Raycast(data.Position) is { } over && IsSelfOrBelow(over.Node, press);
        if (inside == data.PointerInside) return;
        data.PointerInside = inside;
        if (inside) Execute<IPointerEnterHandler>(press, data, h => h.OnPointerEnter(data), bubble: false);
        else Execute<IPointerExitHandler>(press, data, h => h.OnPointerExit(data), bubble: false);
    }

    static bool IsSelfOrBelow(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    void Released(PointerEventData data, bool cancelled)
    {
        if (data.DeferredPress != null)
        {
            // A tap on a widget whose press was held back: it is pressed now, then released and clicked.
            if (!cancelled && data.EligibleForClick) DeliverDeferredPress(data);
            data.DeferredPress = null;
        }
        if (data.PointerPress is { } press)
        {
            Execute<IPointerUpHandler>(press, data, h => h.OnPointerUp(data), bubble: false);
            if (!cancelled && data.EligibleForClick && Raycast(data.Position) is { } over && FindHandler<IPointerClickHandler>(over.Node) == press)
                Execute<IPointerClickHandler>(press, data, h => h.OnPointerClick(data), bubble: false);
        }
        if (data.Dragging && data.PointerDrag != null)
            Execute<IEndDragHandler>(data.PointerDrag, data, h => h.OnEndDrag(data), bubble: false);
        data.Dragging = false;
    }

    /// <summary>The next node above this one with a drag handler.</summary>
    static Node? NextDragHandler(Node node) => FindHandler<IDragHandler>(node.Parent);

    /// <summary>True unless a drag filter on the node declines the drag.</summary>
    bool AcceptsDrag(Node node, PointerEventData data)
    {
        foreach (var c in node.Components)
        {
            if (c is not IDragFilter filter || !c.IsActiveAndEnabled) continue;
            try
            {
                if (!filter.AcceptsDrag(data)) return false;
            }
            catch (Exception ex)
            {
                engine.Log.Error("UI drag filter failed: " + ex, c);
                return false;
            }
        }
        return true;
    }

    internal bool Hover(CanvasLayer layer, PointerInput input)
    {
        if (input.Phase != PointerPhase.Scroll) return false;
        var hit = layer.Raycast(input.Position);
        if (hit is null) return false;
        var delta = input.ScrollDelta;
        // Shift turns the wheel sideways: towards the user shows more on the right.
        if (input.Modifiers.HasFlag(KeyModifiers.Shift) && delta.X == 0) delta = new Vector2(-delta.Y, 0);
        var data = new PointerEventData(input.PointerId, input.Position) { PressedGraphic = hit, ScrollDelta = delta };
        for (var node = FindHandler<IScrollHandler>(hit.Node); node != null && !data.Used; node = FindHandler<IScrollHandler>(node.Parent))
        {
            foreach (var c in node.Components.ToArray())
            {
                if (c is not IScrollHandler handler || !c.IsActiveAndEnabled) continue;
                Safe(() => handler.OnScroll(data), c);
                if (data.Used) break;
            }
        }
        return true;
    }

    // ---- keyboard ----

    void OnKey(KeyInput key)
    {
        if (key.Down && Selected is IKeyboardHandler { } h && Selected.IsActiveAndEnabled) Safe(() => h.OnKey(key), h);
    }

    void OnText(string text)
    {
        if (Selected is IKeyboardHandler { } h && Selected.IsActiveAndEnabled) Safe(() => h.OnText(text), h);
    }

    // ---- dispatch helpers ----

    /// <summary>The nearest node, from the given one up, with an enabled component implementing T.</summary>
    public static Node? FindHandler<T>(Node? node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T && c.IsActiveAndEnabled) return n;
        return null;
    }

    static T? FindComponent<T>(Node? node) where T : Component
    {
        for (var n = node; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Calls every enabled T on the target (or the nearest node above it that has one); returns that node.</summary>
    Node? Execute<T>(Node start, PointerEventData data, Action<T> call, bool bubble = true) where T : class
    {
        var target = bubble ? FindHandler<T>(start) : start;
        if (target is null) return null;
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            data.Used = false;
            Safe(() => call(handler), c);
        }
        return any ? target : null;
    }

    void Safe(Action action, object context)
    {
        try { action(); }
        catch (Exception ex) { engine.Log.Error("UI event handler failed: " + ex, context); }
    }
}
