/*
 * Checks ImageCodec both ways: pictures decoded from bytes or files, and pictures encoded as JPEG
 * or PNG. Most samples are two-coloured halves, so a few pixels away from the border tell size,
 * side and turning apart. Input that cannot be read gives null and a warning, which the tests find
 * in the log of the HeadlessHost they create first.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.Tests.Rendering;

public class ImageCodecTests
{
    /// <summary>
    /// PNG can hold transparency and decodes to a format with alpha, while JPEG has none and
    /// decodes to three channels.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Png, PictureFormat.Bgra32)]
    [InlineData(SKEncodedImageFormat.Jpeg, PictureFormat.Rgb24)]
    public void Encoded_pictures_decode_with_their_size_and_colours(SKEncodedImageFormat encoding, PictureFormat expectedFormat)
    {
        using var host = new HeadlessHost();
        using var bitmap = TestPictures.Halves(64, 32, SKColors.Red, SKColors.Blue);

        var picture = ImageCodec.Decode(TestPictures.Encode(bitmap, encoding));

        Assert.NotNull(picture);
        Assert.Equal((64, 32, expectedFormat), (picture.Width, picture.Height, picture.Format));
        // x 4 and x 60 lie far from the colour border at 32, where JPEG would blend red and blue.
        AssertClose(SKColors.Red, picture.GetPixel(4, 16));
        AssertClose(SKColors.Blue, picture.GetPixel(60, 16));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x3C, 0x68, 0x74, 0x6D, 0x6C, 0x3E })] // "<html>", an error page
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 })] // a JPEG cut off in its header
    public void Bytes_that_are_not_a_picture_give_none_with_a_warning(byte[] bytes)
    {
        using var host = new HeadlessHost();

        // Nothing is thrown, so a caller has to check for null.
        Assert.Null(ImageCodec.Decode(bytes));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Picture decode failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loaded_file_is_scaled_down_to_1024_on_its_longer_side()
    {
        using var host = new HeadlessHost();
        using var bitmap = TestPictures.Halves(3000, 1000, SKColors.Red, SKColors.Blue);
        var path = Path.Combine(host.Engine.DataDirectory.Path, "wide.png");
        // The data folder need not exist yet, and writing a file does not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, TestPictures.Encode(bitmap, SKEncodedImageFormat.Png));

        var picture = ImageCodec.LoadFile(path);

        Assert.NotNull(picture);
        // The longer side goes from 3000 to 1024, and the shorter follows as 1000 × 1024 / 3000 =
        // 341.3, cut to 341. The colour border moves to 512, between the two pixels checked.
        Assert.Equal((1024, 341), (picture.Width, picture.Height));
        AssertClose(SKColors.Red, picture.GetPixel(100, 170));
        AssertClose(SKColors.Blue, picture.GetPixel(900, 170));
    }

    [Theory]
    [InlineData(1, 40, 20, "red", "blue")]  // upright: red left, blue right
    [InlineData(3, 40, 20, "blue", "red")]  // upside down: halves change sides
    [InlineData(6, 20, 40, "red", "blue")]  // held sideways: stored left comes to the top
    [InlineData(8, 20, 40, "blue", "red")]
    public void A_photo_is_turned_upright_by_its_exif_orientation(ushort orientation, int width, int height, string firstHalf, string secondHalf)
    {
        using var host = new HeadlessHost();
        using var bitmap = TestPictures.Halves(40, 20, SKColors.Red, SKColors.Blue);
        // Only the orientation tag is set; the stored pixels stay 40 by 20 with red on the left.
        // For 6 and 8 the sides swap to 20 by 40.
        var jpeg = TestPictures.WithExifOrientation(TestPictures.Encode(bitmap, SKEncodedImageFormat.Jpeg), orientation);
        var path = Path.Combine(host.Engine.DataDirectory.Path, "photo.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, jpeg);

        var picture = ImageCodec.LoadFile(path);

        Assert.NotNull(picture);
        // Pixel rows count from the bottom, so in a picture 40 high y 36 is near the top and y 3
        // near the bottom.
        Assert.Equal((width, height), (picture.Width, picture.Height));
        // The first half is the left one of a wide picture and the top one of a tall picture.
        var (first, second) = width > height
            ? (picture.GetPixel(3, height / 2), picture.GetPixel(width - 4, height / 2))
            : (picture.GetPixel(width / 2, height - 4), picture.GetPixel(width / 2, 3));
        AssertClose(Named(firstHalf), first);
        AssertClose(Named(secondHalf), second);
    }

    [Fact]
    public void A_missing_file_gives_none_with_a_warning()
    {
        using var host = new HeadlessHost();

        Assert.Null(ImageCodec.LoadFile(Path.Combine(host.Engine.DataDirectory.Path, "nothing.jpg")));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Picture load failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Jpeg_of_a_transparent_picture_is_flattened_onto_white()
    {
        using var host = new HeadlessHost();
        var picture = Picture.Create(16, 16);
        // Fills the first 8 pixels of row 0 and leaves the rest as Create made them, which is
        // transparent.
        picture.SetPixels(0, 0, 8, 1, Enumerable.Repeat(SKColors.Black, 8).ToArray());
        picture.Apply();

        var decoded = ImageCodec.Decode(ImageCodec.EncodeJpeg(picture));

        Assert.NotNull(decoded);
        var clear = decoded.GetPixel(12, 12);
        // JPEG is lossy, so the limits leave room on both sides. Pixel (12, 12) lies outside the 8
        // by 8 block that holds the black pixels, so their edge cannot tint it.
        Assert.True(clear.Red > 240 && clear.Green > 240 && clear.Blue > 240, $"transparent part came out as {clear}");
        Assert.True(decoded.GetPixel(2, 0).Red < 60, "the opaque black pixels stay dark");
    }

    [Fact]
    public void Png_keeps_transparency()
    {
        using var host = new HeadlessHost();
        var picture = Picture.Create(4, 4);
        picture.SetPixel(1, 1, new SKColor(10, 20, 30, 128));
        picture.Apply();

        var decoded = ImageCodec.Decode(ImageCodec.EncodePng(picture))!;

        Assert.Equal(0, decoded.GetPixel(3, 3).Alpha);
        // PNG is lossless, so the half-transparent alpha has to come back exactly.
        Assert.Equal(128, decoded.GetPixel(1, 1).Alpha);
    }

    /// <summary>
    /// Any name but "red" gives blue, which is enough for the two names used in the test data.
    /// </summary>
    static SKColor Named(string name) => name == "red" ? SKColors.Red : SKColors.Blue;

    /// <summary>
    /// Compares channel by channel and leaves alpha out. A tolerance of 40 allows for JPEG loss and
    /// scaling, yet red and blue differ by 255 in two channels and cannot be mixed up.
    /// </summary>
    static void AssertClose(SKColor expected, SKColor actual, int tolerance = 40)
    {
        var close = Math.Abs(expected.Red - actual.Red) <= tolerance
            && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance;
        Assert.True(close, $"expected about {expected}, got {actual}");
    }
}
