using System.Numerics;
using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The rectangle of a widget inside its parent's: anchors (fractions of the parent), pivot, anchored
/// position and size delta, in layout units, y-up. The node's local position follows from these, and a
/// change of the node's local position (a tween of local y, say) moves the anchored position with it.
/// </summary>
public sealed class LayoutRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);
    Vector2 writtenLocal;
    bool wroteLocal;

    /// <summary>Extra scale applied when drawing and hit testing (press feedback), about the pivot.</summary>
    internal float FeedbackScale = 1f;

    public Vector2 AnchorMin { get => anchorMin; set { Sync(); anchorMin = value; Sync(); } }
    public Vector2 AnchorMax { get => anchorMax; set { Sync(); anchorMax = value; Sync(); } }
    public Vector2 Pivot { get => pivot; set { Sync(); pivot = value; Sync(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return anchoredPosition; }
        set { Sync(); anchoredPosition = value; Sync(); }
    }

    /// <summary>Size beyond the span of the anchors.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set { Sync(); sizeDelta = value; Sync(); } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            AnchoredPosition += offset * pivot;
        }
    }

    public float AnchoredX { get => AnchoredPosition.X; set => AnchoredPosition = AnchoredPosition with { X = value }; }
    public float AnchoredY { get => AnchoredPosition.Y; set => AnchoredPosition = AnchoredPosition with { Y = value }; }

    /// <summary>The canvas this rectangle is drawn by, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var n = Node; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    internal bool IsCanvasRoot => Node.GetComponent<Canvas>() is { IsRootCanvas: true };

    /// <summary>The nearest ancestor's rectangle; null at the canvas root or outside any UI.</summary>
    public LayoutRect? ParentRect
    {
        get
        {
            if (IsCanvasRoot) return null;
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.GetComponent<LayoutRect>() is { } r) return r;
            return null;
        }
    }

    Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    public Vector2 Size
    {
        get
        {
            if (IsCanvasRoot) return Node.GetComponent<Canvas>()!.Size;
            return ParentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public UIRect Rect
    {
        get
        {
            var size = Size;
            var p = IsCanvasRoot ? new Vector2(0.5f, 0.5f) : pivot;
            return new UIRect(-p * size, size);
        }
    }

    /// <summary>Sets the width or height, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var span = ParentSize[i] * (anchorMax[i] - anchorMin[i]);
        var delta = SizeDelta;
        delta[i] = size - span;
        SizeDelta = delta;
    }

    /// <summary>The pivot's position in the parent's space (the node's local position).</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            Sync();
            return writtenLocal;
        }
    }

    Vector2 ComputeLocal()
    {
        var parent = ParentRect;
        if (parent is null) return anchoredPosition;
        var pr = parent.Rect;
        var reference = pr.Min + pr.Size * (anchorMin + (anchorMax - anchorMin) * pivot);
        return reference + anchoredPosition;
    }

    // Keeps the node's local position and the anchored position in step, in both directions.
    void Sync()
    {
        if (Node is null || IsCanvasRoot) return;
        var lp = Node.LocalPosition;
        var current = new Vector2(lp.X, lp.Y);
        if (wroteLocal && current != writtenLocal) anchoredPosition += current - writtenLocal;
        var desired = ComputeLocal();
        if (current != desired) Node.LocalPosition = new Vector3(desired, lp.Z);
        writtenLocal = desired;
        wroteLocal = true;
    }

    protected internal override void OnCreated() => Sync();

    /// <summary>From this rectangle's space to its canvas's space (layout units, y-up, origin bottom left).</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            if (IsCanvasRoot) return Matrix3x2.CreateTranslation(Size / 2);
            Sync();
            var scale = Node.LocalScale;
            var local = Matrix3x2.CreateScale(scale.X * FeedbackScale, scale.Y * FeedbackScale)
                      * Matrix3x2.CreateRotation(Node.LocalRotation * MathF.PI / 180f)
                      * Matrix3x2.CreateTranslation(writtenLocal);
            var parent = ParentRect;
            return parent is null ? local : local * parent.LocalToCanvas;
        }
    }

    /// <summary>Bounds in canvas units (y-up, origin at the canvas's bottom left).</summary>
    public UIRect WorldRect
    {
        get
        {
            var m = LocalToCanvas;
            var r = Rect;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            return UIRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>Bounds in screen pixels (y-up, origin at the bottom left).</summary>
    public UIRect ScreenRect
    {
        get
        {
            var w = WorldRect;
            var s = Canvas?.ScaleFactor ?? 1f;
            return new UIRect(w.X * s, w.Y * s, w.Width * s, w.Height * s);
        }
    }

    /// <summary>A screen point (pixels, y-up) in this rectangle's space; false when the transform is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var s = Canvas?.ScaleFactor ?? 1f;
        if (!Matrix3x2.Invert(LocalToCanvas, out var inverse) || s <= 0)
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen / s, inverse);
        return true;
    }

    /// <summary>True when the screen point (pixels, y-up) lies inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);
}
