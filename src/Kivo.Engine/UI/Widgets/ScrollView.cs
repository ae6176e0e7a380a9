using System.Numerics;
using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// Moves its content inside the viewport by dragging (the content follows the finger), by the mouse
/// wheel and by inertia after a release. Past the edges the content stretches like a rubber band and
/// springs back (<see cref="MovementType.Elastic"/>). The viewport is expected to carry a <see cref="RectMask"/>.
/// It takes the drags along the axes it scrolls and follows one pointer at a time; the wheel along an
/// axis it does not scroll goes on to the scroll view around it.
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragFilter
{
    /// <summary>Layout units moved per wheel notch at a sensitivity of 1: about three lines of 36-unit body text.</summary>
    public const float WheelStepUnits = 147f;

    LayoutRect? layoutRect;
    int? dragPointer;
    Vector2 pointerStart;
    Vector2 contentStart;
    Vector2 previousPosition;
    Vector2? lastNotified;

    public LayoutRect? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public LayoutRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside the edges.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Current glide speed in layout units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Raised after the normalized position changed (checked once per frame).</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public LayoutRect LayoutRect =>
        layoutRect is { IsDestroyed: false } ? layoutRect : layoutRect = Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    LayoutRect ViewRect => Viewport ?? LayoutRect;
    float ScaleFactor => LayoutRect.Canvas?.ScaleFactor is > 0 and var s ? s : 1f;

    protected internal override void OnCreated() => _ = LayoutRect;

    protected internal override void OnDisabled()
    {
        IsDragging = false;
        dragPointer = null;
        Velocity = Vector2.Zero;
    }

    // ---- position ----

    /// <summary>0 at the left or bottom end, 1 at the right or top end, per axis.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var (view, content) = Bounds();
        var hidden = content.Size[axis] - view.Size[axis];
        if (hidden <= 0.001f) return view.Min[axis] > content.Min[axis] + 0.001f ? 1 : 0;
        return (view.Min[axis] - content.Min[axis]) / hidden;
    }

    void SetNormalized(float value, int axis)
    {
        if (Content is null) return;
        var (view, content) = Bounds();
        var hidden = content.Size[axis] - view.Size[axis];
        var wantedMin = view.Min[axis] - value * hidden;
        var position = Content.AnchoredPosition;
        position[axis] += wantedMin - content.Min[axis];
        Content.AnchoredPosition = position;
        Velocity = Vector2.Zero;
    }

    /// <summary>View and content bounds in canvas units; content smaller than the view grows to it about its pivot.</summary>
    (UIRect view, UIRect content) Bounds()
    {
        var view = ViewRect.WorldRect;
        var content = Content!.WorldRect;
        var min = content.Min;
        var max = content.Max;
        var pivot = Content.Pivot;
        for (var axis = 0; axis < 2; axis++)
        {
            var excess = view.Size[axis] - content.Size[axis];
            if (excess <= 0) continue;
            min[axis] -= excess * pivot[axis];
            max[axis] += excess * (1 - pivot[axis]);
        }
        return (view, UIRect.FromMinMax(min, max));
    }

    /// <summary>How far the content, moved by delta, would have to move back to be inside its limits.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is null) return Vector2.Zero;
        var (view, content) = Bounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    void SetContentPosition(Vector2 position)
    {
        var current = Content!.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (Math.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretching);

    // ---- events ----

    /// <summary>Takes a drag whose main axis it scrolls along; the rest go to the handler above.</summary>
    /// <summary>
    /// Scrolls up or down just enough for a rectangle of the content to lie inside the view, with
    /// <paramref name="margin"/> units to spare (the keyboard's focus moving to a row out of view).
    /// </summary>
    public void Reveal(LayoutRect target, float margin = 24f)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Content is not { } content || !Vertical) return;
        var view = ViewRect.ScreenRect;
        var box = target.ScreenRect;
        var spare = margin * ScaleFactor;
        // The content moves up (a larger y) to bring a rectangle below the view into it.
        var shift = box.YMin - spare < view.YMin ? view.YMin - box.YMin + spare
            : box.YMax + spare > view.YMax ? view.YMax - box.YMax - spare
            : 0f;
        if (shift == 0) return;
        Velocity = Vector2.Zero;
        content.AnchoredPosition += new Vector2(0, shift / ScaleFactor);
    }

    public virtual bool AcceptsDrag(PointerEventData data)
    {
        if (Content is null) return false;
        var moved = data.Position - data.PressPosition;
        if (moved == Vector2.Zero) return false;
        var sideways = Math.Abs(moved.X) > Math.Abs(moved.Y);
        return sideways ? Horizontal : Vertical;
    }

    public virtual void OnBeginDrag(PointerEventData data)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        // A second finger on the same view would fight the first: it is ignored until the first lifts.
        if (dragPointer is { } other && other != data.PointerId) return;
        StartFollowing(data);
    }

    void StartFollowing(PointerEventData data)
    {
        Velocity = Vector2.Zero;
        IsDragging = true;
        dragPointer = data.PointerId;
        pointerStart = data.Position / ScaleFactor;
        contentStart = Content!.AnchoredPosition;
    }

    public virtual void OnDrag(PointerEventData data)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        if (dragPointer != data.PointerId)
        {
            // The finger that was followed lifted while this one kept dragging: carry on from here.
            if (dragPointer is null && data.Dragging) StartFollowing(data);
            return;
        }
        var position = contentStart + (data.Position / ScaleFactor - pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = ViewRect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData data)
    {
        if (dragPointer != data.PointerId) return;
        dragPointer = null;
        IsDragging = false;
    }

    /// <summary>Scrolls along its own axes and leaves the wheel's other axis to the scroll view around it.</summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (Content is null || !IsActiveAndEnabled) return;
        var delta = data.ScrollDelta;
        var used = new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        if (used == Vector2.Zero) return;
        // Wheel up (positive y) reveals what is above: the content moves down.
        var position = Content.AnchoredPosition - used * WheelStepUnits * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        Velocity = Vector2.Zero;
        SetContentPosition(position);
        data.ScrollDelta = delta - used;
        if (data.ScrollDelta == Vector2.Zero) data.Use();
    }

    // ---- per frame: glide, spring back, report ----

    protected internal override void OnLateUpdate()
    {
        if (Content is null) return;
        var dt = Engine.Clock.UnscaledDeltaTime;
        if (dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
            {
                var position = Content.AnchoredPosition;
                var velocity = Velocity;
                for (var axis = 0; axis < 2; axis++)
                {
                    if (MovementType == MovementType.Elastic && offset[axis] != 0)
                    {
                        var speed = velocity[axis];
                        position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, dt);
                        if (Math.Abs(speed) < 1) speed = 0;
                        velocity[axis] = speed;
                    }
                    else if (Inertia)
                    {
                        var v = velocity[axis] * MathF.Pow(DecelerationRate, dt);
                        if (Math.Abs(v) < 1) v = 0;
                        velocity[axis] = v;
                        position[axis] += v * dt;
                    }
                    else velocity[axis] = 0;
                }
                Velocity = velocity;
                if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
                SetContentPosition(position);
            }
            if (IsDragging && Inertia)
            {
                var newVelocity = (Content.AnchoredPosition - previousPosition) / dt;
                Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(dt * 10, 1));
            }
        }
        previousPosition = Content.AnchoredPosition;

        var normalized = NormalizedPosition;
        if (lastNotified is { } last && Vector2.DistanceSquared(last, normalized) < 1e-10f) return;
        var first = lastNotified is null;
        lastNotified = normalized;
        if (!first) OnValueChanged.Invoke(normalized);
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
