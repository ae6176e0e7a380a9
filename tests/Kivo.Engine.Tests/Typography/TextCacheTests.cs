/*
 * Checks how much shaping work TextEngine repeats, by comparing its ShapeCount before and after
 * calls to Layout and LayoutToFit. Each text carries a fresh Guid, so shapes kept from an earlier
 * layout can't match it. Only differences of the counter count, since its value depends on what
 * ran before.
 */
using Kivo.Engine.Typography;

namespace Kivo.Engine.Tests.Typography;

public class TextCacheTests
{
    [Fact]
    public void Laying_out_unchanged_text_again_shapes_nothing()
    {
        string text = "Cached label 🐱 " + Guid.NewGuid();
        var first = TextEngine.Layout(text, 18, 300);
        int shapes = TextEngine.ShapeCount;

        var again = TextEngine.Layout(text, 18, 300);
        TextEngine.Layout(text, 24, 120);           // other size and width: new lines, same shaping
        TextEngine.LayoutToFit(text, 30, 8, 100, 40);

        Assert.Same(first, again);
        Assert.Equal(shapes, TextEngine.ShapeCount);
        Assert.True(TextEngine.CacheCount > 0);
    }

    [Fact]
    public void Changed_text_is_shaped_once_per_run()
    {
        int before = TextEngine.ShapeCount;
        TextEngine.Layout("New text " + Guid.NewGuid() + " ไทย", 18);

        // The Latin part with the Guid is one run and the Thai word another, hence 2.
        Assert.Equal(before + 2, TextEngine.ShapeCount);
    }

    [Fact]
    public void An_edit_in_one_paragraph_of_a_long_text_shapes_that_paragraph_only()
    {
        var paragraphs = Enumerable.Range(0, 20).Select(i => $"Paragraph {i} of a long story {Guid.NewGuid()}").ToArray();
        TextEngine.Layout(string.Join("\n", paragraphs), 18, 300);
        int before = TextEngine.ShapeCount;

        paragraphs[7] += " and more";
        var edited = TextEngine.Layout(string.Join("\n", paragraphs), 18, 300);

        Assert.Equal(before + 1, TextEngine.ShapeCount);
        // The paragraphs after the edit keep their shapes at their new places.
        int eighth = paragraphs.Take(8).Sum(p => p.Length + 1);
        var line = edited.Lines.Single(l => l.Start == eighth);
        // The first 10 characters, "Paragraph ", are the same in both lines, so the caret after
        // them must have the same x.
        Assert.Equal(edited.Lines[0].CaretX(10), line.CaretX(eighth + 10), 3);
    }
}
