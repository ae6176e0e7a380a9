/*
 * Checks how a text with AutoSize picks a smaller font size when its words, its single line or its
 * lines together do not fit the box. Label opens a scene with one such text, and the tests examine
 * its CurrentLayout for font size, line breaks and measured extent. Comparisons with the box allow
 * half a unit for rounding.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class ShrinkToFitTests
{
    /// <summary>
    /// The font size given is the one shrinking starts from, and minFontSize is where it stops. The
    /// configure callback runs while the scene is being built, so its settings are in place before
    /// a test reads the layout.
    /// </summary>
    static Text Label(HeadlessHost host, string value, float fontSize, Vector2 box, float minFontSize, Action<Text>? configure = null)
    {
        Text label = null!;
        UiScene.Open(host, c =>
        {
            label = UIFactory.CreateText(c.Node, "label", value, fontSize, size: box);
            label.AutoSize = true;
            label.MinFontSize = minFontSize;
            configure?.Invoke(label);
        });
        return label;
    }

    /// <summary>The shown lines, each as its text without the spaces at its end.</summary>
    static string[] Lines(TextLayout layout) =>
        layout.Lines.Select(l => layout.Text[l.Start..l.End].TrimEnd()).ToArray();

    [Theory]
    [InlineData("Katzenspielzeugsammlung", 420)]
    [InlineData("Die Katzenspielzeugsammlung wartet", 420)]
    [InlineData("Benachrichtigungseinstellungen", 500)]
    public void A_long_word_shrinks_the_text_before_it_is_broken(string value, float width)
    {
        using var host = new HeadlessHost();
        var label = Label(host, value, 80, new Vector2(width, 400), minFontSize: 20);

        var layout = label.CurrentLayout;
        Assert.True(layout.FontSize < 80);
        // Compares word by word across the lines. Breaks at spaces are allowed, but a word split
        // in two would appear as two entries and fail.
        Assert.Equal(value.Split(' '), Lines(layout).SelectMany(l => l.Split(' ')));
        Assert.True(layout.Width <= width + 0.5f);
    }

    [Fact]
    public void Below_the_smallest_size_a_word_that_still_does_not_fit_is_broken()
    {
        using var host = new HeadlessHost();
        var label = Label(host, "Katzenspielzeugsammlung", 80, new Vector2(200, 400), minFontSize: 40);

        var layout = label.CurrentLayout;
        // The size stops exactly at the minimum, even though the word is still wider than 200
        // units there.
        Assert.Equal(40, layout.FontSize);
        Assert.True(layout.Lines.Count > 1);
        // Joining the pieces must give the word back, so breaking it neither loses letters nor
        // adds a hyphen.
        Assert.Equal("Katzenspielzeugsammlung", string.Concat(Lines(layout)));
        Assert.True(layout.Width <= 200.5f);
    }

    [Fact]
    public void Text_that_does_not_wrap_shrinks_until_its_one_line_fits_the_width()
    {
        using var host = new HeadlessHost();
        var label = Label(host, "A rather long caption for a small box", 60, new Vector2(400, 300), minFontSize: 10, l => l.Wrap = false);

        var layout = label.CurrentLayout;
        Assert.Single(layout.Lines);
        Assert.True(layout.Width <= 400.5f);
        // Guards against shrinking too far: one size larger, laid out without a width limit, must
        // no longer fit into 400.
        Assert.True(TextEngine.Layout(label.Value, layout.FontSize + 1).Width > 400);
    }

    [Fact]
    public void Shrinking_keeps_the_line_spacing()
    {
        using var host = new HeadlessHost();
        const string value = "Two short lines\nof cat text";
        // Room for both lines at 1.0 spacing, but not at 1.6.
        var height = TextEngine.Layout(value, 50).Height + 5;
        var label = Label(host, value, 50, new Vector2(900, height), minFontSize: 10, l => l.LineSpacing = 1.6f);

        var layout = label.CurrentLayout;
        // The spacing has to stay at 1.6, so the height can only be won back through a smaller
        // font size.
        Assert.Equal(1.6f, layout.LineSpacing);
        Assert.True(layout.FontSize < 50);
        Assert.True(layout.Height <= height + 0.5f);
    }
}
