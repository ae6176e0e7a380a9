using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

/// <summary>A photo view that stays put keeps its shaped picture at screen size and looks the same as drawn directly.</summary>
public sealed class PhotoViewTests : IDisposable
{
    readonly UiBed bed = new();
    readonly SKSurface surface = SKSurface.Create(new SKImageInfo(540, 960, SKColorType.Rgba8888, SKAlphaType.Premul));
    PhotoView view = null!;

    public PhotoViewTests() => bed.Build(canvas =>
    {
        view = UIFactory.CreateRect(canvas, "Photo").Node.AddComponent<PhotoView>();
        UIFactory.Place(view.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(13.3f, 7.6f), new Vector2(300, 220));
        view.Round = false;
        view.CornerRadius = 28;
        view.Show(Stripes());
    });

    public void Dispose()
    {
        surface.Dispose();
        bed.Dispose();
    }

    // Vertical stripes a few pixels wide, so a shift or a different resampling shows.
    static Picture Stripes()
    {
        var bitmap = new SKBitmap(new SKImageInfo(256, 171, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
            for (var x = 0; x < 256; x += 4)
                using (var paint = new SKPaint { Color = new SKColor((byte)x, (byte)(255 - x), (byte)(x % 16 * 16), 255) })
                    canvas.DrawRect(SKRect.Create(x, 0, 4, 171), paint);
        return Picture.FromBitmap(bitmap);
    }

    byte[] Frame() => bed.FramePixels(surface, 540, 960);

    [Fact]
    public void A_settled_view_draws_its_kept_snapshot_like_the_direct_drawing_and_drops_it_on_change()
    {
        var direct = Frame();
        Assert.False(view.HasSnapshot);
        var kept = Frame();
        Assert.True(view.HasSnapshot);
        Assert.InRange(UiBed.LargestDifference(direct, kept), 0, 2);

        // A new size draws directly at once, and is kept again once it holds.
        view.LayoutRect.SizeDelta = new Vector2(200, 150);
        var resized = Frame();
        Assert.False(view.HasSnapshot);
        Assert.InRange(UiBed.LargestDifference(resized, Frame()), 0, 2);
        Assert.True(view.HasSnapshot);

        // Hidden, or showing nothing, it keeps no copy.
        view.Node.SetActive(false);
        Assert.False(view.HasSnapshot);
        view.Node.SetActive(true);
        Frame();
        Frame();
        Assert.True(view.HasSnapshot);
        view.Show(null);
        Assert.False(view.HasSnapshot);
    }
}
