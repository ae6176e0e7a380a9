using System.Numerics;

namespace Kivo.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along
/// the track (the handle's parent, else the fill's parent, else the slider itself). A press on the track
/// moves the value there; a handle that is grabbed follows the pointer from its first pixel, keeping
/// where on the handle it was grabbed.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    float minValue;
    float maxValue = 1f;
    float value;
    bool wholeNumbers;

    // Pixels from the handle's centre to where it was grabbed; zero for a press on the track.
    Vector2 grabOffset;

    public LayoutRect? FillRect { get; set; }
    public LayoutRect? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Keeps the value on whole numbers (halves away from zero); switching it on rounds the current value.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            SetValue(this.value, notify: true);
        }
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => minValue; set { minValue = value; SetValue(this.value, notify: true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; SetValue(this.value, notify: true); } }

    public float Value { get => value; set => SetValue(value, notify: true); }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    void SetValue(float v, bool notify)
    {
        var lo = Math.Min(minValue, maxValue);
        var hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (Node is null) return;
        var t = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) min[axis] = 1 - t; else max[axis] = t;
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            min[axis] = max[axis] = Reversed ? 1 - t : t;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable()) return;
        grabOffset = Vector2.Zero;
        if (HandleRect is { } handle && handle.ContainsScreenPoint(data.Position))
        {
            // The handle was grabbed: it moves with the first pixel and does not jump under the pointer.
            data.UseDragThreshold = false;
            grabOffset = data.Position - handle.ScreenRect.Center;
            return;
        }
        SetFromPointer(data.Position);
    }

    public void OnDrag(PointerEventData data)
    {
        if (IsInteractable()) SetFromPointer(data.Position - grabOffset);
    }

    void SetFromPointer(Vector2 screen)
    {
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? LayoutRect;
        if (!track.ScreenToLocal(screen, out var local)) return;
        var r = track.Rect;
        var axis = Vertical ? 1 : 0;
        var length = r.Size[axis];
        if (length <= 0) return;
        var t = Math.Clamp((local[axis] - r.Min[axis]) / length, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }
}
