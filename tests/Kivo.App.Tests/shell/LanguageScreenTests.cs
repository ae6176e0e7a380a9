/*
 * Draws a line of text for each available locale and one of emoji on a single canvas, renders the
 * frame and counts the pixels in each line's rectangle that differ from the paper colour. A line
 * with almost no ink fails the test, as does a logged warning or error that mentions a glyph or a
 * font.
 */
using System.Numerics;
using Kivo.App.scenes;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.App.Tests.shell;

public class LanguageScreenTests
{
    static readonly SKColor Paper = new(0xFE, 0xFB, 0xFF);

    [Fact]
    public void Every_language_and_a_few_emoji_draw_with_real_glyphs()
    {
        using var host = new HeadlessHost(width: 720, height: 1280);
        AppScenes.Compose(host.Engine);
        var localization = Localizer.Current;
        var lines = new List<Text>();
        host.Engine.Scenes.Register("Languages", _ =>
        {
            var canvas = UIFactory.CreateCanvas("Languages");
            UIFactory.Stretch(UIFactory.CreateImage(canvas.Node, "Paper", Paper).LayoutRect);
            var y = -40f;
            // The null at the end stands for the emoji line, which belongs to no locale.
            foreach (var locale in localization.AvailableLocales.Append(null))
            {
                string value;
                if (locale is null) value = "🐱 😺 🐾 ❤️ 👍🏽 🎉";
                else
                {
                    // Texts are looked up in the selected locale, so it is switched before each
                    // lookup. The result is a plain string, so earlier lines keep their language.
                    localization.SelectedLocale = locale;
                    value = localization.GetString(ShellScene.Table, "language_name") + ": " + localization.GetString(ShellScene.Table, "test_line");
                }
                var text = UIFactory.CreateText(canvas.Node, locale?.Code ?? "emoji", value, 44, new SKColor(0x29, 0x29, 0x29), new Vector2(1040, 110));
                text.AutoSize = true;
                text.MinFontSize = 26;
                UIFactory.Place(text.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(1040, 110), new Vector2(0.5f, 1));
                lines.Add(text);
                // Each line is 110 units high, which leaves a gap of 12 before the next.
                y -= 122;
            }
        });
        host.Engine.Scenes.LoadImmediately("Languages");
        host.RunFrames(2);

        using var frame = host.Render();
        using var pictures = new TempFolder();
        ScreenshotWriter.Write(frame, pictures.File("kivo-14-languages.png"));

        // Fourteen locales and the emoji line; adding a language means raising this number.
        Assert.Equal(15, lines.Count);
        foreach (var line in lines)
        {
            var r = line.LayoutRect.ScreenRect;
            var inked = 0;
            // Looks at every second pixel in both directions, so the count covers about a quarter
            // of the rectangle.
            for (var x = (int)r.XMin; x < (int)r.XMax; x += 2)
                for (var yUp = (int)r.YMin; yUp < (int)r.YMax; yUp += 2)
                    if (frame.GetPixel(x, frame.Height - 1 - yUp) != Paper) inked++;
            Assert.True(inked > 40, $"{line.Node.Name} drew nothing");
        }
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning && (e.Message.Contains("glyph") || e.Message.Contains("font")));
    }
}
