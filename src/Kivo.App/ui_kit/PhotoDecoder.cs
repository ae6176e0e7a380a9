using System.Runtime.InteropServices;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// Decodes a photo straight to about the size it is shown at, so a 10,000 x 10,000 picture never
/// lies in memory whole: JPEG and WebP decode scaled down inside the codec; a PNG, which cannot,
/// is read a band of rows at a time (<see cref="PngRows"/>), each block of pixels averaged into one. What comes out is then
/// scaled to the exact size and turned upright. Safe on any thread; cancellable between bands.
/// </summary>
static class PhotoDecoder
{
    /// <summary>A picture decoded, its size at the largest step on the way, or why it failed.</summary>
    public readonly record struct Result(SKBitmap? Bitmap, SKSizeI Largest, string Failure);

    public static Result Decode(SKCodec codec, byte[] encoded, int maxSize, CancellationToken token)
    {
        var origin = codec.EncodedOrigin;
        var stored = codec.Info;
        var (width, height) = ImageCodec.FitWithin(stored.Width, stored.Height, maxSize);
        var alpha = stored.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        var storedInfo = new SKImageInfo(stored.Width, stored.Height, SKImageInfo.PlatformColorType, alpha);

        SKBitmap? decoded;
        string failure;
        var scaled = width < stored.Width ? codec.GetScaledDimensions(width / (float)stored.Width) : stored.Size;
        var factor = Math.Min(stored.Width / width, stored.Height / height);
        if (scaled.Width >= width && scaled.Height >= height && (scaled.Width < stored.Width || factor < 2))
            (decoded, failure) = Whole(codec, storedInfo.WithSize(scaled.Width, scaled.Height));
        else
        {
            (decoded, failure) = Banded(codec, encoded, storedInfo, factor, token);
            // A codec that cannot hand out rows (an interlaced PNG) is decoded whole.
            if (decoded is null && failure == Unbanded) (decoded, failure) = Whole(codec, storedInfo);
        }
        if (decoded is null) return new Result(null, default, failure);
        var largest = new SKSizeI(decoded.Width, decoded.Height);
        token.ThrowIfCancellationRequested();
        return new Result(ImageCodec.Upright(decoded, origin, width, height), largest, "");
    }

    const string Unbanded = "rows cannot be read one band at a time";

    static (SKBitmap?, string) Whole(SKCodec codec, SKImageInfo info)
    {
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result == SKCodecResult.Success)
        {
            bitmap.NotifyPixelsChanged();
            return (bitmap, "");
        }
        bitmap.Dispose();
        return (null, Why(result));
    }

    static string Why(SKCodecResult result) =>
        result == SKCodecResult.IncompleteInput ? "the image data is incomplete" : "the image data is invalid (" + result + ")";

    /// <summary>The PNG's own rows where it can, else the codec's scanlines, else null.</summary>
    static (Func<byte[], int, int, bool>? Read, IDisposable? Owner) Rows(SKCodec codec, byte[] encoded, SKImageInfo info)
    {
        if (codec.EncodedFormat == SKEncodedImageFormat.Png
            && PngRows.Open(encoded, info.ColorType == SKColorType.Bgra8888) is { } png)
        {
            if (png.Width != info.Width || png.Height != info.Height || info.ColorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888))
            {
                png.Dispose();
                return (null, null);
            }
            return ((band, rows, rowBytes) =>
            {
                for (var r = 0; r < rows; r++)
                    if (!png.ReadRow(band.AsSpan(r * rowBytes, rowBytes))) return false;
                return true;
            }, png);
        }
        if (codec.ScanlineOrder != SKCodecScanlineOrder.TopDown || codec.StartScanlineDecode(info) != SKCodecResult.Success) return (null, null);
        return ((band, rows, rowBytes) =>
        {
            var pin = GCHandle.Alloc(band, GCHandleType.Pinned);
            try
            {
                return codec.GetScanlines(pin.AddrOfPinnedObject(), rows, rowBytes) == rows;
            }
            finally
            {
                pin.Free();
            }
        }, null);
    }

    /// <summary>Reads <paramref name="factor"/> rows at a time and averages each factor x factor block (edges: what is there) into one pixel.</summary>
    static (SKBitmap?, string) Banded(SKCodec codec, byte[] encoded, SKImageInfo info, int factor, CancellationToken token)
    {
        var (read, owner) = Rows(codec, encoded, info);
        using var _ = owner;
        if (read is null) return (null, Unbanded);
        var outWidth = (info.Width + factor - 1) / factor;
        var outHeight = (info.Height + factor - 1) / factor;
        var output = new SKBitmap(info.WithSize(outWidth, outHeight));
        var rowBytes = info.Width * 4;
        var band = new byte[rowBytes * factor];
        var sums = new uint[outWidth * 4];
        var row = new byte[outWidth * 4];
        try
        {
            for (var y = 0; y < outHeight; y++)
            {
                token.ThrowIfCancellationRequested();
                var rows = Math.Min(factor, info.Height - y * factor);
                if (!read(band, rows, rowBytes))
                {
                    output.Dispose();
                    return (null, "the image data is incomplete");
                }
                Array.Clear(sums);
                for (var r = 0; r < rows; r++)
                {
                    var line = band.AsSpan(r * rowBytes, rowBytes);
                    for (int bx = 0, x = 0; bx < outWidth; bx++)
                    {
                        uint b0 = 0, b1 = 0, b2 = 0, b3 = 0;
                        var end = Math.Min(x + factor, info.Width) * 4;
                        for (var i = x * 4; i < end; i += 4)
                        {
                            b0 += line[i];
                            b1 += line[i + 1];
                            b2 += line[i + 2];
                            b3 += line[i + 3];
                        }
                        sums[bx * 4] += b0;
                        sums[bx * 4 + 1] += b1;
                        sums[bx * 4 + 2] += b2;
                        sums[bx * 4 + 3] += b3;
                        x += factor;
                    }
                }
                for (var bx = 0; bx < outWidth; bx++)
                {
                    var count = (uint)(Math.Min(factor, info.Width - bx * factor) * rows);
                    for (var c = 0; c < 4; c++) row[bx * 4 + c] = (byte)((sums[bx * 4 + c] + count / 2) / count);
                }
                Marshal.Copy(row, 0, output.GetPixels() + y * output.RowBytes, row.Length);
            }
        }
        catch
        {
            output.Dispose();
            throw;
        }
        output.NotifyPixelsChanged();
        return (output, "");
    }
}
