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
