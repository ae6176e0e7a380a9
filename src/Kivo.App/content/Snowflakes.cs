using System.Numerics;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>Six-armed snowflakes scattered over the rectangle, always in the same places for the same seed.</summary>
public sealed class Snowflakes : Graphic
{
    public int count = 12;
    public int seed = 5;

    /// <summary>Largest flake's radius, layout units; the others are down to half that.</summary>
    public float radius = 22f;

    public Snowflakes()
    {
        RaycastTarget = false;
        Color = SKColors.White;
    }

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var random = new Random(seed);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        // One flake to a cell of a grid shaped like the rectangle, somewhere inside its cell: scattered, never in a heap.
        var columns = Math.Max(1, (int)MathF.Round(MathF.Sqrt(count * size.X / size.Y)));
        var rows = Math.Max(1, (count + columns - 1) / columns);
        var cell = new Vector2(size.X / columns, size.Y / rows);
        for (var i = 0; i < count; i++)
        {
            var r = Math.Min(radius * (0.5f + 0.5f * (float)random.NextDouble()), Math.Min(cell.X, cell.Y) / 2);
            var x = (i % columns) * cell.X + r + (cell.X - 2 * r) * (float)random.NextDouble();
            var y = (i / columns) * cell.Y + r + (cell.Y - 2 * r) * (float)random.NextDouble();
            var turn = 30f * (float)random.NextDouble();
            paint.StrokeWidth = Math.Max(2f, r / 6f);
            paint.Color = PaintColor(alpha * (0.55f + 0.45f * (float)random.NextDouble()));
            DrawFlake(canvas, x, y, r, turn, paint);
        }
    }

    static void DrawFlake(SKCanvas canvas, float x, float y, float r, float turnDegrees, SKPaint paint)
    {
        for (var arm = 0; arm < 6; arm++)
        {
            var a = (turnDegrees + arm * 60f) * MathF.PI / 180f;
            var (dx, dy) = (MathF.Cos(a), MathF.Sin(a));
            canvas.DrawLine(x, y, x + dx * r, y + dy * r, paint);
            // Two little branches on each arm, two thirds out.
            var bx = x + dx * r * 0.6f;
            var by = y + dy * r * 0.6f;
            for (var side = -1; side <= 1; side += 2)
            {
                var b = a + side * MathF.PI / 4f;
                canvas.DrawLine(bx, by, bx + MathF.Cos(b) * r * 0.35f, by + MathF.Sin(b) * r * 0.35f, paint);
            }
        }
    }
}
