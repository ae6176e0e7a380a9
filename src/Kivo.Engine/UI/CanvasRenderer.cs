using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.UI;

/// <summary>
/// Draws and hit-tests one root canvas. Layout space is y-up in units; the one conversion to the
/// y-down pixel canvas happens in <see cref="BoxToPixels"/>.
/// </summary>
internal static class CanvasRenderer
{
    readonly struct Mask(Matrix3x2 toPixels, UIRect rect, SKRect bounds)
    {
        public readonly Matrix3x2 ToPixels = toPixels;
        public readonly UIRect Rect = rect;

        /// <summary>What the masks up to and including this one leave visible, in pixels.</summary>
        public readonly SKRect Bounds = bounds;
    }

    /// <summary>
    /// Pixels a graphic may draw beyond its rectangle (a shadow, a glow); one that stays further than
    /// this outside the visible part of its masks is not drawn at all, so a long scrolled list costs
    /// only the rows in view.
    /// </summary>
    const float DrawMarginPixels = 96f;

    static SKRect PixelBounds(UIRect rect, Matrix3x2 toPixels)
    {
        var a = Vector2.Transform(new Vector2(rect.XMin, rect.YMin), toPixels);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), toPixels);
        var c = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), toPixels);
        var d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), toPixels);
        return new SKRect(Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)),
            Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));
    }

    /// <summary>Canvas units (y-up) to pixels (y-down).</summary>
    static Matrix3x2 UnitsToPixels(Canvas canvas, int heightPixels)
    {
        var s = canvas.ScaleFactor;
        return new Matrix3x2(s, 0, 0, -s, 0, heightPixels);
    }

    /// <summary>A rectangle's box space (origin top-left, y down, units) to pixels.</summary>
    internal static Matrix3x2 BoxToPixels(LayoutRect rect, Matrix3x2 unitsToPixels)
    {
        var r = rect.Rect;
        var box = new Matrix3x2(1, 0, 0, -1, r.XMin, r.YMax);
        return box * rect.LocalToCanvas * unitsToPixels;
    }

    internal static SKMatrix ToSk(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    /// <summary>What one canvas's drawing carries down its hierarchy.</summary>
    readonly struct Pass(SKCanvas sk, SKMatrix baseMatrix, Matrix3x2 toPixels, List<Mask> masks, DrawContext context, float scaleFactor)
    {
        public readonly SKCanvas Sk = sk;
        public readonly SKMatrix BaseMatrix = baseMatrix;
        public readonly Matrix3x2 ToPixels = toPixels;

        /// <summary>The masks enclosing the node being drawn, outermost first.</summary>
        public readonly List<Mask> Masks = masks;
        public readonly DrawContext Context = context;
        public readonly float ScaleFactor = scaleFactor;
    }

    public static void Render(Canvas canvas, DrawContext context)
    {
        var sk = context.Canvas;
        // Every frame draws every canvas: nothing here may leave garbage behind.
        var masks = ListPool<Mask>.Rent();
        try { Visit(new Pass(sk, sk.TotalMatrix, UnitsToPixels(canvas, context.Height), masks, context, canvas.ScaleFactor), canvas.Node, 1f); }
        finally { ListPool<Mask>.Return(masks); }
    }

    static void Visit(in Pass pass, Node node, float alpha)
    {
        if (!node.ActiveInHierarchy) return;
        VisitActive(pass, node, alpha);
    }

    /// <summary>A node whose parent is drawn: only its own active flag is left to ask.</summary>
    static void VisitActive(in Pass pass, Node node, float alpha)
    {
        alpha = GroupAlpha(node, alpha);
        if (alpha <= 0f) return;
        var rect = node.GetComponent<LayoutRect>();
        var components = node.ComponentList;
        if (rect != null)
        {
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Graphic { IsActiveAndEnabled: true } g) DrawGraphic(pass, g, rect, alpha);
        }
        var masks = pass.Masks;
        var masked = rect != null && node.GetComponent<RectMask>() is { IsActiveAndEnabled: true };
        if (masked)
        {
            var maskToPixels = rect!.LocalToCanvas * pass.ToPixels;
            var bounds = PixelBounds(rect.Rect, maskToPixels);
            if (masks.Count > 0 && !bounds.IntersectsWith(masks[^1].Bounds)) bounds = SKRect.Empty;
            else if (masks.Count > 0) bounds.Intersect(masks[^1].Bounds);
            masks.Add(new Mask(maskToPixels, rect.Rect, bounds));
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false } child) VisitActive(pass, child, alpha);
        if (masked) masks.RemoveAt(masks.Count - 1);
    }

    static void DrawGraphic(in Pass pass, Graphic g, LayoutRect rect, float alpha)
    {
        var size = rect.Size;
        if (size.X <= 0 && size.Y <= 0) return;
        var masks = pass.Masks;
        var sk = pass.Sk;
        // Outside what its masks show: nothing to draw. Wholly inside: nothing to clip.
        var clip = g.Maskable && masks.Count > 0;
        if (clip)
        {
            var reach = PixelBounds(rect.Rect, rect.LocalToCanvas * pass.ToPixels);
            reach.Inflate(DrawMarginPixels, DrawMarginPixels);
            var visible = masks[^1].Bounds;
            if (!reach.IntersectsWith(visible)) return;
            clip = !visible.Contains(reach);
        }
        var saved = sk.Save();
        try
        {
            if (clip)
            {
                foreach (var mask in masks)
                {
                    sk.SetMatrix(pass.BaseMatrix.PreConcat(ToSk(mask.ToPixels)));
                    sk.ClipRect(new SKRect(mask.Rect.XMin, mask.Rect.YMin, mask.Rect.XMax, mask.Rect.YMax), antialias: true);
                }
            }
            sk.SetMatrix(pass.BaseMatrix.PreConcat(ToSk(BoxToPixels(rect, pass.ToPixels))));
            if (pass.Context.WidgetLayer is { } layer)
            {
                // Bounded to what the graphic may reach, so a layer costs only its own pixels.
                var margin = DrawMarginPixels / Math.Max(pass.ScaleFactor, 1e-3f);
                sk.SaveLayer(new SKRect(-margin, -margin, size.X + margin, size.Y + margin), layer(g));
            }
            g.Draw(sk, size, alpha);
        }
        catch (Exception ex)
        {
            g.Engine.Log.Error("Widget failed to draw: " + ex, g);
        }
        finally
        {
            sk.RestoreToCount(saved);
        }
    }

    static float GroupAlpha(Node node, float alpha)
    {
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        return alpha;
    }

    /// <summary>The front-most graphic under a screen point (pixels, y-up) that catches pointers, or null.</summary>
    public static Graphic? Raycast(Canvas canvas, Vector2 pixels)
    {
        var s = canvas.ScaleFactor;
        if (s <= 0) return null;
        var point = pixels / s;
        return Visit(canvas.Node, blocked: false, outsideMask: false);

        Graphic? Visit(Node node, bool blocked, bool outsideMask)
        {
            if (!node.ActiveInHierarchy) return null;
            var own = node.ComponentList;
            for (var i = 0; i < own.Count; i++)
            {
                if (own[i] is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                blocked = (g.IgnoreParentGroups ? false : blocked) || !g.BlocksRaycasts;
            }
            var rect = node.GetComponent<LayoutRect>();
            var local = Vector2.Zero;
            var inside = rect != null && Matrix3x2.Invert(rect.LocalToCanvas, out var inverse)
                && rect.Rect.Contains(local = Vector2.Transform(point, inverse));
            var childOutside = outsideMask || (rect != null && !inside && node.GetComponent<RectMask>() is { IsActiveAndEnabled: true });
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
                if (Visit(children[i], blocked, childOutside) is { } hit) return hit;
            if (blocked || rect is null || !inside) return null;
            var components = node.Components;
            for (var i = components.Count - 1; i >= 0; i--)
            {
                if (components[i] is not Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g) continue;
                if (g.Maskable && outsideMask) continue;
                if (g.HitTest(local)) return g;
            }
            return null;
        }
    }
}
