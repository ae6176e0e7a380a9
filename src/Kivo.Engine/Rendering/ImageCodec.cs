using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// Decoding and encoding of pictures. Decoded pictures are upright: the EXIF orientation of a
/// photo is applied, since Skia's plain decode ignores it.
/// </summary>
public static class ImageCodec
{
    /// <summary>The JPEG quality used when none is given.</summary>
    public const int DefaultJpegQuality = 75;

    /// <summary>The longer side of a picture loaded from a file, in pixels, unless given.</summary>
    public const int DefaultMaxFileSide = 1024;

    /// <summary>Pictures with transparency are laid on this before JPEG, which has no alpha.</summary>
    public static readonly SKColor JpegBackground = SKColors.White;

    /// <summary>
    /// Decodes encoded bytes (JPEG, PNG, WebP, GIF, BMP...) into a new picture, upright, scaled down so
    /// that its longer side is at most <paramref name="maxSize"/> pixels (0 for no limit); null, with
    /// a warning, when they are not one.
    /// </summary>
    public static Picture? Decode(byte[]? bytes, int maxSize = 0)
    {
        if (maxSize < 0) throw new ArgumentOutOfRangeException(nameof(maxSize), "The size limit cannot be negative.");
        if (bytes is null || bytes.Length == 0)
        {
            Log.Warning("Picture decode failed: no bytes to decode.");
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        return DecodeData(data, maxSize, $"{bytes.Length} bytes");
    }

    /// <summary>
    /// Decodes encoded bytes scaled down as far as the upright picture still covers
    /// <paramref name="width"/> x <paramref name="height"/> pixels (never scaled up); null, with a
    /// warning, when they are not a picture.
    /// </summary>
    public static Picture? DecodeCovering(byte[]? bytes, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The size to cover must be positive.");
        var maxSize = 0;
        if (bytes is { Length: > 0 } && UprightSizeOf(bytes) is var (w, h))
        {
            var scale = Math.Max(width / (double)w, height / (double)h);
            if (scale < 1) maxSize = Math.Max(1, (int)Math.Ceiling(Math.Max(w, h) * scale));
        }
        return Decode(bytes, maxSize);
    }

    /// <summary>The size of the encoded picture once upright, read from its header; null when it is not a picture.</summary>
    public static (int Width, int Height)? UprightSizeOf(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return null;
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        return codec.EncodedOrigin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom ? (h, w) : (w, h);
    }

    /// <summary>
    /// Loads a picture file scaled down so that its longer side is at most <paramref name="maxSize"/>
    /// pixels (0 for no limit), upright; null, with a warning, when the file is missing or not a picture.
    /// </summary>
    public static Picture? LoadFile(string path, int maxSize = DefaultMaxFileSide)
    {
        if (maxSize < 0) throw new ArgumentOutOfRangeException(nameof(maxSize), "The size limit cannot be negative.");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Picture load failed: cannot read \"{path}\": {ex.Message}");
            return null;
        }
        using var data = SKData.CreateCopy(bytes);
        return DecodeData(data, maxSize, $"\"{path}\"");
    }

    /// <summary>Encodes as JPEG; transparent parts are flattened onto <see cref="JpegBackground"/>.</summary>
    public static byte[] EncodeJpeg(Picture picture, int quality = DefaultJpegQuality)
    {
        var image = RequireImage(picture);
        var info = new SKImageInfo(picture.Width, picture.Height, SKImageInfo.PlatformColorType, SKAlphaType.Opaque);
        using var flat = new SKBitmap(info);
        using (var canvas = new SKCanvas(flat))
        {
            canvas.Clear(JpegBackground);
            canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, null);
        }
        using var data = flat.Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 0, 100));
        return data?.ToArray() ?? throw new InvalidOperationException($"JPEG encoding of {picture} failed.");
    }

    /// <summary>Encodes as PNG, keeping transparency.</summary>
    public static byte[] EncodePng(Picture picture)
    {
        var image = RequireImage(picture);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data?.ToArray() ?? throw new InvalidOperationException($"PNG encoding of {picture} failed.");
    }

    static SKImage RequireImage(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return picture.Image ?? throw new ObjectDisposedException(nameof(Picture), $"Picture {picture.Id} was destroyed.");
    }

    static Picture? DecodeData(SKData data, int maxSize, string what)
    {
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            Log.Warning($"Picture decode failed: {what} are not a supported image.");
            return null;
        }
        try
        {
            var bitmap = DecodeUpright(codec, maxSize, out var failure);
            if (bitmap is null)
            {
                Log.Warning($"Picture decode failed: {what}: {failure}.");
                return null;
            }
            return Picture.FromBitmap(bitmap);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"Picture decode failed: {what}: {ex.Message}");
            return null;
        }
    }

    static SKBitmap? DecodeUpright(SKCodec codec, int maxSize, out string failure)
    {
        failure = "";
        var origin = codec.EncodedOrigin;
        var stored = codec.Info;

        // Target size in stored (not yet rotated) orientation.
        var (width, height) = FitWithin(stored.Width, stored.Height, maxSize);

        // JPEG can decode at 1/2, 1/4 or 1/8 directly, which is much cheaper than scaling afterwards.
        var decodeSize = stored.Size;
        if (width < stored.Width)
        {
            var scaled = codec.GetScaledDimensions(width / (float)stored.Width);
            if (scaled.Width >= width && scaled.Height >= height) decodeSize = scaled;
        }

        var alpha = stored.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        var decodeInfo = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKImageInfo.PlatformColorType, alpha);
        var decoded = new SKBitmap(decodeInfo);
        var result = codec.GetPixels(decodeInfo, decoded.GetPixels());
        if (result != SKCodecResult.Success)
        {
            decoded.Dispose();
            failure = result == SKCodecResult.IncompleteInput ? "the image data is incomplete" : "the image data is invalid (" + result + ")";
            return null;
        }
        decoded.NotifyPixelsChanged();

        return Upright(decoded, origin, width, height);
    }

    /// <summary>
    /// The decoded picture turned upright for its EXIF origin and resized to <paramref name="width"/> x
    /// <paramref name="height"/> (both in stored orientation); the picture itself when it needs neither,
    /// otherwise a new one, the decoded one disposed.
    /// </summary>
    public static SKBitmap Upright(SKBitmap decoded, SKEncodedOrigin origin, int width, int height)
    {
        if (origin == SKEncodedOrigin.TopLeft && decoded.Width == width && decoded.Height == height) return decoded;
        var swapsSides = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var upright = new SKBitmap(swapsSides ? decoded.Info.WithSize(height, width) : decoded.Info.WithSize(width, height));
        using (decoded)
        using (var source = SKImage.FromBitmap(decoded))
        using (var canvas = new SKCanvas(upright))
        using (var paint = new SKPaint { BlendMode = SKBlendMode.Src })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.SetMatrix(OrientationMatrix(origin, width, height));
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
            canvas.DrawImage(source, SKRect.Create(0, 0, width, height), sampling, paint);
        }
        return upright;
    }

    /// <summary>The size with its longer side at most <paramref name="maxSize"/>, keeping the aspect (0 = no limit).</summary>
    public static (int Width, int Height) FitWithin(int width, int height, int maxSize)
    {
        var longer = Math.Max(width, height);
        if (maxSize <= 0 || longer <= maxSize) return (width, height);
        var scale = maxSize / (double)longer;
        return width >= height
            ? (maxSize, Math.Max(1, (int)Math.Round(height * scale)))
            : (Math.Max(1, (int)Math.Round(width * scale)), maxSize);
    }

    /// <summary>Maps a stored w x h picture onto its upright placement for the EXIF origin.</summary>
    static SKMatrix OrientationMatrix(SKEncodedOrigin origin, float w, float h) => origin switch
    {
        SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        SKEncodedOrigin.LeftBottom => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };
}
