namespace Kivo.Engine.Typography;

/// <summary>
/// Shaped and broken text at one size and width; immutable and shared through the cache. Besides its
/// lines it answers an editor's questions: caret stops (grapheme boundaries), words, where an index
/// is drawn and which index a point falls on.
/// </summary>
public sealed class TextLayout
{
    readonly PlacedParagraph[] paragraphs;

    internal TextLayout(string text, float fontSize, float maxWidth, bool bold, float lineSpacing,
        float lineHeight, float ascent, float descent, IReadOnlyList<TextLine> lines, PlacedParagraph[] paragraphs, bool overflowed)
    {
        this.paragraphs = paragraphs;
        Text = text;
        FontSize = fontSize;
        MaxWidth = maxWidth;
        Bold = bold;
        LineSpacing = lineSpacing;
        LineHeight = lineHeight;
        Ascent = ascent;
        Descent = descent;
        Lines = lines;
        Overflowed = overflowed;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count == 0 ? 0 : (lines.Count - 1) * lineHeight + ascent + descent;
    }

    public string Text { get; }
    public float FontSize { get; }
    public float MaxWidth { get; }
    public bool Bold { get; }
    public float LineSpacing { get; }

    /// <summary>Widest line, trailing spaces excluded.</summary>
    public float Width { get; }

    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float Height { get; }

    /// <summary>Distance between baselines.</summary>
    public float LineHeight { get; }

    /// <summary>Distance from a line's top to its baseline (positive).</summary>
    public float Ascent { get; }

