using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Input;

namespace Kivo.Engine.UI;

/// <summary>One pointer's state as the widgets see it; positions and movements in pixels, y-up.</summary>
public sealed class PointerEventData
{
    public PointerEventData(int pointerId, Vector2 position)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = position;
    }

    /// <summary>-1 for the mouse, small non-negative ids for fingers.</summary>
    public int PointerId { get; }

    /// <summary>Where the pointer is now, in pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down, in pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement of a scroll event (positive y: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Keyboard modifiers held when the pointer went down (shift+click extends a selection).</summary>
    public KeyModifiers Modifiers { get; set; }

    /// <summary>The graphic that was hit by the press (or by the scroll).</summary>
    public Graphic? PressedGraphic { get; set; }

    /// <summary>The node receiving release and click.</summary>
    public Node? PointerPress { get; set; }

    /// <summary>The node receiving the drag events.</summary>
    public Node? PointerDrag { get; set; }

    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }

    /// <summary>
    /// False starts the drag with the first movement instead of after the drag threshold; a pointer-down
    /// handler turns it off for what the user clearly grabbed (a slider's handle).
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>True while the pointer is over the node it pressed.</summary>
    public bool PointerInside { get; internal set; } = true;

    internal CanvasLayer? Layer { get; set; }

    /// <summary>A press held back until it is clear whether the pointer taps or drags (see <see cref="IDragFilter"/>).</summary>
    internal Node? DeferredPress { get; set; }

    /// <summary>Set once the drag threshold was passed, whether or not a handler took the drag.</summary>
    internal bool DragDecided { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
