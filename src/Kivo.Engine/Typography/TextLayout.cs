namespace Kivo.Engine.Typography;

/// <summary>Shaped and broken text at one size and width; immutable and shared through the cache.</summary>
public sealed class TextLayout
{
    internal TextLayout(string text, float fontSize, float maxWidth, bool bold, float lineSpacing,
        float lineHeight, float ascent, float descent, IReadOnlyList<TextLine> lines, bool overflowed)
    {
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

    /// <summary>The line holding a text index (an index at a wrap belongs to the next line) and the caret's x from that line's start.</summary>
    public (int Line, float X) GetCaret(int index)
    {
        if (Lines.Count == 0) return (0, 0);
        index = Math.Clamp(index, 0, Text.Length);
        for (int i = 0; i < Lines.Count; i++)
        {
            var line = Lines[i];
            bool last = i == Lines.Count - 1;
            if (index < line.End || last || (index == line.End && Lines[i + 1].Start > index))
                return (i, line.CaretX(index));
        }
        return (Lines.Count - 1, Lines[^1].Width);
    }

    /// <summary>The text index nearest to a point given from the layout's top-left (y down, before alignment).</summary>
    public int GetIndexAt(float x, float y)
    {
        if (Lines.Count == 0) return 0;
        int line = Math.Clamp((int)MathF.Floor(y / LineHeight), 0, Lines.Count - 1);
        return Lines[line].IndexAt(x);
    }

    internal TextLayout AsOverflowed() =>
        new(Text, FontSize, MaxWidth, Bold, LineSpacing, LineHeight, Ascent, Descent, Lines, overflowed: true);
}
