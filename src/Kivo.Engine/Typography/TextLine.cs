using SkiaSharp;

namespace Kivo.Engine.Typography;

/// <summary>One laid-out line: its text range, width without trailing spaces, and baseline.</summary>
public sealed class TextLine
{
    readonly ShapedParagraph paragraph;
    readonly int paragraphOffset;
    readonly int localStart;
    readonly float scale;
    readonly IReadOnlyList<PositionedGlyphs> glyphs;
    SKTextBlob? blob;
    volatile bool blobBuilt;

    internal TextLine(ShapedParagraph paragraph, int paragraphOffset, int localStart, int localEnd, float width, float baseline, float scale, IReadOnlyList<PositionedGlyphs> glyphs)
    {
        this.paragraph = paragraph;
        this.paragraphOffset = paragraphOffset;
        this.localStart = localStart;
        this.scale = scale;
        this.glyphs = glyphs;
        Start = paragraphOffset + localStart;
        Length = localEnd - localStart;
        Width = width;
        Baseline = baseline;
    }

    /// <summary>First UTF-16 index of the line in the layout's text.</summary>
    public int Start { get; }

    /// <summary>UTF-16 length, trailing spaces included, the paragraph's line feed excluded.</summary>
    public int Length { get; }

    public int End => Start + Length;

    public float Width { get; }

    /// <summary>Y-down offset of the baseline from the layout's top.</summary>
    public float Baseline { get; }

    /// <summary>X of the caret before the character at a text index of this line, from the line's start.</summary>
    public float CaretX(int index)
    {
        int local = Math.Clamp(index - paragraphOffset, localStart, localStart + Length);
        return paragraph.Measure(localStart, local) * scale;
    }

    /// <summary>The caret stop (grapheme boundary) of this line nearest to x, from the line's start.</summary>
    public int IndexAt(float x)
    {
        int best = localStart;
        float target = paragraph.BoundaryX[localStart] + x / scale;
        float bestDistance = Math.Abs(paragraph.BoundaryX[localStart] - target);
        var graphemes = paragraph.Graphemes;
        int end = localStart + Length;
        int g = Array.BinarySearch(graphemes, localStart + 1);
        if (g < 0) g = ~g;
        // Pens advance left to right, so the distance falls and then rises: stop once it rises.
        for (; g < graphemes.Length && graphemes[g] <= end; g++)
        {
            float distance = Math.Abs(paragraph.BoundaryX[graphemes[g]] - target);
            if (distance > bestDistance) break;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = graphemes[g];
            }
        }
        return paragraphOffset + best;
    }

    /// <summary>Glyphs as a text blob with the baseline at y 0 and the line's start at x 0; null when empty.</summary>
    internal SKTextBlob? Blob
    {
        get
        {
            if (blobBuilt) return blob;
            lock (glyphs)
            {
                if (!blobBuilt)
                {
                    blob = BuildBlob();
                    blobBuilt = true;
                }
            }
            return blob;
        }
    }

    internal IReadOnlyList<PositionedGlyphs> Glyphs => glyphs;

    SKTextBlob? BuildBlob()
    {
        if (glyphs.Count == 0) return null;
        using var builder = new SKTextBlobBuilder();
        foreach (var run in glyphs)
        {
            using var font = new SKFont(run.Typeface, run.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
            var buffer = builder.AllocatePositionedRun(font, run.Glyphs.Length);
            run.Glyphs.CopyTo(buffer.Glyphs);
            run.Points.CopyTo(buffer.Positions);
        }
        return builder.Build();
    }
}

/// <summary>A line's glyphs of one typeface, in pixels at the layout's size.</summary>
internal sealed record PositionedGlyphs(SKTypeface Typeface, float Size, ushort[] Glyphs, SKPoint[] Points);
