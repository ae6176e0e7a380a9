/*
 * Draws a cross from corner to corner of whatever rect the layout gives it, in the graphic's own
 * colour, and lets touches through to the button beneath.
 */
using System.Numerics;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ads;

/// <summary>A cross of two rounded strokes, the close mark of the ads and forms.</summary>
public sealed class CloseGlyph : Graphic
{
    public float strokeWidth = 8f;

    public CloseGlyph() => RaycastTarget = false;

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = PaintColor(alpha),
            Style = SKPaintStyle.Stroke,
            StrokeWidth = strokeWidth,
            StrokeCap = SKStrokeCap.Round,
        };
        // Round caps reach half a stroke past each end, so 8 units of width need 4 of inset.
        var inset = strokeWidth / 2;
        canvas.DrawLine(inset, inset, size.X - inset, size.Y - inset, paint);
        canvas.DrawLine(size.X - inset, inset, inset, size.Y - inset, paint);
    }
}
