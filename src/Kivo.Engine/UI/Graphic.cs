using System.Numerics;
using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.UI;

/// <summary>A drawn widget: colour, whether it catches pointers, whether enclosing masks clip it.</summary>
public abstract class Graphic : Component
{
    LayoutRect? layoutRect;

    public SKColor Color { get; set; } = SKColors.White;

    /// <summary>False lets pointers pass through to what lies behind.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>False draws and hit-tests it without the clipping of enclosing masks.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>Multiplied into the colour by the selectable that drives this graphic (pressed, disabled).</summary>
    internal SKColor Tint = SKColors.White;

    public LayoutRect LayoutRect =>
        layoutRect is { IsDestroyed: false } ? layoutRect : layoutRect = Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    protected internal override void OnCreated() => _ = LayoutRect;

    /// <summary>
    /// Draws into a box of the given size in layout units; the canvas is set up so that (0, 0) is the
    /// top-left corner of the rectangle and y grows downwards.
    /// </summary>
    protected internal abstract void Draw(SKCanvas canvas, Vector2 size, float alpha);

    /// <summary>Whether a point of the rectangle's own space (pivot origin, y-up) catches the pointer.</summary>
    protected internal virtual bool HitTest(Vector2 local) => LayoutRect.Rect.Contains(local);

    /// <summary>The colour to paint with: own colour, the selectable's tint and the group opacity.</summary>
    protected SKColor PaintColor(float alpha, SKColor? baseColor = null)
    {
        var c = baseColor ?? Color;
        var t = Tint;
        return new SKColor(
            (byte)(c.Red * t.Red / 255),
            (byte)(c.Green * t.Green / 255),
            (byte)(c.Blue * t.Blue / 255),
            (byte)Math.Clamp(c.Alpha * t.Alpha / 255f * alpha, 0, 255));
    }
}
