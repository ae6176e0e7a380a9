using SkiaSharp;

namespace Kivo.Engine.Hosting;

/// <summary>Writes a rendered frame as a PNG file.</summary>
public static class ScreenshotWriter
{
    public static void Write(SKBitmap bitmap, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
