/*
 * Checks the line breaking, measuring, fitting and caret logic of TextEngine through the layouts
 * it returns. Most tests compare one layout with another of the same text, or with ICU's word
 * boundaries, so few depend on the measurements of a particular font. Line starts and caret stops
 * are UTF-16 indexes into the whole text, not into a line.
 */
using Icu;
using Kivo.Engine.Typography;

namespace Kivo.Engine.Tests.Typography;

public class TextEngineTests
{
    const string Thai = "สวัสดีแมวของฉันน่ารักมากและชอบเล่นลูกบอลสีแดงทุกวัน";
    const string Japanese = "うちの猫は画面の赤い点を追いかけています。毎日とても元気です。";

    /// <summary>
    /// Collects the start and the end of each segment ICU finds. Spaces and punctuation are
    /// segments too, so a break next to them also counts as a word boundary.
    /// </summary>
    static HashSet<int> IcuWordBoundaries(string text)
    {
        Wrapper.Init();
        return BreakIterator.GetWordBoundaries(new Icu.Locale("th"), text, includeSpacesAndPunctuation: true)
            .SelectMany(b => new[] { b.Start, b.End }).ToHashSet();
    }

    [Fact]
    public void Thai_wraps_only_between_words()
    {
        var layout = TextEngine.Layout(Thai, 24, maxWidth: 200);
        var words = IcuWordBoundaries(Thai);

        Assert.True(layout.Lines.Count >= 3, $"{layout.Lines.Count} lines");
        // The first line starts at 0 whatever the breaker does, so only later starts say something
        // about the breaks.
        foreach (var line in layout.Lines.Skip(1))
            Assert.Contains(line.Start, words);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 200.01f, $"line of width {l.Width}"));
        // Joining the lines must give back the text, which proves that no character is lost or
        // repeated at a wrap.
        Assert.Equal(Thai, string.Concat(layout.Lines.Select(l => Thai.Substring(l.Start, l.Length))));
    }

    [Fact]
    public void Japanese_wraps_without_spaces_and_keeps_the_full_stop_off_a_line_start()
    {
        var layout = TextEngine.Layout(Japanese, 24, maxWidth: 150);

        Assert.True(layout.Lines.Count >= 4, $"{layout.Lines.Count} lines");
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 150.01f, $"line of width {l.Width}"));
        // Only the start of a line is checked: a full stop has to stay with the character before
        // it, even where that moves the break.
        Assert.All(layout.Lines, l => Assert.NotEqual('。', Japanese[l.Start]));
        Assert.Equal(Japanese, string.Concat(layout.Lines.Select(l => Japanese.Substring(l.Start, l.Length))));
    }

    [Fact]
    public void Latin_wraps_at_spaces_and_trailing_spaces_do_not_count_in_the_width()
    {
        const string text = "The cat chases the red dot";
        float single = TextEngine.Layout(text, 20).Width;
        // At 60% of its natural width the text needs exactly two lines.
        var layout = TextEngine.Layout(text, 20, maxWidth: single * 0.6f);

        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(' ', text[layout.Lines[1].Start - 1]);
        // The first line's range includes the space it broke at, but its width doesn't. End - 1
        // cuts that space off, and the rest laid out alone must be as wide.
        Assert.Equal(TextEngine.Layout(text[..(layout.Lines[0].End - 1)], 20).Width, layout.Lines[0].Width, 2);
    }

    [Fact]
    public void A_word_wider_than_the_line_is_split_between_characters()
    {
        var layout = TextEngine.Layout("Supercalifragilistic", 20, maxWidth: 60);

        Assert.True(layout.Lines.Count > 2);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 60.01f));
    }

    [Fact]
    public void Line_feeds_start_new_lines_and_baselines_step_by_the_line_height()
    {
        var layout = TextEngine.Layout("one\ntwo\r\n\nfour", 20, lineSpacing: 1.5f);

        Assert.Equal(4, layout.Lines.Count);
        // "one\n" fills 0 to 3, "two\r\n" fills 4 to 8 with its line end counted as two
        // characters, and the empty line holds only the line feed at 9, so "four" starts at 10.
        Assert.Equal([0, 4, 9, 10], layout.Lines.Select(l => l.Start));
        Assert.Equal(layout.LineHeight, layout.Lines[1].Baseline - layout.Lines[0].Baseline, 3);
        // Four baselines are three steps apart; the ascent above the first and the descent below
        // the last complete the height.
        Assert.Equal(3 * layout.LineHeight + layout.Ascent + layout.Descent, layout.Height, 3);
        Assert.Equal(0, layout.Lines[2].Width);
    }

    [Fact]
    public void Layout_scales_with_the_size_without_shaping_again()
    {
        var small = TextEngine.Layout("Scale me, Ünïcödé", 10);
        var large = TextEngine.Layout("Scale me, Ünïcödé", 30);

        Assert.Equal(small.Width * 3, large.Width, 1);
        Assert.Equal(small.Height * 3, large.Height, 1);
    }

    [Fact]
    public void Long_text_shrinks_to_fit_its_box_and_short_text_keeps_its_size()
    {
        const string text = "My cat chases the red dot across the screen every single morning.";
        var fitted = TextEngine.LayoutToFit(text, 40, 10, maxWidth: 200, maxHeight: 80);
        var roomy = TextEngine.LayoutToFit("Hi", 40, 10, maxWidth: 200, maxHeight: 80);
        var hopeless = TextEngine.LayoutToFit(text, 40, 30, maxWidth: 100, maxHeight: 20);

        Assert.InRange(fitted.FontSize, 10, 39);
        Assert.True(fitted.Height <= 80 && fitted.Width <= 200);
        // One size larger no longer fits the height, so the fitted size is the largest whole step
        // that does.
        Assert.True(TextEngine.Layout(text, fitted.FontSize + 1, 200).Height > 80);
        Assert.False(fitted.Overflowed);
        Assert.Equal(40, roomy.FontSize);
        // When even the smallest size is too big, the layout keeps that size and reports the
        // overflow instead of shrinking further.
        Assert.Equal((30f, true), (hopeless.FontSize, hopeless.Overflowed));
    }

    [Fact]
    public void Caret_positions_follow_the_shaped_glyphs()
    {
        const string text = "ab cd";
        // The line is as wide as "ab c", so "d" doesn't fit. The text wraps at the space and the
        // second line starts at index 3.
        var layout = TextEngine.Layout(text, 20, maxWidth: TextEngine.Layout("ab c", 20).Width);

        Assert.Equal((0, 0f), layout.GetCaret(0));
        Assert.Equal(1, layout.GetCaret(3).Line);
        Assert.Equal(TextEngine.Layout("ab", 20).Width, layout.GetCaret(2).X, 2);
        // One and a half line heights down lies in the second line, and one pixel right of caret 4
        // is still nearest to 4.
        Assert.Equal(4, layout.GetIndexAt(layout.Lines[1].CaretX(4) + 1, layout.LineHeight * 1.5f));
    }

    [Fact]
    public void Caret_stops_step_over_graphemes_empty_paragraphs_and_a_carriage_return_line_feed()
    {
        const string text = "ab\r\n\n👍🏽 e\u0301";
        var layout = TextEngine.Layout(text, 20);

        var forward = new List<int>();
        for (int i = 0; i < text.Length; i = layout.NextCaretStop(i)) forward.Add(layout.NextCaretStop(i));
        var backward = new List<int>();
        for (int i = text.Length; i > 0; i = layout.PreviousCaretStop(i)) backward.Add(layout.PreviousCaretStop(i));

        // The carriage return and line feed at 2 and 3 are one step, the emoji with its skin tone
        // takes 5 to 8, and the "e" with its combining accent takes 10 and 11.
        Assert.Equal([1, 2, 4, 5, 9, 10, 12], forward);
        Assert.Equal([10, 9, 5, 4, 2, 1, 0], backward);
        // An index inside a cluster snaps back to its start: 3 lies between the two line end
        // characters, 7 in the middle of the emoji.
        Assert.Equal(2, layout.SnapToCaretStop(3));
        Assert.Equal(5, layout.SnapToCaretStop(7));
        Assert.False(layout.IsCaretStop(11));
        Assert.Equal((10, 12), layout.WordAt(11));
    }

    [Fact]
    public void Empty_and_degenerate_input_lays_out_without_failing()
    {
        var empty = TextEngine.Layout("", 20);
        Assert.Single(empty.Lines);
        Assert.Equal(0, empty.Width);
        Assert.Empty(TextEngine.Layout("text", 0).Lines);
        // A line takes at least one character even when none fits, so a width of 0 gives one line
        // per letter instead of looping or failing.
        Assert.Equal(4, TextEngine.Layout("abcd", 20, maxWidth: 0).Lines.Count);
    }
}
