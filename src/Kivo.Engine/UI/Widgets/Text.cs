using System.Numerics;
using Kivo.Engine.Typography;
using SkiaSharp;

namespace Kivo.Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>What happens to text that does not fit the rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>Drawn beyond the rectangle.</summary>
    Overflow,

    /// <summary>Cut after the last word that fits.</summary>
    Truncate,

    /// <summary>Cut where it stops fitting and ended with "…".</summary>
    Ellipsis,
}

/// <summary>A label: shaped, wrapped text with alignment, size, weight, colour and overflow handling.</summary>
public sealed class Text : Graphic, ILayoutSource
{
    const string EllipsisMark = "…";

    string text = "";
    readonly record struct Key(string Text, float FontSize, bool Bold, Vector2 Size, TextOverflow Overflow, bool AutoSize, float MinFontSize, bool Wrap, float LineSpacing);
    Key lastKey;

    TextLayout? lastLayout;
    float preferredWidth;
    float preferredHeight;

    public Text() => Color = SKColors.Black;

    public string Value { get => text; set => text = value ?? ""; }

    public float FontSize { get; set; } = 36f;
    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Top;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Breaks lines at the rectangle's width; false keeps each paragraph on one line.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// Shrinks the font, down to <see cref="MinFontSize"/>, until the text fits without breaking a word;
    /// only at the smallest size does a word too long for the line break.
    /// </summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 18f;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text as laid out for the current rectangle (after shrinking and cutting).</summary>
    public TextLayout CurrentLayout => Layout(LayoutRect.Size);

    /// <summary>The string actually drawn (shorter than <see cref="Value"/> when cut).</summary>
    public string DisplayedText => CurrentLayout.Text;

    /// <summary>Shift of the drawn text inside its box, in units (an input field scrolls long lines).</summary>
    internal Vector2 ScrollOffset;

    /// <summary>How far the text is scrolled inside its box (a field that shows part of a long text).</summary>
    public Vector2 ScrollPosition => ScrollOffset;

    /// <summary>Drawn right after the text, in the same box space, with the layout and the text's top-left.</summary>
    internal Action<SKCanvas, TextLayout, Vector2, float>? Overlay;

    /// <summary>Drawn right before the text (a selection, so that the glyphs stay on top), as <see cref="Overlay"/>.</summary>
    internal Action<SKCanvas, TextLayout, Vector2, float>? Underlay;

    /// <summary>Where a layout's top-left is drawn in a box of the given size (y down): alignment and scroll.</summary>
    internal Vector2 TextOrigin(TextLayout layout, Vector2 size)
    {
        var top = VerticalAlignment switch
        {
            VerticalAlign.Middle => (size.Y - layout.Height) / 2,
            VerticalAlign.Bottom => size.Y - layout.Height,
            _ => 0f,
        };
        return new Vector2(ScrollOffset.X, top + ScrollOffset.Y);
    }

    internal TextLayout Layout(Vector2 size)
    {
        var key = new Key(text, FontSize, Bold, size, Overflow, AutoSize, MinFontSize, Wrap, LineSpacing);
        if (lastLayout != null && key == lastKey) return lastLayout;
        lastKey = key;
        return lastLayout = Compute(size);
    }

    TextLayout Compute(Vector2 size)
    {
        var maxWidth = Wrap ? Math.Max(size.X, 0) : float.PositiveInfinity;
        var layout = AutoSize
            ? TextEngine.LayoutToFit(text, FontSize, MinFontSize, Math.Max(size.X, 0), Math.Max(size.Y, 0), Bold, LineSpacing, Wrap)
            : TextEngine.Layout(text, FontSize, maxWidth, Bold, LineSpacing);
        if (Overflow == TextOverflow.Overflow || Fits(layout, size)) return layout;

        // Longest prefix that still fits, by halving.
        var fontSize = layout.FontSize;
        var suffix = Overflow == TextOverflow.Ellipsis ? EllipsisMark : "";
        int lo = 0, hi = text.Length;
        TextLayout best = TextEngine.Layout(suffix, fontSize, maxWidth, Bold, LineSpacing);
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var candidate = TextEngine.Layout(Cut(mid) + suffix, fontSize, maxWidth, Bold, LineSpacing);
            if (Fits(candidate, size)) { lo = mid; best = candidate; }
            else hi = mid - 1;
        }
        if (Overflow == TextOverflow.Truncate && lo < text.Length && !char.IsWhiteSpace(text[lo]))
        {
            var space = text.AsSpan(0, Math.Max(lo - 1, 0) + 1).LastIndexOfAny(' ', '\n');
            if (space > 0) best = TextEngine.Layout(Cut(space), fontSize, maxWidth, Bold, LineSpacing);
        }
        return best;

        string Cut(int length)
        {
            // Never split a surrogate pair.
            if (length > 0 && length < text.Length && char.IsHighSurrogate(text[length - 1])) length--;
            return text[..length].TrimEnd();
        }
    }

    bool Fits(TextLayout layout, Vector2 size) =>
        layout.Height <= size.Y + 0.5f && (Wrap || layout.Width <= size.X + 0.5f);

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var layout = Layout(size);
        var origin = TextOrigin(layout, size);
        Underlay?.Invoke(canvas, layout, origin, alpha);
        if (layout.Text.Length > 0)
            TextEngine.Draw(canvas, layout, origin.X, origin.Y, size.X, Alignment, PaintColor(alpha));
        Overlay?.Invoke(canvas, layout, origin, alpha);
    }

    // Layout passes run every frame; unchanged text is measured once.
    Key widthKey, heightKey;

    public void CalculateLayoutInputHorizontal()
    {
        var key = new Key(text, FontSize, Bold, default, default, false, 0, false, LineSpacing);
        if (key == widthKey) return;
        widthKey = key;
        preferredWidth = TextEngine.Layout(text, FontSize, float.PositiveInfinity, Bold, LineSpacing).Width;
    }

    public void CalculateLayoutInputVertical()
    {
        var width = Wrap ? LayoutRect.Size.X : float.PositiveInfinity;
        if (width <= 0) width = float.PositiveInfinity;
        var key = new Key(text, FontSize, Bold, new Vector2(width, 0), default, false, 0, Wrap, LineSpacing);
        if (key == heightKey) return;
        heightKey = key;
        preferredHeight = TextEngine.Layout(text, FontSize, width, Bold, LineSpacing).Height;
    }

    public float MinWidth => 0;
    public float PreferredWidth => preferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => preferredHeight;
    public float FlexibleHeight => -1;
}
