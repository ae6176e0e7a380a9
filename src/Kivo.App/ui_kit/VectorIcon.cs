using System.Numerics;
using Kivo.Engine.UI;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// A line icon drawn from a vector path on a square design box, scaled to fit its rectangle, so it
/// stays crisp at every window size: one colour, rounded ends and joins.
/// </summary>
public sealed class VectorIcon : Graphic
{
    /// <summary>The drawing, in the coordinates of the design box (y down).</summary>
    public SKPath? path;

    /// <summary>Side of the design box the path is drawn on.</summary>
    public float boxSize = 72f;

    /// <summary>Stroke width on the design box.</summary>
    public float strokeWidth = 6f;

    public VectorIcon() => RaycastTarget = false;

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (path is null || boxSize <= 0) return;
        var scale = Math.Min(size.X, size.Y) / boxSize;
        if (scale <= 0) return;
        using var lease = PaintPool.Rent(PaintColor(alpha));
        var paint = lease.Paint;
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = strokeWidth;
        paint.StrokeCap = SKStrokeCap.Round;
        paint.StrokeJoin = SKStrokeJoin.Round;
        canvas.Save();
        canvas.Translate((size.X - boxSize * scale) / 2f, (size.Y - boxSize * scale) / 2f);
        canvas.Scale(scale);
        canvas.DrawPath(path, paint);
        canvas.Restore();
    }
}
