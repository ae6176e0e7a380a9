using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// How a picture drawn every frame is sampled. Blending two mipmap levels (trilinear) sends the
/// software rasteriser down its slow full-precision path, a few milliseconds for a single tile,
/// and adds nothing when the picture is drawn at its own size or larger. So: bilinear down to half
/// size, where bilinear still reads every pixel's neighbourhood; below that, bilinear from the
/// nearest mipmap level, which the rasteriser builds once and keeps.
/// </summary>
public static class PictureSampling
{
    static readonly SKSamplingOptions Bilinear = new(SKFilterMode.Linear, SKMipmapMode.None);
    static readonly SKSamplingOptions FromMipmap = new(SKFilterMode.Linear, SKMipmapMode.Nearest);
    static readonly SKSamplingOptions Trilinear = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>Smaller than this many pixels drawn per picture pixel, mipmaps are used.</summary>
    public const float MipmapBelow = 0.5f;

    /// <summary>The sampling for drawing <paramref name="source"/> (picture pixels) into <paramref name="dest"/> under the canvas's matrix.</summary>
    public static SKSamplingOptions For(SKCanvas canvas, SKRect source, SKRect dest) =>
        For(canvas.TotalMatrix, source, dest);

    public static SKSamplingOptions For(SKMatrix matrix, SKRect source, SKRect dest)
    {
        if (source.Width <= 0 || source.Height <= 0) return Bilinear;
        if (matrix.Persp0 != 0 || matrix.Persp1 != 0) return Trilinear;
        var sx = MathF.Sqrt(matrix.ScaleX * matrix.ScaleX + matrix.SkewY * matrix.SkewY) * Math.Abs(dest.Width) / source.Width;
        var sy = MathF.Sqrt(matrix.SkewX * matrix.SkewX + matrix.ScaleY * matrix.ScaleY) * Math.Abs(dest.Height) / source.Height;
        return Math.Min(sx, sy) >= MipmapBelow ? Bilinear : FromMipmap;
    }
}
