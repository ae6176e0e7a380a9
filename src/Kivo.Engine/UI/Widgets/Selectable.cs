using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.UI;

/// <summary>
/// A widget the user operates: it can be made non-interactive (also by an enclosing canvas group),
/// shows when it is pressed (while the pointer stays on it), and becomes the event system's selection
/// when pressed.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    bool interactable = true;
    bool held;
    bool pointerInside;
    LayoutRect? layoutRect;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            UpdateLook();
        }
    }

    /// <summary>The graphic tinted by the pressed and disabled looks; the one on the same node unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Colour multiplied in while pressed.</summary>
    public SKColor PressedTint { get; set; } = new(200, 200, 200, 255);

    /// <summary>Colour multiplied in while not interactable.</summary>
    public SKColor DisabledTint { get; set; } = new(200, 200, 200, 128);

    /// <summary>False keeps the widget out of the keyboard's focus walk: a choice only a hand should make.</summary>
    public bool TakesKeyFocus { get; set; } = true;

    /// <summary>Scale of the widget while pressed (1 = no change).</summary>
    public float PressedScale { get; set; } = 1f;

    /// <summary>True while a pointer holds the widget down and is over it.</summary>
    public bool IsPressed => held && pointerInside;

    public LayoutRect LayoutRect =>
        layoutRect is { IsDestroyed: false } ? layoutRect : layoutRect = Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    /// <summary>True while this widget is the event system's selection.</summary>
    public bool IsSelected => Engine.EventSystem.Selected == this;

    protected internal override void OnCreated()
    {
        _ = LayoutRect;
        TargetGraphic ??= Node.GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => UpdateLook();

    protected internal override void OnDisabled()
    {
        held = false;
        if (IsSelected) Engine.EventSystem.SetSelected(null);
        UpdateLook();
    }

    // Canvas groups above may change at any time; the look follows once per frame.
    protected internal override void OnLateUpdate() => UpdateLook();

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsInteractable()) return;
        held = true;
        pointerInside = true;
        UpdateLook();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        held = false;
        UpdateLook();
    }

    /// <summary>The pressed look goes while the pointer slides off, and comes back with it.</summary>
    public virtual void OnPointerExit(PointerEventData data)
    {
        pointerInside = false;
        UpdateLook();
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        pointerInside = true;
        UpdateLook();
    }

    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    void UpdateLook()
    {
        if (Node is null) return;
        var pressed = IsPressed && IsInteractable();
        if (TargetGraphic is { } g) g.Tint = !IsInteractable() && IsActiveAndEnabled ? DisabledTint : pressed ? PressedTint : SKColors.White;
        LayoutRect.FeedbackScale = pressed ? PressedScale : 1f;
    }
}
