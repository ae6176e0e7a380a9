/*
 * Breaks text into lines by measured width and paints them in the default typeface. Layout wraps
 * greedily and records each line's width and baseline; LayoutToFit repeats it at shrinking sizes
 * until the box holds the text. Draw rebuilds the font from the layout's stored size and weight,
 * so the glyphs match the widths measured earlier.
 */
using SkiaSharp;

namespace Kivo.Engine.Text;

// Temporary stand-in for the shaping text engine so the widget layer builds; replaced when that lands.

public enum TextAlign { Left, Center, Right }

public sealed class TextLayout
{
    internal TextLayout(string text, float fontSize, bool bold, float width, float height, float lineHeight, IReadOnlyList<TextLine> lines, bool overflowed)
    {
        Text = text;
        FontSize = fontSize;
        Bold = bold;
        Width = width;
        Height = height;
        LineHeight = lineHeight;
        Lines = lines;
        Overflowed = overflowed;
    }

    public string Text { get; }
    public float FontSize { get; }
    internal bool Bold { get; }
    public float Width { get; }
    public float Height { get; }
    public float LineHeight { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    public bool Overflowed { get; }
}

public sealed class TextLine
{
    internal TextLine(string content, float width, float baseline)
    {
        Content = content;
        Width = width;
        Baseline = baseline;
    }

    internal string Content { get; }
    public float Width { get; }
    public float Baseline { get; }
}

public static class TextEngine
{
    static SKFont Font(float size, bool bold) =>
        new(SKTypeface.FromFamilyName(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal), size);

    public static TextLayout Layout(string text, float fontSize, float maxWidth = float.PositiveInfinity, bool bold = false, float lineSpacing = 1f)
    {
        using var font = Font(fontSize, bold);
        var lineHeight = font.Spacing * lineSpacing;
        // Skia gives the ascent as a negative offset from the baseline; negated, it is the
        // distance from line top to baseline.
        var ascent = -font.Metrics.Ascent;
        var lines = new List<TextLine>();
        var widest = 0f;
        foreach (var paragraph in (text ?? "").Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // The length test gives a word wider than maxWidth its own line unsplit, so the
                // layout's Width can exceed maxWidth.
                if (current.Length > 0 && font.MeasureText(candidate) > maxWidth)
                {
                    Add(current);
                    current = word;
                }
                else current = candidate;
            }
            // Runs for an empty paragraph too: "a\n\nb" gives three lines, and empty text still
            // has one line's height.
            Add(current);
        }
        return new TextLayout(text ?? "", fontSize, bold, widest, lines.Count * lineHeight, lineHeight, lines, false);

        void Add(string content)
        {
            var width = font.MeasureText(content);
            widest = Math.Max(widest, width);
            // The count is read before the line is added: with line height 20 and ascent 15, the
            // third baseline is 2 * 20 + 15 = 55.
            lines.Add(new TextLine(content, width, lines.Count * lineHeight + ascent));
        }
    }

    public static TextLayout LayoutToFit(string text, float fontSize, float minSize, float maxWidth, float maxHeight, bool bold = false)
    {
        // From 20 with minSize 17.5 this tries 20, 19 and 18, then falls to 17.5 below. A fontSize
        // at or under minSize skips the loop and is laid out at minSize.
        for (var size = fontSize; size > minSize; size -= 1f)
        {
            var layout = Layout(text, size, maxWidth, bold);
            if (layout.Height <= maxHeight && layout.Width <= maxWidth) return layout;
        }
        var smallest = Layout(text, minSize, maxWidth, bold);
        // Layout reports Overflowed as false, so the result is rebuilt with the real comparison.
        return new TextLayout(smallest.Text, smallest.FontSize, bold, smallest.Width, smallest.Height, smallest.LineHeight, smallest.Lines,
            smallest.Height > maxHeight || smallest.Width > maxWidth);
    }

    public static void Draw(SKCanvas canvas, TextLayout layout, float left, float top, float boxWidth, TextAlign align, SKColor color)
    {
        using var font = Font(layout.FontSize, layout.Bold);
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        foreach (var line in layout.Lines)
        {
            // A line wider than the box is not clipped: 120 centred in 100 starts 10 before left.
            var x = align switch
            {
                TextAlign.Center => left + (boxWidth - line.Width) / 2,
                TextAlign.Right => left + boxWidth - line.Width,
                _ => left,
            };
            canvas.DrawText(line.Content, x, top + line.Baseline, SKTextAlign.Left, font, paint);
        }
    }
}
