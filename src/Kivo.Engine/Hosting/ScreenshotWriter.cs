using SkiaSharp;

namespace Kivo.Engine.Hosting;

/// <summary>Writes a rendered frame as a PNG file, into a folder that exists (a mistyped path makes no folders).</summary>
public static class ScreenshotWriter
{
    public static void Write(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
