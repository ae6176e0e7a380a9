/*
 * Draws one labelled row of frames for each entry, then a strip of thumbnails below, and saves the
 * sheet as a PNG. A surface cannot grow, so its size is worked out from both lists first, and a
 * change to the spacing in the loops needs the same change in those sums. The value y walks down
 * the rows and then stays as the top of the strip, while x walks along it.
 */
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.Tests.content;

/// <summary>Lays pictures out on one sheet for a person to look at.</summary>
internal static class ContactSheet
{
    public static void Save(string path, IEnumerable<(string Label, IReadOnlyList<Sprite> Frames)> rows, IEnumerable<(string Label, Picture Picture)> thumbnails)
    {
        const int cell = 200, gap = 12, label = 22, thumbHeight = 400;
        var rowList = rows.ToList();
        var thumbs = thumbnails.ToList();
        // There must be at least one row, since Max throws on an empty list. The floor of 1 is for
        // rows that hold no frames.
        var columns = Math.Max(rowList.Max(r => r.Frames.Count), 1);
        // The wider part decides: six columns need 6 × 212 + 12 + 160 = 1444 pixels, five
        // thumbnails 5 × 237 + 12 = 1197. Thumbnails are reckoned as 9:16, so a wider picture
        // needs more room than this allows.
        var width = Math.Max(columns * (cell + gap) + gap + 160, thumbs.Count * (thumbHeight * 9 / 16 + gap) + gap);
        var height = rowList.Count * (cell + gap + label) + thumbHeight + label + 3 * gap;
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var c = surface.Canvas;
        c.Clear(new SKColor(0x30, 0x30, 0x34));
        using var font = new SKFont(Kivo.Engine.Typography.FontSystem.Shared.PrimaryTypeface(isBold: false), 16);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var checker = new SKPaint { Color = new SKColor(0x18, 0x18, 0x1C) };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var y = gap;
        foreach (var (name, frames) in rowList)
        {
            c.DrawText(name, gap, y + 16, SKTextAlign.Left, font, text);
            y += label;
            for (var i = 0; i < frames.Count; i++)
            {
                var s = frames[i];
                var dest = SKRect.Create(gap + i * (cell + gap), y, cell, cell);
                c.DrawRect(dest, checker);
                // Without a drawable image the cell keeps its plain backing. The sprite's
                // rectangle is converted with the picture's height because Skia counts y
                // downwards.
                if (s.Picture.TryGetImageForDrawing(out var image))
                    c.DrawImage(image, s.Rect.ToTopDown(s.Picture.Height), dest, sampling, null);
            }
            y += cell + gap;
        }
        var x = gap;
        foreach (var (name, picture) in thumbs)
        {
            c.DrawText(name, x, y + 16, SKTextAlign.Left, font, text);
            // The width follows the picture's own proportions: 400 × 1080 / 1920 gives 225.
            var dest = SKRect.Create(x, y + label, thumbHeight * picture.Width / (float)picture.Height, thumbHeight);
            if (picture.TryGetImageForDrawing(out var image)) c.DrawImage(image, dest, sampling, null);
            x += (int)dest.Width + gap;
        }
        using var png = surface.Snapshot().Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, png.ToArray());
    }
}
