using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>A multi-line text field whose text scrolls by dragging instead of selecting.</summary>
public sealed class TMP_ScrollableInputField : InputField
{
    /// <summary>Pixels of drag per line-scroll step (negative: the text follows the finger).</summary>
    public const float PixelsPerScrollStep = -50f;

    public bool isDragging;

    public override void OnBeginDrag(PointerEventData data)
    {
        isDragging = true;
        // The touch neither selects text nor starts editing.
        Interactable = false;
    }

    public override void OnDrag(PointerEventData data)
    {
        var amount = data.Delta / PixelsPerScrollStep;
        OnScroll(new PointerEventData(data.PointerId, data.Position) { ScrollDelta = amount });
    }

    public override void OnEndDrag(PointerEventData data)
    {
        isDragging = false;
        Interactable = true;
    }

    protected override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (isDragging && IsFocused) DeactivateInputField(clearSelection: false);
    }
}
