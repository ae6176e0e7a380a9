/*
 * Strokes two lines that meet below the centre of the box, sized from its shorter side so the
 * shape keeps its proportions in any rectangle.
 */
using System.Numerics;
using SkiaSharp;

namespace Kivo.Engine.UI;

/// <summary>The downward chevron of a dropdown, drawn as a path so it needs no font.</summary>
public sealed class DropdownArrow : Graphic
{
    public DropdownArrow() => RaycastTarget = false;

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var s = Math.Min(size.X, size.Y);
        var cx = size.X / 2;
        var cy = size.Y / 2;
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = PaintColor(alpha),
            Style = SKPaintStyle.Stroke,
            StrokeWidth = Math.Max(2, s * 0.12f),
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        // In a 40 by 20 box s is 20, so this stroke runs from (14, 7) to (20, 13).
        canvas.DrawLine(cx - s * 0.3f, cy - s * 0.15f, cx, cy + s * 0.15f, paint);
        canvas.DrawLine(cx, cy + s * 0.15f, cx + s * 0.3f, cy - s * 0.15f, paint);
    }
}
