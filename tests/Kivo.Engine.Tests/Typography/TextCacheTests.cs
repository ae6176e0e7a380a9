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

        Assert.Equal(before + 2, TextEngine.ShapeCount);
    }
}
