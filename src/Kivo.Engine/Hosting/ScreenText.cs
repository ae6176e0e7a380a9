using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Engine.Hosting;

/// <summary>
/// What the screen shows in words, for a script's checks: the texts a frame draws where a person
/// can see them, and whether one of them shows a given text or string-table entry.
/// </summary>
public static partial class ScreenText
{
    /// <summary>Opacity from which a pixel of a widget counts as drawn: a lighter shade (the scrim behind a popup) lets what is under it show.</summary>
    const float SeenAlpha = 0.5f;

    /// <summary>Pixels of a text that must show for it to count as seen (a glyph's edge peeking out does not).</summary>
    const int SeenPixels = 12;

    /// <summary>
    /// The texts a person can see on the current frame, in drawing order, whitespace collapsed: those
    /// with pixels left in the frame after their masks, their opacity and the widgets drawn over them.
    /// </summary>
    /// <remarks>
    /// Found by drawing the frame's widgets once more with each widget in a colour of its own, its
    /// pixels fully opaque where it is at least <see cref="SeenAlpha"/> opaque, and counting the
    /// pixels each colour kept.
    /// </remarks>
    public static IReadOnlyList<string> Visible(EngineContext engine)
    {
        int width = engine.Screen.Width, height = engine.Screen.Height;
        var widgets = new List<Graphic>();
        var paints = new List<SKPaint>();
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        engine.MakeCurrent();
        try
        {
            using var canvas = new SKCanvas(bitmap);
            engine.Renderer.RenderWidgets(canvas, width, height, widget =>
            {
                widgets.Add(widget);
                var paint = OwnColour(widgets.Count);
                paints.Add(paint);
                return paint;
            });
            canvas.Flush();
        }
        finally
        {
            foreach (var paint in paints)
            {
                paint.ColorFilter?.Dispose();
                paint.Dispose();
            }
        }

        var pixels = new int[widgets.Count + 1];
        foreach (var pixel in bitmap.Pixels)
            if (pixel.Alpha == 255 && Id(pixel) is var id && id > 0 && id < pixels.Length) pixels[id]++;
        var texts = new List<string>();
        for (var id = 1; id < pixels.Length; id++)
        {
            if (pixels[id] < SeenPixels || widgets[id - 1] is not Text label) continue;
            var shown = Normalise(label.DisplayedText);
            if (shown.Length > 0) texts.Add(shown);
        }
        return texts;
    }

    /// <summary>Paints a widget's layer in the colour that stands for its id, opaque where the widget is at least <see cref="SeenAlpha"/> opaque.</summary>
    static SKPaint OwnColour(int id)
    {
        using var colour = SKColorFilter.CreateBlendMode(new SKColor((byte)(id >> 16), (byte)(id >> 8), (byte)id), SKBlendMode.SrcIn);
        const float steep = 1000f;
        using var threshold = SKColorFilter.CreateColorMatrix(
        [
            1, 0, 0, 0, 0,
            0, 1, 0, 0, 0,
            0, 0, 1, 0, 0,
            0, 0, 0, steep, -steep * SeenAlpha,
        ]);
        return new SKPaint { ColorFilter = SKColorFilter.CreateCompose(threshold, colour), BlendMode = SKBlendMode.SrcOver };
    }

    static int Id(SKColor pixel) => pixel.Red << 16 | pixel.Green << 8 | pixel.Blue;

    /// <summary>
    /// Whether one of the texts shows <paramref name="expected"/>, as a whole: the text itself, in
    /// which "*" stands for any text, or, when it is a key of the current language's string
    /// tables, that entry, in which each placeholder stands for any text. Whitespace is collapsed;
    /// letter case counts.
    /// </summary>
    public static bool Shows(IEnumerable<string> texts, string expected, EngineContext engine)
    {
        var wanted = Normalise(expected);
        var patterns = engine.Localization.Lookup(expected.Trim()).Select(e => Pattern(Normalise(e), Placeholder()))
            .Append(Pattern(wanted, Wildcard())).ToArray();
        return texts.Any(text => patterns.Any(p => p.IsMatch(text)));
    }

    /// <summary>A whole text as a pattern: its words as they are, each match of <paramref name="gap"/> any text.</summary>
    static Regex Pattern(string text, Regex gap)
    {
        var pattern = new StringBuilder("^");
        var last = 0;
        foreach (Match match in gap.Matches(text))
        {
            pattern.Append(Regex.Escape(text[last..match.Index])).Append(".*?");
            last = match.Index + match.Length;
        }
        pattern.Append(Regex.Escape(text[last..])).Append('$');
        return new Regex(pattern.ToString(), RegexOptions.CultureInvariant | RegexOptions.Singleline);
    }

    /// <summary>The texts in brief, for a message: the first few, each cut short.</summary>
    public static string Brief(IReadOnlyList<string> texts, int count = 10, int length = 32)
    {
        if (texts.Count == 0) return "no text";
        var distinct = texts.Distinct(StringComparer.Ordinal).ToList();
        var shown = distinct.Take(count).Select(t => "\"" + (t.Length > length ? t[..(length - 1)] + "…" : t) + "\"");
        var more = distinct.Count > count ? string.Format(CultureInfo.InvariantCulture, " (and {0} more)", distinct.Count - count) : "";
        return string.Join(", ", shown) + more;
    }

    static string Normalise(string text) => Whitespace().Replace(text, " ").Trim();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();

    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"\*")]
    private static partial Regex Wildcard();
}
