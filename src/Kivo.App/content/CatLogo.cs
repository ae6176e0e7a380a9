/*
 * Draws a cat face on a 100-unit grid that is scaled to the requested size, either into a new
 * image through Render or straight onto a given canvas through Draw. The right half mirrors the
 * left, with x becoming 100 - x, so a change to one side needs its twin.
 */
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>The app's cat-face mark, drawn in code at any size.</summary>
public static class CatLogo
{
    public static readonly SKColor Fur = new(0xF2, 0x8C, 0x38);
    public static readonly SKColor Ink = new(0x3B, 0x2A, 0x4F);

    /// <param name="onDark">white fur, for the mark on the orange splash</param>
    public static SKImage Render(int size, bool onDark = false)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        Draw(surface.Canvas, size, onDark ? SKColors.White : Fur);
        return surface.Snapshot();
    }

    public static void Draw(SKCanvas canvas, float size, SKColor furColor)
    {
        // Clear wipes whatever the canvas already holds within its clip, so draw the mark before
        // anything that shares the canvas.
        canvas.Clear(SKColors.Transparent);
        // One grid unit in pixels: at size 50, s is 0.5 and the left eye spans x 15 to 20.
        var s = size / 100f;
        using var fur = new SKPaint { Color = furColor, IsAntialias = true };
        using var ink = new SKPaint { Color = Ink, IsAntialias = true };
        using var inner = new SKPaint { Color = new SKColor(0xFF, 0xC9, 0xA3), IsAntialias = true };

        Triangle(canvas, fur, s, 14, 44, 20, 6, 46, 28);
        Triangle(canvas, fur, s, 86, 44, 80, 6, 54, 28);
        Triangle(canvas, inner, s, 22, 36, 24, 16, 38, 28);
        Triangle(canvas, inner, s, 78, 36, 76, 16, 62, 28);
        // The head goes over the ears to hide their lower corners, and before the eyes, nose and
        // whiskers, which it would otherwise cover.
        canvas.DrawOval(new SKRect(10 * s, 22 * s, 90 * s, 94 * s), fur);
        canvas.DrawOval(new SKRect(30 * s, 46 * s, 40 * s, 60 * s), ink);
        canvas.DrawOval(new SKRect(60 * s, 46 * s, 70 * s, 60 * s), ink);
        Triangle(canvas, ink, s, 45, 66, 55, 66, 50, 72);
        // The stroke width is scaled too, so the whiskers keep their proportion at small sizes.
        using var whisker = new SKPaint { Color = Ink, IsAntialias = true, StrokeWidth = 1.6f * s, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        canvas.DrawLine(16 * s, 68 * s, 36 * s, 70 * s, whisker);
        canvas.DrawLine(16 * s, 76 * s, 36 * s, 74 * s, whisker);
        canvas.DrawLine(84 * s, 68 * s, 64 * s, 70 * s, whisker);
        canvas.DrawLine(84 * s, 76 * s, 64 * s, 74 * s, whisker);
    }

    static void Triangle(SKCanvas canvas, SKPaint paint, float s, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(x1 * s, y1 * s);
        builder.LineTo(x2 * s, y2 * s);
        builder.LineTo(x3 * s, y3 * s);
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }
}
