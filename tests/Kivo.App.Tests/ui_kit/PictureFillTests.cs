using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

/// <summary>A screen of large pictures has them scaled off the frame, and a picture still waiting looks as its copy will.</summary>
public sealed class PictureFillTests : IDisposable
{
    const int Width = 540, Height = 960;
    readonly UiBed bed = new(Width, Height);
    readonly SKSurface surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
    readonly List<PictureFill> fills = new();

    public PictureFillTests() => bed.Build(canvas =>
    {
        // Four large bands across the screen, with rounded corners.
        var picture = Sprite.Create(Gradient(), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < 4; i++)
        {
            var fill = PictureFill.Create(canvas, "Picture" + i, picture, cover: true, cornerRadius: 40);
            UIFactory.Place(fill.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -40 - i * 470), new Vector2(1000, 440), new Vector2(0.5f, 1));
            fills.Add(fill);
        }
    }, frames: 0);

    public void Dispose()
    {
        surface.Dispose();
        bed.Dispose();
    }

    // Smooth colours with a fine grid over them, so a picture drawn at the wrong place or size shows.
    static Picture Gradient()
    {
        var bitmap = new SKBitmap(new SKImageInfo(1200, 800, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(1200, 800),
                [new SKColor(0xFF, 0x60, 0x20), new SKColor(0x20, 0x80, 0xFF)], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            canvas.DrawRect(SKRect.Create(0, 0, 1200, 800), paint);
            using var line = new SKPaint { Color = new SKColor(0x10, 0x10, 0x10), StrokeWidth = 24 };
            for (var x = 100; x < 1200; x += 200) canvas.DrawLine(x, 0, x, 800, line);
            for (var y = 100; y < 800; y += 200) canvas.DrawLine(0, y, 1200, y, line);
        }
        return Picture.FromBitmap(bitmap);
    }

    byte[] Frame() => bed.FramePixels(surface, Width, Height);

    [Fact]
    public void Pictures_are_scaled_off_the_frame_and_meanwhile_drawn_straight_like_their_copies()
    {
        // Frames that never run out of time: the scaling begins with the first.
        bed.Host.Engine.Clock.DeferredWorkBudgetMilliseconds = double.PositiveInfinity;
        var first = Frame();
        Assert.DoesNotContain(fills, f => f.IsScaled);

        // The next frame has every copy: the scaling began with the first and the frame waits for it.
        var settled = Frame();
        Assert.All(fills, f => Assert.True(f.IsScaled));
        // The straight drawing stands where the copies do, with the same corners.
        Assert.InRange(UiBed.LargestDifference(first, settled), 0, 48);
        Assert.Equal(CornerPixel(settled), CornerPixel(first));
    }

    [Fact]
    public void Frames_already_spent_draw_the_originals_and_leave_the_scaling_to_a_later_frame()
    {
        // Every frame is spent: the scaling waits the most frames it may, then begins all the same.
        bed.Host.Engine.Clock.DeferredWorkBudgetMilliseconds = 0;
        for (var i = 0; i <= Kivo.Engine.Core.DeferredTurns.MaxRefusals; i++)
        {
            Frame();
            Assert.DoesNotContain(fills, f => f.IsScaled);
        }
        // A loaded machine may take a few frames more to hand the copies back.
        for (var i = 0; i < 50 && !fills.TrueForAll(f => f.IsScaled); i++) Frame();
        Assert.All(fills, f => Assert.True(f.IsScaled));
    }

    [Fact]
    public void A_copy_that_comes_after_its_picture_was_switched_off_is_dropped_and_made_again_when_it_shows()
    {
        bed.Host.Engine.Clock.DeferredWorkBudgetMilliseconds = double.PositiveInfinity;
        Frame();
        fills[0].Node.SetActive(false);
        Frame();
        Frame();
        Assert.False(fills[0].IsScaled);
        Assert.True(fills[1].IsScaled);

        fills[0].Node.SetActive(true);
        Frame();
        Frame();
        Assert.True(fills[0].IsScaled);
    }

    // The top-left corner of the first band, which its rounded corner leaves to the background.
    uint CornerPixel(byte[] frame)
    {
        var rect = fills[0].LayoutRect.ScreenRect;
        var x = (int)MathF.Ceiling(rect.XMin) + 1;
        var y = Height - (int)MathF.Floor(rect.YMax) + 1;
        return BitConverter.ToUInt32(frame, (y * Width + x) * 4);
    }
}
