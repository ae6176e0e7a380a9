using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Kivo.Engine.Typography;

/// <summary>
/// One paragraph shaped once at <see cref="ReferenceSize"/>. HarfBuzz positions scale linearly with
/// the size, so every size and width reuses this result and only line breaking is redone. It does
/// not know where it sits in a text, so an edit elsewhere in a long text reuses it unchanged.
/// </summary>
internal sealed class ShapedParagraph
{
    public const float ReferenceSize = 64f;

    int[]? breaks;
    int[]? graphemes;
    int[]? words;

    public ShapedParagraph(string text, IReadOnlyList<ShapedRun> runs, float[] boundaryX)
    {
        Text = text;
        Runs = runs;
        BoundaryX = boundaryX;
    }

    public string Text { get; }

    public IReadOnlyList<ShapedRun> Runs { get; }

    /// <summary>Pen x (reference size) where each UTF-16 offset 0..Length begins; inside a cluster, the cluster's start.</summary>
    public float[] BoundaryX { get; }

    /// <summary>Line-break opportunities (paragraph offsets); found on first use, as most labels fit on one line.</summary>
    public int[] Breaks => breaks ??= LineBreaker.Opportunities(Text);

    /// <summary>Grapheme boundaries (ascending, 0 excluded, the length included): caret stops and where a word wider than a line splits; found on first use.</summary>
    public int[] Graphemes => graphemes ??= LineBreaker.Graphemes(Text);

    /// <summary>Word boundaries, as <see cref="Graphemes"/>: ICU's, with Thai by its dictionary; found on first use.</summary>
    public int[] Words => words ??= LineBreaker.Words(Text);

    /// <summary>Width of the whole paragraph at the reference size.</summary>
    public float Width => BoundaryX[^1];

    public float Measure(int start, int end) => BoundaryX[end] - BoundaryX[start];

    public static ShapedParagraph Shape(string paragraph, bool bold, FontSystem fonts, ShaperPool shapers, ref int shapeCount)
    {
        var runs = new List<ShapedRun>();
        var boundary = new float[paragraph.Length + 1];
        var known = new bool[paragraph.Length + 1];
        float pen = 0;
        if (paragraph.Length > 0)
        {
            using var font = new SKFont(fonts.PrimaryTypeface(bold), ReferenceSize);
            foreach (var run in fonts.SplitRuns(paragraph, bold))
            {
                font.Typeface = run.Typeface;
                using var buffer = new HarfBuzzSharp.Buffer();
                buffer.AddUtf16(paragraph, run.Start, run.Length);
                buffer.GuessSegmentProperties();
                // None of our languages is written right to left; keeping one direction keeps clusters ascending.
                buffer.Direction = Direction.LeftToRight;
                var result = shapers.Shape(run.Typeface, buffer, font);
                Interlocked.Increment(ref shapeCount);

                var glyphs = new ushort[result.Codepoints.Length];
                var points = new SKPoint[glyphs.Length];
                var clusters = new int[glyphs.Length];
                for (int g = 0; g < glyphs.Length; g++)
                {
                    glyphs[g] = (ushort)result.Codepoints[g];
                    points[g] = new SKPoint(result.Points[g].X + pen, result.Points[g].Y);
                    clusters[g] = (int)result.Clusters[g];
                    if (clusters[g] < boundary.Length && !known[clusters[g]])
                    {
                        known[clusters[g]] = true;
                        boundary[clusters[g]] = points[g].X;
                    }
                }
                runs.Add(new ShapedRun(run.Typeface, glyphs, points, clusters));
                pen += result.Width;
            }
        }
        // Offsets inside a cluster (surrogates, marks, ligatures) take the cluster's start.
        for (int i = 1; i < paragraph.Length; i++)
            if (!known[i]) boundary[i] = boundary[i - 1];
        boundary[paragraph.Length] = pen;
        return new ShapedParagraph(paragraph, runs, boundary);
    }
}

/// <summary>Glyphs of one typeface, positioned from the paragraph's start at the reference size.</summary>
internal sealed record ShapedRun(SKTypeface Typeface, ushort[] Glyphs, SKPoint[] Points, int[] Clusters);

/// <summary>One shaper per typeface; HarfBuzz fonts are not shared between threads, so shaping a typeface is serialised.</summary>
internal sealed class ShaperPool
{
    readonly Dictionary<SKTypeface, SKShaper> shapers = new(ReferenceEqualityComparer.Instance);

    public SKShaper.Result Shape(SKTypeface typeface, HarfBuzzSharp.Buffer buffer, SKFont font)
    {
        try
        {
            SKShaper shaper;
            lock (shapers)
            {
                if (!shapers.TryGetValue(typeface, out shaper!))
                    shapers[typeface] = shaper = new SKShaper(typeface);
            }
            lock (shaper) return shaper.Shape(buffer, 0, 0, font);
        }
        catch (Exception ex)
        {
            // A broken font file must not take the frame down: the run is left out and said once.
            lock (failed)
                if (failed.Add(typeface.FamilyName)) Kivo.Engine.Core.Log.Warning($"Text in font '{typeface.FamilyName}' cannot be shaped: {ex.Message}");
            return new SKShaper.Result([], [], [], 0);
        }
    }

    readonly HashSet<string> failed = new();
}
