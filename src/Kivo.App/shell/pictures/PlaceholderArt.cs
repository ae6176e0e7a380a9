/*
 * Paints the placeholder in memory: a diagonal gradient over the whole bitmap, then a translucent
 * paw, with the canvas closed before the bitmap becomes a Picture.
 */
using Kivo.App.ui_kit;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.shell.pictures;

/// <summary>The picture shown where a download has nothing to show: a soft card with a paw print.</summary>
public static class PlaceholderArt
{
    public static Picture Create(int width = 512, int height = 384)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var background = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height),
                    new[] { KivoColors.Mist, KivoColors.LightBlue92 }, SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, width, height, background);
            using var paw = new SKPaint { Color = KivoColors.MediumGrayPurple.WithAlpha(0x60), IsAntialias = true };
            var cx = width / 2f;
            var cy = height / 2f + height * 0.06f;
            // The paw is measured in tenths of the shorter side, so it keeps its proportions at
            // any size; 512 by 384 gives 38.4.
            var u = Math.Min(width, height) / 10f;
            canvas.DrawOval(new SKRect(cx - 1.5f * u, cy - 0.6f * u, cx + 1.5f * u, cy + 1.6f * u), paw);
            // Toe centres relative to the paw's centre, in the same unit. The toes touch neither
            // each other nor the pad, so the translucent paint has no darker overlaps.
            foreach (var (dx, dy) in new[] { (-2.1f, -1.2f), (-0.8f, -2.3f), (0.8f, -2.3f), (2.1f, -1.2f) })
                canvas.DrawOval(new SKRect(cx + dx * u - 0.55f * u, cy + dy * u - 0.7f * u, cx + dx * u + 0.55f * u, cy + dy * u + 0.7f * u), paw);
        }
        return Picture.FromBitmap(bitmap);
    }
}
