/*
 * Exercises pictures, sprites cut from them and the screen's keep-awake state. Pictures are made
 * blank, from a bitmap or from a Skia image, and the tests compare individual pixels after a copy.
 * Picture coordinates count rows from the bottom, while the Skia bitmap underneath counts from the
 * top. Tests that need the engine's log, scenes or frames open a headless host first and dispose
 * it when they end.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.Tests.Rendering;

public class PictureTests
{
    [Fact]
    public void Pixel_blocks_count_rows_from_the_bottom()
    {
        using var host = new HeadlessHost();
        var picture = Picture.Create(4, 2);
        picture.SetPixels(0, 0, 4, 1, [SKColors.Red, SKColors.Red, SKColors.Red, SKColors.Red]);
        picture.Apply();

        // Only row 0 was filled, so row 1 keeps the alpha 0 of a new picture. With a height of 2,
        // picture row 0 is Skia row 2 - 1 - 0 = 1.
        Assert.Equal(SKColors.Red, picture.GetPixel(2, 0));
        Assert.Equal(0, picture.GetPixel(2, 1).Alpha);
        // In Skia's top-down pixels the bottom row is the last one.
        Assert.Equal(SKColors.Red, picture.Bitmap!.GetPixel(2, 1));
    }

    [Fact]
    public void A_copied_block_keeps_the_format_and_the_pixels_of_its_region()
    {
        using var host = new HeadlessHost();
        var source = Picture.FromBitmap(TestPictures.Halves(300, 200, SKColors.Red, SKColors.Blue));
        // The colours meet at x = 150 in the source. The block starts at x = 50, so they meet at
        // 100 in the copy: column 10 comes from source column 60, red, and column 190 from 240,
        // blue.
        var square = source.CopyBlock(50, 0, 200, 200);

        Assert.Equal((200, 200, source.Format), (square.Width, square.Height, square.Format));
        Assert.Equal(SKColors.Red, square.GetPixel(10, 10));
        Assert.Equal(SKColors.Blue, square.GetPixel(190, 190));
        Assert.NotEqual(source.Id, square.Id);
    }

    [Fact]
    public void A_readable_copy_is_rgba32_with_the_same_pixels_even_from_an_unreadable_picture()
    {
        using var host = new HeadlessHost();
        using var image = SKImage.FromBitmap(TestPictures.Halves(8, 4, SKColors.Green, SKColors.White));
        var unreadable = Picture.FromImage(image);
        Assert.False(unreadable.IsReadable);
        Assert.Throws<InvalidOperationException>(() => unreadable.GetPixel(0, 0));

        var copy = unreadable.MakeReadableCopy();

        Assert.True(copy.IsReadable);
        Assert.Equal(PictureFormat.Rgba32, copy.Format);
        Assert.Equal(SKColors.Green, copy.GetPixel(0, 0));
        Assert.Equal(SKColors.White, copy.GetPixel(7, 3));
    }

    [Fact]
    public void Drawing_a_destroyed_picture_draws_nothing_and_warns_once()
    {
        using var host = new HeadlessHost();
        var picture = Picture.Create(2, 2);
        picture.Destroy();

        Assert.False(picture.IsAlive);
        Assert.False(picture.TryGetImageForDrawing(out _));
        // The repeated call must not log again, because the check below accepts exactly one
        // warning with this picture's id.
        Assert.False(picture.TryGetImageForDrawing(out _));
        Assert.Null(picture.Image);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"Picture {picture.Id}"));
        // Drawing a destroyed picture only warns, but copying its pixels throws.
        Assert.Throws<ObjectDisposedException>(() => picture.MakeReadableCopy());
    }

    [Fact]
    public void Picture_ids_are_unique()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => Picture.Create(1, 1).Id).ToHashSet();
        Assert.Equal(50, ids.Count);
    }

    [Fact]
    public void A_sprite_outside_its_picture_is_refused_and_the_pivot_is_in_pixels_of_its_rect()
    {
        var picture = Picture.Create(100, 50);
        var sprite = Sprite.Create(picture, new PixelRect(10, 0, 40, 50), new Vector2(0.5f, 0.5f));

        // The pivot is 0.5 × 40 and 0.5 × 50 pixels; the size comes out at 100 pixels to a unit.
        Assert.Equal(new Vector2(20, 25), sprite.PivotPixels);
        Assert.Equal(new Vector2(0.4f, 0.5f), sprite.Size);
        Assert.Equal(new SKRect(10, 0, 50, 50), sprite.Rect.ToTopDown(picture.Height));
        // 80 + 40 = 120 goes past the picture's width of 100.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(picture, new PixelRect(80, 0, 40, 50), Vector2.Zero));
    }

    [Fact]
    public void A_keep_awake_request_ends_when_its_node_is_disabled_or_destroyed()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Calm", _ => { });
        host.Engine.Scenes.LoadImmediately("Calm");
        var node = new Node("video");
        node.AddComponent<ScreenKeepAwake>();
        host.RunFrame();
        Assert.True(host.Engine.Screen.KeepAwake);

        // Switching the node off or on must show at once, without a frame in between; destruction
        // is checked after one frame.
        node.SetActive(false);
        Assert.False(host.Engine.Screen.KeepAwake);
        node.SetActive(true);
        Assert.True(host.Engine.Screen.KeepAwake);

        Node.Destroy(node);
        host.RunFrame();
        Assert.False(host.Engine.Screen.KeepAwake);
    }
}
