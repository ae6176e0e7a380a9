using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.Typography;

/// <summary>
/// Shaped, wrapped text: HarfBuzz shaping with a typeface per run, ICU line breaking, and caches so
/// that drawing unchanged text every frame costs no shaping and no line breaking.
/// </summary>
public static class TextEngine
{
    const int CacheGenerationSize = 2048;
    const float Epsilon = 0.01f;

    static readonly LayoutCache<(string Text, bool Bold), PlacedParagraph[]> Shaped = new(CacheGenerationSize);
    static readonly LayoutCache<(string Paragraph, bool Bold), ShapedParagraph> Paragraphs = new(CacheGenerationSize);
    static readonly LayoutCache<(string Text, float Size, bool Bold, float MaxWidth, float LineSpacing), TextLayout> Layouts = new(CacheGenerationSize);
    static readonly LayoutCache<(string Text, float Size, float MinSize, float MaxWidth, float MaxHeight, bool Bold, float LineSpacing, bool Wrap), TextLayout> FitResults = new(CacheGenerationSize);
    static readonly ShaperPool Shapers = new();

    // Counted per thread, so that what one caller (a test, a benchmark) shapes is not mixed with what
    // other threads shape meanwhile; the caches themselves are shared.
    [ThreadStatic] static int shapeCount;

    /// <summary>Number of shaping operations (one per run of one typeface) on the calling thread so far.</summary>
    public static int ShapeCount => shapeCount;

    /// <summary>Number of cached layouts.</summary>
    public static int CacheCount => Layouts.Count;

    public static FontSystem Fonts => FontSystem.Shared;

    // A word or two of every script the app writes in, and an emoji, to wrap and draw once.
    const string WarmUpText = "Zorvanta Ääkkösiä ćžł Привіт ครั้งหนึ่งมีแมวตัวหนึ่ง 猫とあそぶ 🐱";

