namespace Kivo.Engine.UI;

// Components implement these to receive pointer events. An event goes to the nearest node, from the hit
// widget up, that has a component implementing the interface; every such component on that node gets it.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData data); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData data); }

/// <summary>Released over the node that was pressed, without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData data); }

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData data); }

/// <summary>Marks the node that receives the drags of a press below it.</summary>
public interface IDragHandler { void OnDrag(PointerEventData data); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData data); }

/// <summary>
/// A drag handler that takes some drags only: one it declines goes to the next drag handler above it
/// (a horizontal carousel passes a vertical drag on to the feed it sits in). Asked when the drag
/// begins, and once at the press, before the pointer moved: a widget that declines there while a
/// drag handler above it could take the drag is pressed only by a tap, or when it takes the drag.
/// </summary>
public interface IDragFilter { bool AcceptsDrag(PointerEventData data); }

/// <summary>Told when a pressed pointer slides back onto the node it pressed.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData data); }

/// <summary>Told when a pressed pointer slides off the node it pressed.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData data); }

/// <summary>
/// The wheel goes to the nearest scroll handler under the pointer, then on up while no handler used it;
/// a handler may leave part of <see cref="PointerEventData.ScrollDelta"/> for the ones above.
/// </summary>
public interface IScrollHandler { void OnScroll(PointerEventData data); }

/// <summary>Told when the event system's selection moves to or away from the component.</summary>
public interface ISelectHandler { void OnSelect(); }

public interface IDeselectHandler { void OnDeselect(); }

/// <summary>Keys and typed text reach the selected component when it implements this.</summary>
public interface IKeyboardHandler
{
    void OnKey(Kivo.Engine.Input.KeyInput key);
    void OnText(string typed);
}
