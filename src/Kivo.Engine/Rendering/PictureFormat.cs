using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>Pixel layout of a <see cref="Picture"/>.</summary>
public enum PictureFormat
{
    /// <summary>8-bit red, green, blue and alpha.</summary>
    Rgba32,
    /// <summary>8-bit blue, green, red and alpha.</summary>
    Bgra32,
    /// <summary>8-bit red, green and blue without alpha (held with a padding byte).</summary>
    Rgb24,
    /// <summary>8-bit alpha only.</summary>
    Alpha8,
}

static class PictureFormats
{
    public static SKImageInfo InfoFor(PictureFormat format, int width, int height) => format switch
    {
        PictureFormat.Rgba32 => new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul),
        PictureFormat.Bgra32 => new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul),
        PictureFormat.Rgb24 => new SKImageInfo(width, height, SKColorType.Rgb888x, SKAlphaType.Opaque),
        PictureFormat.Alpha8 => new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul),
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    /// <summary>Our format for a Skia colour type, or null when the pixels must be converted first.</summary>
    public static PictureFormat? FormatOf(SKImageInfo info) => info.ColorType switch
    {
        SKColorType.Rgba8888 => info.AlphaType == SKAlphaType.Opaque ? PictureFormat.Rgb24 : PictureFormat.Rgba32,
        SKColorType.Bgra8888 => info.AlphaType == SKAlphaType.Opaque ? PictureFormat.Rgb24 : PictureFormat.Bgra32,
        SKColorType.Rgb888x => PictureFormat.Rgb24,
        SKColorType.Alpha8 => PictureFormat.Alpha8,
        _ => null,
    };
}
