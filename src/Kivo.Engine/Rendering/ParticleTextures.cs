/*
 * Maps a particle shape to a white-on-transparent image, drawn on first request and shared
 * afterwards. Get reads a lazy field, whose first read runs Make; that sets up the bitmap, canvas
 * and paint and passes the last two to a drawing callback. Callers receive the same SKImage
 * instance, so they must not dispose it.
 */
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>White pictures of the built-in particle shapes, made once per run; particles tint them.</summary>
internal static class ParticleTextures
{
    const int Side = 64;

    static readonly Lazy<SKImage> Circle = new(() => Make(Side, Side, DrawGlow));
    static readonly Lazy<SKImage> Star = new(() => Make(Side, Side, DrawStar));
    static readonly Lazy<SKImage> Square = new(() => Make(Side, Side, (c, p) => c.DrawRect(0, 0, Side, Side, p)));
    static readonly Lazy<SKImage> Spark = new(() => Make(Side, Side / 4, DrawSpark));

    /// <summary>
    /// A value without its own arm falls back to the round glow instead of throwing.
    /// </summary>
    public static SKImage Get(ParticleShape shape) => shape switch
    {
        ParticleShape.Star => Star.Value,
        ParticleShape.Square => Square.Value,
        ParticleShape.Spark => Spark.Value,
        _ => Circle.Value,
    };

    static SKImage Make(int width, int height, Action<SKCanvas, SKPaint> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, paint);
        }
        // The bitmap is still mutable, so the image copies its pixels and outlives the bitmap's
        // disposal.
        return SKImage.FromBitmap(bitmap);
    }

    static void DrawGlow(SKCanvas canvas, SKPaint paint)
    {
        const float r = Side / 2f;
        // Solid white reaches 0.35 of the radius (11.2 of 32 pixels), then fades to nothing at the
        // rim.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r,
            [SKColors.White, SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        canvas.DrawCircle(r, r, r, paint);
        // The paint outlives the shader, which is disposed on return, so detach it first.
        paint.Shader = null;
    }

    static void DrawStar(SKCanvas canvas, SKPaint paint)
    {
        const float c = Side / 2f, outer = Side / 2f - 1f, inner = outer * 0.45f;
        using var builder = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Point 0 straight up (top-down pixels: negative y).
            var angle = -MathF.PI / 2f + i * MathF.PI / 5f;
            // Even points are tips (radius 31), odd ones notches (13.95), 36 degrees apart.
            var radius = i % 2 == 0 ? outer : inner;
            var x = c + radius * MathF.Cos(angle);
            var y = c + radius * MathF.Sin(angle);
            if (i == 0) builder.MoveTo(x, y);
            else builder.LineTo(x, y);
        }
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }

    static void DrawSpark(SKCanvas canvas, SKPaint paint)
    {
        const float w = Side, h = Side / 4f;
        // Brightness peaks at x = 44.8 of 64, giving a long tail on the left and a short one on
        // the right.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
            [SKColors.White.WithAlpha(0), SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.7f, 1f], SKShaderTileMode.Clamp);
        paint.Shader = shader;
        canvas.DrawOval(new SKRect(0, 0, w, h), paint);
        paint.Shader = null;
    }
}