    /// <summary>
    /// Gets ready what the first text of a run needs, meant for a worker thread at start-up: the
    /// fonts, ICU with its line rules and the Thai dictionary, a shaper for each face, and the code
    /// that shapes, wraps and draws. The first frame with text then finds them made instead of
    /// making them itself (together a good part of a second on a slow machine).
    /// </summary>
    public static void WarmUp()
    {
        using var surface = SKSurface.Create(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul));
        foreach (var bold in (ReadOnlySpan<bool>)[false, true])
        {
            var layout = Layout(WarmUpText, 40f, 200f, bold);
            Draw(surface.Canvas, layout, 0, 0, 200f, TextAlign.Left, SKColors.Black);
        }
        _ = LineBreaker.Words(WarmUpText);
        _ = LineBreaker.Graphemes(WarmUpText);
    }

    /// <summary>Lays text out at a size, wrapping at maxWidth; "\n" starts a new paragraph.</summary>
    public static TextLayout Layout(string text, float fontSize, float maxWidth = float.PositiveInfinity, bool bold = false, float lineSpacing = 1f)
    {
        text ??= "";
        if (float.IsNaN(maxWidth)) maxWidth = float.PositiveInfinity;
        if (!(lineSpacing > 0) || !float.IsFinite(lineSpacing)) lineSpacing = 1f;
        if (!(fontSize > 0) || !float.IsFinite(fontSize)) fontSize = 0;

        var key = (text, fontSize, bold, maxWidth, lineSpacing);
        if (Layouts.TryGet(key, out var cached)) return cached;
        var layout = Build(text, fontSize, maxWidth, bold, lineSpacing);
        Layouts.Add(key, layout);
        return layout;
    }

    /// <summary>
    /// The largest of fontSize, fontSize - 1, ... down to minSize at which the text fits the box
    /// without breaking a word (words break only at minSize). Without wrapping each paragraph stays on
    /// one line, which must fit the width. When even minSize does not fit, the minSize layout is
    /// returned marked as overflowed.
    /// </summary>
    public static TextLayout LayoutToFit(string text, float fontSize, float minSize, float maxWidth, float maxHeight, bool bold = false,
        float lineSpacing = 1f, bool wrap = true)
    {
        text ??= "";
        if (!(minSize > 0)) minSize = 1;
        if (!(fontSize >= minSize)) fontSize = minSize;
        if (float.IsNaN(maxHeight)) maxHeight = float.PositiveInfinity;
        if (float.IsNaN(maxWidth)) maxWidth = float.PositiveInfinity;
        if (!(lineSpacing > 0) || !float.IsFinite(lineSpacing)) lineSpacing = 1f;

        var key = (text, fontSize, minSize, maxWidth, maxHeight, bold, lineSpacing, wrap);
        if (FitResults.TryGet(key, out var cached)) return cached;

        var breakWidth = wrap ? maxWidth : float.PositiveInfinity;
        TextLayout? result = null;
        for (float size = fontSize; size > minSize; size -= 1f)
        {
            var candidate = Layout(text, size, breakWidth, bold, lineSpacing);
            if (Fits(candidate, maxWidth, maxHeight) && !BreaksAWord(candidate))
            {
                result = candidate;
                break;
            }
        }
        if (result is null)
        {
            var smallest = Layout(text, minSize, breakWidth, bold, lineSpacing);
            result = Fits(smallest, maxWidth, maxHeight) ? smallest : smallest.AsOverflowed();
        }
        FitResults.Add(key, result);
        return result;
    }

    /// <summary>True when a line ends inside a word (a word wider than the line was split).</summary>
    public static bool BreaksAWord(TextLayout layout)
    {
        if (layout.Lines.Count < 2) return false;
        var paragraphs = ShapeText(layout.Text, layout.Bold);
        var p = 0;
        foreach (var line in layout.Lines)
        {
            while (p + 1 < paragraphs.Length && line.Start >= paragraphs[p + 1].Offset) p++;
            var paragraph = paragraphs[p];
            var end = line.End - paragraph.Offset;
            if (end < paragraph.Paragraph.Text.Length && Array.BinarySearch(paragraph.Paragraph.Breaks, end) < 0) return true;
        }
        return false;
    }

    /// <summary>Draws a layout in canvas coordinates (y down) with the box's top-left at (left, top).</summary>
    public static void Draw(SKCanvas canvas, TextLayout layout, float left, float top, float boxWidth, TextAlign align, SKColor color)
    {
        if (layout.Lines.Count == 0 || color.Alpha == 0) return;
        using var lease = PaintPool.Rent(color);
        var paint = lease.Paint;
        // Lines outside the clip (a long text scrolled in its box) are not drawn; a line's height of
        // margin keeps tall marks and emoji that reach beyond their line.
        var clip = canvas.LocalClipBounds;
        float margin = layout.LineHeight + layout.Ascent;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float baseline = top + line.Baseline;
            if (baseline + margin < clip.Top || baseline - margin > clip.Bottom) continue;
            if (line.Blob is not { } blob) continue;
            canvas.DrawText(blob, left + layout.LineOffset(i, boxWidth, align), top + line.Baseline, paint);
        }
    }

    /// <summary>
    /// Grapheme boundaries of a text (ascending, 0 excluded, the length included): where a user sees
    /// one character end and the next begin. The same boundaries a layout's caret stops use.
    /// </summary>
    public static int[] GraphemeBoundaries(string text) => LineBreaker.Graphemes(text ?? "");

    /// <summary>Characters as a user counts them: a flag, a family emoji or a Thai syllable with its marks is one.</summary>
    public static int CountGraphemes(string text) => GraphemeBoundaries(text).Length;

    /// <summary>Drops every cached shape and layout (tests, or after fonts changed).</summary>
    public static void ClearCache()
    {
        Shaped.Clear();
        Paragraphs.Clear();
        Layouts.Clear();
        FitResults.Clear();
    }

    static bool Fits(TextLayout layout, float maxWidth, float maxHeight) =>
        layout.Height <= maxHeight + Epsilon && layout.Width <= maxWidth + Epsilon;

    static TextLayout Build(string text, float fontSize, float maxWidth, bool bold, float lineSpacing)
    {
        var fonts = Fonts;
        float scale = fontSize / ShapedParagraph.ReferenceSize;
        using var metricsFont = new SKFont(fonts.PrimaryTypeface(bold), ShapedParagraph.ReferenceSize);
        metricsFont.GetFontMetrics(out var metrics);
        float ascent = -metrics.Ascent * scale;
        float descent = metrics.Descent * scale;
        float lineHeight = (ascent + descent + metrics.Leading * scale) * lineSpacing;

        var lines = new List<TextLine>();
        // Shaped even at size 0: caret stops and words come from the paragraphs.
        var paragraphs = ShapeText(text, bold);
        if (fontSize > 0)
        {
            float widthAtReference = maxWidth / scale;
            foreach (var (paragraph, offset) in paragraphs)
                foreach (var (start, end) in BreakLines(paragraph, widthAtReference))
                    lines.Add(MakeLine(paragraph, offset, start, end, ascent + lines.Count * lineHeight, scale, fontSize));
        }
        return new TextLayout(text, fontSize, maxWidth, bold, lineSpacing, lineHeight, ascent, descent, lines, paragraphs, overflowed: false);
    }

    // Each paragraph is shaped once for its own text: an edit in one paragraph of a long text shapes that paragraph only.
    static PlacedParagraph[] ShapeText(string text, bool bold)
    {
        if (Shaped.TryGet((text, bold), out var cached)) return cached;
        var paragraphs = new List<PlacedParagraph>();
        int offset = 0;
        while (true)
        {
            int feed = text.IndexOf('\n', offset);
            int end = feed < 0 ? text.Length : feed;
            int contentEnd = end > offset && text[end - 1] == '\r' ? end - 1 : end;
            var content = text.Substring(offset, contentEnd - offset);
            if (!Paragraphs.TryGet((content, bold), out var shaped))
            {
                shaped = ShapedParagraph.Shape(content, bold, Fonts, Shapers, ref shapeCount);
                Paragraphs.Add((content, bold), shaped);
            }
            paragraphs.Add(new PlacedParagraph(shaped, offset));
            if (feed < 0) break;
            offset = feed + 1;
        }
        var result = paragraphs.ToArray();
        Shaped.Add((text, bold), result);
        return result;
    }

    /// <summary>Greedy breaking at ICU's opportunities; a word wider than the line is split between graphemes.</summary>
    static List<(int Start, int End)> BreakLines(ShapedParagraph paragraph, float maxWidth)
    {
        var lines = new List<(int, int)>();
        int length = paragraph.Text.Length;
        if (length == 0 || VisibleWidth(paragraph, 0, length) <= maxWidth + Epsilon)
        {
            lines.Add((0, length));
            return lines;
        }

        int lineStart = 0;
        int lastFit = -1;
        var breaks = paragraph.Breaks;
        for (int b = 0; b < breaks.Length;)
        {
            int candidate = breaks[b];
            if (VisibleWidth(paragraph, lineStart, candidate) <= maxWidth + Epsilon)
            {
                lastFit = candidate;
                b++;
                continue;
            }
            if (lastFit > lineStart)
            {
                lines.Add((lineStart, lastFit));
                lineStart = lastFit;
            }
            else
            {
                int split = SplitWord(paragraph, lineStart, candidate, maxWidth);
                lines.Add((lineStart, split));
                lineStart = split;
            }
            lastFit = -1;
            if (lineStart >= candidate) b++;
        }
        if (lineStart < length || lines.Count == 0) lines.Add((lineStart, length));
        return lines;
    }

    // The longest run of whole graphemes from start that fits, never less than one grapheme.
    static int SplitWord(ShapedParagraph paragraph, int start, int end, float maxWidth)
    {
        int fit = -1;
        foreach (int g in paragraph.Graphemes)
        {
            if (g <= start) continue;
            if (g > end) break;
            if (fit >= 0 && VisibleWidth(paragraph, start, g) > maxWidth + Epsilon) break;
            fit = g;
        }
        return fit > start ? fit : end;
    }

    static float VisibleWidth(ShapedParagraph paragraph, int start, int end)
    {
        int trimmed = end;
        while (trimmed > start && char.IsWhiteSpace(paragraph.Text[trimmed - 1])) trimmed--;
        return paragraph.Measure(start, trimmed);
    }

    // The first glyph whose cluster is at or after the offset.
    static int FirstCluster(int[] clusters, int offset)
    {
        int lo = 0, hi = clusters.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (clusters[mid] < offset) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    static TextLine MakeLine(ShapedParagraph paragraph, int offset, int start, int end, float baseline, float scale, float fontSize)
    {
        float origin = paragraph.BoundaryX[start];
        var glyphs = new List<PositionedGlyphs>();
        foreach (var run in paragraph.Runs)
        {
            // Clusters ascend (every run is shaped left to right): the line's glyphs are one stretch of the run.
            int first = FirstCluster(run.Clusters, start);
            int count = FirstCluster(run.Clusters, end) - first;
            if (count <= 0) continue;
            var ids = new ushort[count];
            var points = new SKPoint[count];
            for (int g = 0; g < count; g++)
            {
                ids[g] = run.Glyphs[first + g];
                var p = run.Points[first + g];
                points[g] = new SKPoint((p.X - origin) * scale, p.Y * scale);
            }
            glyphs.Add(new PositionedGlyphs(run.Typeface, fontSize, ids, points));
        }
        float width = VisibleWidth(paragraph, start, end) * scale;
        return new TextLine(paragraph, offset, start, end, width, baseline, scale, glyphs);
    }
}

/// <summary>A shaped paragraph and where it starts in the whole text.</summary>
internal readonly record struct PlacedParagraph(ShapedParagraph Paragraph, int Offset)
{
    public int End => Offset + Paragraph.Text.Length;
}