    /// <summary>Distance from a baseline to the line's bottom (positive).</summary>
    public float Descent { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Did not fit in the height it was given, even at the smallest size.</summary>
    public bool Overflowed { get; }

    /// <summary>X of a line's start inside a box of the given width.</summary>
    public float LineOffset(int lineIndex, float boxWidth, TextAlign align)
    {
        if (!float.IsFinite(boxWidth)) boxWidth = Width;
        float free = boxWidth - Lines[lineIndex].Width;
        return align switch
        {
            TextAlign.Center => free / 2f,
            TextAlign.Right => free,
            _ => 0f,
        };
    }

    // ---- lines ----

    /// <summary>
    /// The line an index is drawn on. An index where a line wraps belongs to the next line, or with
    /// <paramref name="upstream"/> to the end of the line it ends (a caret placed at a line's end).
    /// </summary>
    public int LineAt(int index, bool upstream = false)
    {
        if (Lines.Count == 0) return 0;
        index = Math.Clamp(index, 0, Text.Length);
        int lo = 0, hi = Lines.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Lines[mid].Start <= index) lo = mid;
            else hi = mid - 1;
        }
        if (upstream && lo > 0 && Lines[lo].Start == index && Lines[lo - 1].End == index) lo--;
        return lo;
    }

    /// <summary>The line holding a text index (see <see cref="LineAt"/>) and the caret's x from that line's start.</summary>
    public (int Line, float X) GetCaret(int index, bool upstream = false)
    {
        if (Lines.Count == 0) return (0, 0);
        int line = LineAt(index, upstream);
        return (line, Lines[line].CaretX(index));
    }

    /// <summary>Y-down offset of a line's top from the layout's top.</summary>
    public float LineTop(int lineIndex) => Lines.Count == 0 ? 0 : Lines[lineIndex].Baseline - Ascent;

    /// <summary>True when the index ends a line that wraps onto the next (no line feed between them).</summary>
    public bool EndsWrappedLine(int lineIndex, int index) =>
        lineIndex + 1 < Lines.Count && Lines[lineIndex].End == index && Lines[lineIndex + 1].Start == index;

    /// <summary>The text index nearest to a point given from the layout's top-left (y down, before alignment).</summary>
    public int GetIndexAt(float x, float y) => HitTest(x, y).Index;

    /// <summary>
    /// The caret stop nearest to a point from the box's top-left (y down), with the lines aligned in
    /// a box of the given width. Upstream when it falls at the end of a line that wraps.
    /// </summary>
    public (int Index, bool Upstream) HitTest(float x, float y, float boxWidth = float.NaN, TextAlign align = TextAlign.Left)
    {
        if (Lines.Count == 0) return (0, false);
        int line = LineHeight > 0 ? (int)Math.Clamp(MathF.Floor(y / LineHeight), 0, Lines.Count - 1) : 0;
        float offset = align == TextAlign.Left ? 0 : LineOffset(line, boxWidth, align);
        int index = Lines[line].IndexAt(x - offset);
        return (index, EndsWrappedLine(line, index));
    }

    // ---- caret stops: grapheme boundaries, from the paragraphs' own ----

    /// <summary>True when a caret may stand at the index: between graphemes, never inside one.</summary>
    public bool IsCaretStop(int index) => index == 0 || index == Text.Length || SnapToCaretStop(index) == index;

    /// <summary>The caret stop at or before an index.</summary>
    public int SnapToCaretStop(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        if (paragraphs.Length == 0) return index;
        var p = paragraphs[ParagraphAt(index)];
        int local = index - p.Offset;
        if (local >= p.Paragraph.Text.Length) return p.End;
        var graphemes = p.Paragraph.Graphemes;
        int g = Array.BinarySearch(graphemes, local);
        if (g >= 0) return index;
        g = ~g - 1;
        return p.Offset + (g >= 0 ? graphemes[g] : 0);
    }

    /// <summary>The next caret stop after an index (a line feed is a stop of its own); the text's length at its end.</summary>
    public int NextCaretStop(int index)
    {
        if (index >= Text.Length) return Text.Length;
        if (paragraphs.Length == 0) return Math.Min(index + 1, Text.Length);
        int pi = ParagraphAt(Math.Max(index, 0));
        var p = paragraphs[pi];
        int local = Math.Max(index, 0) - p.Offset;
        if (local >= p.Paragraph.Text.Length) return pi + 1 < paragraphs.Length ? paragraphs[pi + 1].Offset : Text.Length;
        var graphemes = p.Paragraph.Graphemes;
        int g = Array.BinarySearch(graphemes, local + 1);
        if (g < 0) g = ~g;
        return p.Offset + graphemes[g];
    }

    /// <summary>The caret stop before an index; 0 at the start.</summary>
    public int PreviousCaretStop(int index)
    {
        if (index <= 0) return 0;
        index = Math.Min(index, Text.Length);
        if (paragraphs.Length == 0) return index - 1;
        int pi = ParagraphAt(index);
        var p = paragraphs[pi];
        int local = index - p.Offset;
        if (local == 0) return pi > 0 ? paragraphs[pi - 1].End : 0;
        if (local > p.Paragraph.Text.Length) return p.End;
        var graphemes = p.Paragraph.Graphemes;
        int g = Array.BinarySearch(graphemes, local);
        g = (g >= 0 ? g : ~g) - 1;
        return p.Offset + (g >= 0 ? graphemes[g] : 0);
    }

    // ---- words ----

    /// <summary>
    /// The word at an index (the one it is in, else the one it ends), or the run of spaces or
    /// punctuation there when no word touches it: what a double click selects.
    /// </summary>
    public (int Start, int End) WordAt(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        if (paragraphs.Length == 0) return (index, index);
        var p = paragraphs[ParagraphAt(index)];
        var text = p.Paragraph.Text;
        int local = Math.Min(index - p.Offset, text.Length);
        if (text.Length == 0) return (p.Offset, p.Offset);
        var words = p.Paragraph.Words;
        // The segment that starts at or before the index and ends after it.
        int s = Array.BinarySearch(words, local + 1);
        s = s >= 0 ? s : ~s;
        s = Math.Min(s, words.Length - 1);
        int segStart = s > 0 ? words[s - 1] : 0, segEnd = words[s];
        if (!IsWord(text, segStart, segEnd) && segStart == local && s > 0)
        {
            int before = s > 1 ? words[s - 2] : 0;
            if (IsWord(text, before, segStart)) (segStart, segEnd) = (before, segStart);
        }
        return (p.Offset + segStart, p.Offset + segEnd);
    }

    /// <summary>The start of the word before an index, across spaces, punctuation and line feeds (ctrl+Left).</summary>
    public int PreviousWordStart(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        if (paragraphs.Length == 0) return 0;
        for (int pi = ParagraphAt(index); pi >= 0; pi--)
        {
            var p = paragraphs[pi];
            var text = p.Paragraph.Text;
            var words = p.Paragraph.Words;
            int local = Math.Min(index - p.Offset, text.Length);
            for (int s = words.Length - 1; s >= 0; s--)
            {
                int segStart = s > 0 ? words[s - 1] : 0;
                if (segStart >= local) continue;
                if (IsWord(text, segStart, words[s])) return p.Offset + segStart;
            }
            if (local > 0) return p.Offset;
            index = pi > 0 ? paragraphs[pi - 1].End : 0;
        }
        return 0;
    }

    /// <summary>The end of the word after an index, across spaces, punctuation and line feeds (ctrl+Right).</summary>
    public int NextWordEnd(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        if (paragraphs.Length == 0) return Text.Length;
        for (int pi = ParagraphAt(index); pi < paragraphs.Length; pi++)
        {
            var p = paragraphs[pi];
            var text = p.Paragraph.Text;
            var words = p.Paragraph.Words;
            int local = Math.Max(index - p.Offset, 0);
            for (int s = 0; s < words.Length; s++)
            {
                if (words[s] <= local) continue;
                int segStart = s > 0 ? words[s - 1] : 0;
                if (IsWord(text, segStart, words[s])) return p.Offset + words[s];
            }
            if (local < text.Length) return p.End;
            index = pi + 1 < paragraphs.Length ? paragraphs[pi + 1].Offset : Text.Length;
        }
        return Text.Length;
    }

    // A word holds something other than spaces and punctuation: letters, digits, emoji.
    static bool IsWord(string text, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (!char.IsWhiteSpace(c) && !char.IsPunctuation(c)) return true;
        }
        return false;
    }

    // The last paragraph starting at or before the index.
    int ParagraphAt(int index)
    {
        int lo = 0, hi = paragraphs.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (paragraphs[mid].Offset <= index) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    internal TextLayout AsOverflowed() =>
        new(Text, FontSize, MaxWidth, Bold, LineSpacing, LineHeight, Ascent, Descent, Lines, paragraphs, overflowed: true);
}
