using Kivo.Engine.Typography;
using SkiaSharp;

namespace Kivo.Desktop;

/// <summary>
/// Draws, off screen, one of each kind of thing the engine's widgets and renderers draw, a kind or
/// two per frame during the first frames (while the splash shows). A GL driver compiles a program
/// for every new kind of draw the first time it meets it, which on a software GL takes tens of
/// milliseconds apiece; the first screen that brought them all at once would freeze for their sum.
/// </summary>
internal sealed class GpuWarmUp : IDisposable
{
    const int Side = 128;

    readonly GRContext? gr;
    readonly SKImage picture;
    readonly SKPaint paint = new();
    SKSurface? surface;
    int next;

    /// <param name="gr">The GPU context to draw with; null draws on the CPU (for tests of the steps).</param>
    public GpuWarmUp(GRContext? gr)
    {
        this.gr = gr;
        using var bitmap = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(0xF0, 0x90, 0x40) };
            canvas.DrawCircle(32, 32, 28, fill);
        }
        picture = SKImage.FromBitmap(bitmap);
    }

    public bool IsDone => next >= Steps.Length;

    /// <summary>The kinds, in the order a start meets them: pictures and shapes, clips, text, then the rest.</summary>
    internal static readonly Action<GpuWarmUp, SKCanvas>[] Steps =
    [
        (w, c) => w.Picture(c, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), tint: null),
        (w, c) => w.Picture(c, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), tint: new SKColor(0x80, 0xC0, 0xFF)),
        (w, c) => w.Picture(c, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), tint: null),
        (w, c) =>
        {
            // Sprites of the world: turned, and faded.
            c.RotateDegrees(17, Side / 2f, Side / 2f);
            w.paint.Color = SKColors.White.WithAlpha(160);
            w.Picture(c, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), tint: new SKColor(0xFF, 0xE0, 0x80));
        },
        (w, c) => c.DrawRect(new SKRect(4.5f, 4.5f, 100, 60), w.Paint(SKColors.SteelBlue)),
        (w, c) => c.DrawRoundRect(new SKRect(10, 10, 120, 90), 16, 16, w.Paint(SKColors.SteelBlue)),
        (w, c) => c.DrawOval(new SKRect(8, 8, 100, 70), w.Paint(SKColors.SeaGreen)),
        (w, c) => c.DrawRoundRect(new SKRect(10, 10, 120, 90), 16, 16, w.Stroke(SKColors.Plum)),
        (w, c) => c.DrawOval(new SKRect(8, 8, 100, 70), w.Stroke(SKColors.Plum)),
        (w, c) =>
        {
            // Icons and outlines: a stroked path with round ends and joins.
            using var path = Squiggle();
            var p = w.Stroke(SKColors.DarkSlateBlue);
            p.StrokeCap = SKStrokeCap.Round;
            p.StrokeJoin = SKStrokeJoin.Round;
            c.DrawPath(path, p);
        },
        (w, c) =>
        {
            using var path = Squiggle();
            c.DrawPath(path, w.Paint(SKColors.DarkSlateBlue));
        },
        (w, c) =>
        {
            // A scrolled list's mask.
            c.ClipRect(new SKRect(6.5f, 6.5f, 110.5f, 90.5f), SKClipOperation.Intersect, antialias: true);
            c.DrawRect(new SKRect(0, 0, Side, Side), w.Paint(SKColors.Tomato.WithAlpha(120)));
        },
        (w, c) =>
        {
            c.ClipRoundRect(new SKRoundRect(new SKRect(8, 8, 108, 88), 14), SKClipOperation.Intersect, antialias: true);
            w.Picture(c, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), tint: null);
        },
        (w, c) =>
        {
            // A round photo.
            using var builder = new SKPathBuilder();
            builder.AddOval(new SKRect(10, 10, 110, 110));
            using var path = builder.Detach();
            c.ClipPath(path, SKClipOperation.Intersect, antialias: true);
            w.Picture(c, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), tint: null);
        },
        (w, c) =>
        {
            // A card's soft shadow.
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12);
            var p = w.Paint(SKColors.Black.WithAlpha(60));
            p.MaskFilter = blur;
            c.DrawRoundRect(new SKRect(20, 20, 108, 100), 18, 18, p);
            p.MaskFilter = null;
        },
        (w, c) => Text(c, "Kivo Äp Ж", 28f, false),
        (w, c) => Text(c, "ครั้ง 猫", 40f, true),
        (w, c) => Text(c, "🐱", 40f, false),
        (w, c) =>
        {
            // A cord: a band of triangles sampling a picture.
            var positions = new SKPoint[] { new(10, 10), new(20, 5), new(60, 110), new(70, 100), new(118, 60), new(120, 70) };
            var coordinates = new SKPoint[] { new(0, 0), new(64, 0), new(0, 32), new(64, 32), new(0, 64), new(64, 64) };
            using var vertices = SKVertices.CreateCopy(SKVertexMode.TriangleStrip, positions, coordinates, null);
            using var shader = SKShader.CreateImage(w.picture, SKShaderTileMode.Clamp, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear));
            var p = w.Paint(SKColors.White);
            p.Shader = shader;
            c.DrawVertices(vertices, SKBlendMode.Modulate, p);
            p.Shader = null;
        },
    ];

    static SKPath Squiggle()
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(10, 100);
        builder.QuadTo(40, 10, 70, 80);
        builder.LineTo(118, 20);
        return builder.Detach();
    }

    SKPaint Stroke(SKColor colour)
    {
        var stroke = Paint(colour);
        stroke.Style = SKPaintStyle.Stroke;
        stroke.StrokeWidth = 5;
        return stroke;
    }

    /// <summary>Text in the faces the screens bring: the Latin and Cyrillic one, Thai and Japanese, colour emoji.</summary>
    static void Text(SKCanvas canvas, string text, float size, bool bold)
    {
        var layout = TextEngine.Layout(text, size, Side * 4f, bold);
        TextEngine.Draw(canvas, layout, 0, 0, Side * 4f, TextAlign.Left, SKColors.Black);
    }

    SKPaint Paint(SKColor colour)
    {
        paint.Color = colour;
        paint.IsAntialias = true;
        return paint;
    }

    void Picture(SKCanvas canvas, SKSamplingOptions sampling, SKColor? tint)
    {
        using var filter = tint is { } t ? SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate) : null;
        if (paint.Color.Alpha == 0) paint.Color = SKColors.White;
        paint.IsAntialias = true;
        paint.ColorFilter = filter;
        canvas.DrawImage(picture, new SKRect(0, 0, 64, 64), new SKRect(6, 6, 100, 80), sampling, paint);
        paint.ColorFilter = null;
    }

    /// <summary>Draws the next kind off screen and sends it to the GPU; nothing once every kind was drawn.</summary>
    public void Step()
    {
        if (IsDone) return;
        var info = new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Premul);
        surface ??= gr is null ? SKSurface.Create(info) : SKSurface.Create(gr, true, info);
        if (surface is null)
        {
            next = Steps.Length;
            return;
        }
        var canvas = surface.Canvas;
        canvas.Save();
        canvas.Clear(SKColors.Transparent);
        paint.Reset();
        paint.Color = SKColors.White;
        Steps[next++](this, canvas);
        canvas.Restore();
        surface.Flush();
        if (IsDone) Release();
    }

    /// <summary>The last step's drawing (for tests of the steps on the CPU).</summary>
    internal SKSurface? Surface => surface;

    void Release()
    {
        if (gr is null) return; // the tests read the last picture
        surface?.Dispose();
        surface = null;
    }

    public void Dispose()
    {
        surface?.Dispose();
        surface = null;
        picture.Dispose();
        paint.Dispose();
    }
}
