using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>
/// The drawn art of the app's own ads: each creative's tones, the tall backdrop made of them and the
/// blog's open book (the other creatives show the games' and the calm mode's own pictures).
/// </summary>
public static class HouseAdArtwork
{
    /// <summary>A creative's backdrop runs from <see cref="Top"/> to <see cref="Bottom"/> under soft glows of <see cref="Glow"/>.</summary>
    public sealed record Tones(SKColor Top, SKColor Bottom, SKColor Glow);

    public static Tones NeonBug { get; } = new(new(0x0A, 0x0E, 0x2E), new(0x05, 0x36, 0x40), new(0x40, 0xE0, 0xFF));
    public static Tones Bird { get; } = new(new(0x1B, 0x1F, 0x4A), new(0x6A, 0x3E, 0x6E), new(0xFF, 0xC8, 0x6B));
    public static Tones Shoelace { get; } = new(new(0x23, 0x1A, 0x3A), new(0x4A, 0x2C, 0x2A), new(0xFF, 0x9E, 0x5E));
    public static Tones Mouse { get; } = new(new(0x16, 0x22, 0x2E), new(0x2E, 0x40, 0x48), new(0xB0, 0xFF, 0x50));
    public static Tones Calm { get; } = new(new(0x06, 0x1A, 0x3A), new(0x0B, 0x4A, 0x5C), new(0xFF, 0xE8, 0x80));
    public static Tones Blog { get; } = new(new(0x5A, 0x2E, 0x12), new(0xF2, 0x8C, 0x38), new(0xFF, 0xD8, 0x94));

    /// <summary>A tall gradient with soft glows, stretched over the screen (it has no detail to blur); the seed places the glows.</summary>
    public static Sprite Backdrop(Tones tones, int seed)
    {
        const int width = 270, height = 480;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var gradient = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [tones.Top, tones.Bottom], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, width, height, gradient);
            var random = new Random(seed);
            for (var i = 0; i < 9; i++)
            {
                var x = (float)random.NextDouble() * width;
                var y = (float)random.NextDouble() * height;
                var r = 20 + 50 * (float)random.NextDouble();
                using var glow = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [tones.Glow.WithAlpha(46), tones.Glow.WithAlpha(0)], SKShaderTileMode.Clamp),
                };
                canvas.DrawCircle(x, y, r, glow);
            }
        }
        return Sprite.Create(Picture.FromBitmap(bitmap), new Vector2(0.5f, 0.5f));
    }

    /// <summary>An open book with the cat's face on its left page and lines of text on its right.</summary>
    public static Sprite OpenBook()
    {
        const int size = 256;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var page = new SKPaint { Color = KivoColors.White, IsAntialias = true };
            using var edge = new SKPaint { Color = CatLogo.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
            using var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(50), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
            using (var builder = new SKPathBuilder())
            {
                builder.MoveTo(24, 64);
                builder.QuadTo(78, 48, 128, 70);
                builder.QuadTo(178, 48, 232, 64);
                builder.LineTo(232, 206);
                builder.QuadTo(178, 190, 128, 212);
                builder.QuadTo(78, 190, 24, 206);
                builder.Close();
                using var book = builder.Detach();
                canvas.Save();
                canvas.Translate(0, 8);
                canvas.DrawPath(book, shadow);
                canvas.Restore();
                canvas.DrawPath(book, page);
                canvas.DrawPath(book, edge);
            }
            canvas.DrawLine(128, 70, 128, 212, edge);
            using (var logo = CatLogo.Render(80))
                canvas.DrawImage(logo, 36, 90, new SKSamplingOptions(SKFilterMode.Linear), null);
            using var line = new SKPaint { Color = KivoColors.MediumGrayPurple, IsAntialias = true, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round };
            for (var i = 0; i < 4; i++)
                canvas.DrawLine(150, 100 + i * 26, i == 3 ? 190 : 212, 100 + i * 26 - 3, line);
        }
        return Sprite.Create(Picture.FromBitmap(bitmap), new Vector2(0.5f, 0.5f));
    }
}
