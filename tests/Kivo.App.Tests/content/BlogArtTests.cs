using Kivo.App.content;
using SkiaSharp;

namespace Kivo.App.Tests.content;

public sealed class BlogArtTests
{
    /// <summary>The speech bubble's room has no shelf plant whose leaves would show over the bubble.</summary>
    [Fact]
    public void Nothing_green_peeks_over_the_speech_bubble()
    {
        using var image = BlogArt.Render(BlogArt.Pictures["blog/chatty-siamese/cover.jpg"], 400);
        using var bitmap = SKBitmap.FromImage(image);
        var green = 0;
        // The band just above the bubble (which spans 62..94 across and 12..32 down, of 100).
        for (var y = 4 * 4; y < 12 * 4; y++)
            for (var x = 60 * 4; x < 96 * 4; x++)
                if (bitmap.GetPixel(x, y) is var p && p.Green > p.Red + 40 && p.Green > p.Blue + 40) green++;
        Assert.Equal(0, green);
    }
}
