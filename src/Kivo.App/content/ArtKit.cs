using System.Numerics;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>Shared drawing helpers for the art drawn in code: surfaces, frame strips, paths and paints.</summary>
internal static class ArtKit
{
    /// <summary>Draws on a transparent canvas (y-down, Skia's own) and wraps the pixels as a readable picture.</summary>
    public static Picture Draw(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        // Finished art never changes: the image drawn from it can share its pixels instead of copying them.
        bitmap.SetImmutable();
        return Picture.FromBitmap(bitmap);
    }

    /// <summary>
    /// Draws <paramref name="count"/> square frames side by side into one strip and cuts a sprite per
    /// frame, so an animation's frames share one picture. Each frame is drawn in its own
    /// <paramref name="size"/>-pixel square.
    /// </summary>
    public static Sprite[] Strip(int count, int size, float pixelsPerUnit, Vector2 pivot, Action<SKCanvas, int> drawFrame)
    {
        var picture = Draw(count * size, size, canvas =>
        {
            for (var frame = 0; frame < count; frame++)
            {
                canvas.Save();
                canvas.Translate(frame * size, 0);
                canvas.ClipRect(new SKRect(0, 0, size, size));
                drawFrame(canvas, frame);
                canvas.Restore();
            }
        });
        var sprites = new Sprite[count];
        for (var frame = 0; frame < count; frame++)
            sprites[frame] = Sprite.Create(picture, new PixelRect(frame * size, 0, size, size), pivot, pixelsPerUnit);
        return sprites;
    }

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>A paint whose shape is blurred by <paramref name="sigma"/> pixels: glows and soft shadows.</summary>
    public static SKPaint Glow(SKColor color, float sigma)
    {
        var paint = Fill(color);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return paint;
    }

    /// <summary>A radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius.</summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer)
    {
        var paint = Fill(SKColors.White);
        paint.Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp);
        return paint;
    }

    /// <summary>A closed path through the given points with smooth (quadratic midpoint) corners.</summary>
    public static SKPath Smooth(params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        var n = points.Length;
        var start = Mid(points[n - 1], points[0]);
        builder.MoveTo(start);
        for (var i = 0; i < n; i++) builder.QuadTo(points[i], Mid(points[i], points[(i + 1) % n]));
        builder.Close();
        return builder.Detach();
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        for (var i = 1; i < points.Length; i++) builder.LineTo(points[i]);
        builder.Close();
        return builder.Detach();
    }

    /// <summary>A star with <paramref name="tips"/> points around a centre, the first tip straight up.</summary>
    public static SKPath Star(SKPoint centre, int tips, float outer, float inner)
    {
        var points = new SKPoint[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / tips;
            points[i] = new SKPoint(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
        }
        return Polygon(points);
    }

    /// <summary>An open curve through points (quadratic midpoints), for stroking legs, tails and antennae.</summary>
    public static SKPath Curve(params SKPoint[] points)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(points[0]);
        if (points.Length == 2) builder.LineTo(points[1]);
        for (var i = 1; i < points.Length - 1; i++)
        {
            var to = i == points.Length - 2 ? points[i + 1] : Mid(points[i], points[i + 1]);
            builder.QuadTo(points[i], to);
        }
        return builder.Detach();
    }

    public static SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    public static SKColor WithAlpha(this SKColor color, float alpha) => color.WithAlpha((byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255));

    public static SKColor Lerp(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
}
