using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.Tests.Rendering;

public class PictureSamplingTests
{
    // Canvas scale, picture side, drawn side: mipmaps only once a picture pixel covers less than half a screen pixel.
    [Theory]
    [InlineData(1f, 256, 312, SKMipmapMode.None)]
    [InlineData(1f, 256, 256, SKMipmapMode.None)]
    [InlineData(1f, 1024, 600, SKMipmapMode.None)]
    [InlineData(1f, 1024, 512, SKMipmapMode.None)]
    [InlineData(1f, 1024, 500, SKMipmapMode.Nearest)]
    [InlineData(0.25f, 256, 312, SKMipmapMode.Nearest)]
    [InlineData(4f, 1024, 200, SKMipmapMode.None)]
    public void Mipmaps_are_used_only_well_below_the_pictures_own_size(float canvasScale, int side, int drawn, SKMipmapMode expected)
    {
        var sampling = PictureSampling.For(SKMatrix.CreateScale(canvasScale, -canvasScale), SKRect.Create(side, side), SKRect.Create(drawn, drawn));

        Assert.Equal((SKFilterMode.Linear, expected), (sampling.Filter, sampling.Mipmap));
    }

    [Fact]
    public void A_turned_picture_counts_its_scale_along_its_own_sides()
    {
        // A quarter turn at full size: both sides are still 1:1, so no mipmaps.
        var sampling = PictureSampling.For(SKMatrix.CreateRotationDegrees(90), SKRect.Create(100, 100), SKRect.Create(100, 100));

        Assert.Equal(SKMipmapMode.None, sampling.Mipmap);
    }
}
