/*
 * Lays out a sample line in each locale of a fixture plus a row of emoji, then checks the glyphs
 * and the drawn pixels. The layouts are gathered first, because the bitmap's height is the sum of
 * theirs. Missing characters are found in the glyph runs, while colour can only be seen in the
 * rendered bitmap.
 */
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.Engine.Tests.Typography;

public class TextRenderTests
{
    const string Emoji = "🐱 😺 🐾 ❤️ 👍🏽 🎉 🇯🇵 1️⃣";

    [Fact]
    public void Every_language_and_emoji_line_is_drawn_without_missing_glyphs()
    {
        var localization = new LocalizationSystem();
        localization.Initialize(Fixtures.Content("fourteen-languages"));
        var rows = new List<(TextLayout Layout, SKColor Color)>();
        foreach (var locale in localization.AvailableLocales)
        {
            // GetString takes no locale, so the selection has to be made before the two lookups
            // below.
            localization.SelectedLocale = locale;
            Assert.True(localization.HasString(Fixtures.Table, "sample_line", locale.Code), $"the fixture lacks {locale.Code}");
            var name = localization.GetString(Fixtures.Table, "language_name");
            var line = localization.GetString(Fixtures.Table, "sample_line");
            rows.Add((TextEngine.Layout(name + ": " + line, 24, 960, bold: true), new SKColor(0x22, 0x22, 0x33)));
            rows.Add((TextEngine.Layout(line, 20, 960), new SKColor(0x55, 0x55, 0x77)));
        }
        rows.Add((TextEngine.Layout(Emoji, 40, 960), SKColors.Black));

        foreach (var (layout, _) in rows)
            foreach (var run in layout.Lines.SelectMany(l => l.Glyphs))
                Assert.DoesNotContain((ushort)0, run.Glyphs);    // glyph 0 is the box of a missing character

        using var bitmap = Draw(rows, out var emojiTop);
        using (var pictures = new TempFolder())
        using (var file = File.Create(pictures.File("text-14.png")))
            bitmap.Encode(file, SKEncodedImageFormat.Png, 100);

        // Emoji come out in colour: some pixel of the emoji row is clearly not grey.
        bool coloured = false;
        // Only rows from the top of the emoji line down are scanned. The text colours above differ
        // by at most 0x77 - 0x55 = 34 between channels, well under the 80 asked for.
        for (int y = (int)emojiTop; y < bitmap.Height && !coloured; y++)
            for (int x = 0; x < bitmap.Width && !coloured; x++)
            {
                var c = bitmap.GetPixel(x, y);
                coloured = Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 80;
            }
        Assert.True(coloured);
    }

    /// <summary>
    /// Draws the rows one below the other on white; the caller disposes the bitmap. emojiTop is
    /// overwritten for each row and so ends as the top of the last one, which means the emoji row
    /// must be added last.
    /// </summary>
    static SKBitmap Draw(List<(TextLayout Layout, SKColor Color)> rows, out float emojiTop)
    {
        const float margin = 20;
        // The 6 pixels between rows must match the step in the loop below, or the last row is cut
        // off.
        float height = margin * 2 + rows.Sum(r => r.Layout.Height + 6);
        var bitmap = new SKBitmap(1000, (int)MathF.Ceiling(height));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        float top = margin;
        emojiTop = 0;
        foreach (var (layout, color) in rows)
        {
            emojiTop = top;
            TextEngine.Draw(canvas, layout, margin, top, 960, TextAlign.Left, color);
            top += layout.Height + 6;
        }
        return bitmap;
    }
}
