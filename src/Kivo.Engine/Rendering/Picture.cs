using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// A picture in memory (a texture): size, pixel format, a run-unique id and an explicit destroy.
/// Pixel coordinates of the block operations are y-up with the origin at the bottom left, like the
/// rest of the engine. Readable pictures keep their pixels on the CPU; drawing uses an image made
/// from them, refreshed by <see cref="Apply"/>.
/// </summary>
public sealed class Picture
{
    static int lastId;

    readonly object gate = new();
    SKBitmap? bitmap;
    SKImage? image;
    bool warnedDestroyed;

    Picture(SKBitmap? bitmap, SKImage? image, PictureFormat format)
    {
        this.bitmap = bitmap;
        this.image = image;
        Format = format;
        Width = bitmap?.Width ?? image!.Width;
        Height = bitmap?.Height ?? image!.Height;
        Id = Interlocked.Increment(ref lastId);
    }

    /// <summary>Unique among the pictures of this run; never reused.</summary>
    public int Id { get; }

    public int Width { get; }
    public int Height { get; }
    public PictureFormat Format { get; }

    /// <summary>False once <see cref="Destroy"/> has run.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Whether the pixels can be read and written on the CPU.</summary>
    public bool IsReadable => IsAlive && bitmap != null;

    /// <summary>The image drawn for this picture, or null once destroyed.</summary>
    public SKImage? Image
    {
        get
        {
            lock (gate)
            {
                if (!IsAlive) return null;
                return image ??= SKImage.FromBitmap(bitmap!);
            }
        }
    }

    /// <summary>The CPU pixels of a readable picture; null for a destroyed or unreadable one.</summary>
    public SKBitmap? Bitmap => IsAlive ? bitmap : null;

    /// <summary>A new, blank (transparent black) readable picture.</summary>
    public static Picture Create(int width, int height, PictureFormat format = PictureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        var created = new SKBitmap(PictureFormats.InfoFor(format, width, height));
        created.Erase(SKColors.Transparent);
        return new Picture(created, null, format);
    }

    /// <summary>Wraps a bitmap as a readable picture. The picture owns the bitmap from then on.</summary>
    public static Picture FromBitmap(SKBitmap bitmap)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        if (PictureFormats.FormatOf(bitmap.Info) is { } format) return new Picture(bitmap, null, format);
        var converted = new SKBitmap(PictureFormats.InfoFor(PictureFormat.Rgba32, bitmap.Width, bitmap.Height));
        using (bitmap)
        {
            if (!bitmap.PeekPixels().ReadPixels(converted.Info, converted.GetPixels(), converted.RowBytes, 0, 0))
                throw new ArgumentException($"Pixels of colour type {bitmap.ColorType} cannot be converted.", nameof(bitmap));
        }
        converted.NotifyPixelsChanged();
        return new Picture(converted, null, PictureFormat.Rgba32);
    }

    /// <summary>Wraps an image (for example one drawn on the GPU) as a picture that is not readable.</summary>
    public static Picture FromImage(SKImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new Picture(null, image, PictureFormats.FormatOf(image.Info) ?? PictureFormat.Rgba32);
    }

    /// <summary>
    /// The image to draw. A destroyed picture gives none and warns once, so a screen that still
    /// shows it draws nothing instead of failing every frame.
    /// </summary>
    public bool TryGetImageForDrawing(out SKImage image)
    {
        var current = Image;
        if (current != null)
        {
            image = current;
            return true;
        }
        image = null!;
        if (!warnedDestroyed)
        {
            warnedDestroyed = true;
            Log.Warning($"Picture {Id} ({Width}x{Height}) was destroyed; drawing it shows nothing.", this);
        }
        return false;
    }

    /// <summary>A readable RGBA32 copy of the same size, whatever this picture's format or readability.</summary>
    public Picture MakeReadableCopy()
    {
        var source = Image ?? throw new ObjectDisposedException(nameof(Picture), $"Picture {Id} was destroyed.");
        var copy = new SKBitmap(PictureFormats.InfoFor(PictureFormat.Rgba32, Width, Height));
        using (var canvas = new SKCanvas(copy))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawImage(source, 0, 0, SKSamplingOptions.Default, null);
        }
        return new Picture(copy, null, PictureFormat.Rgba32);
    }

    /// <summary>A new readable picture of the block at (x, y) from the bottom left, in this picture's format.</summary>
    public Picture CopyBlock(int x, int y, int width, int height)
    {
        var source = RequireReadable();
        CheckBlock(x, y, width, height);
        var copy = new SKBitmap(source.Info.WithSize(width, height));
        source.PeekPixels().ReadPixels(copy.Info, copy.GetPixels(), copy.RowBytes, x, Height - y - height);
        copy.NotifyPixelsChanged();
        return new Picture(copy, null, Format);
    }

    /// <summary>The colours of a block, row by row from its bottom row up, unpremultiplied.</summary>
    public SKColor[] GetPixels(int x, int y, int width, int height)
    {
        var source = RequireReadable();
        CheckBlock(x, y, width, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = bytes)
                source.PeekPixels().ReadPixels(info, (IntPtr)p, info.RowBytes, x, Height - y - height);
        }
        var colors = new SKColor[width * height];
        for (var row = 0; row < height; row++)
        {
            var from = (height - 1 - row) * info.RowBytes;
            for (var col = 0; col < width; col++)
            {
                var i = from + col * 4;
                colors[row * width + col] = new SKColor(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]);
            }
        }
        return colors;
    }

    /// <summary>The colour of one pixel, (0, 0) being the bottom-left one.</summary>
    public SKColor GetPixel(int x, int y) => GetPixels(x, y, 1, 1)[0];

    /// <summary>Writes a block given row by row from its bottom row up; drawing sees it after <see cref="Apply"/>.</summary>
    public void SetPixels(int x, int y, int width, int height, ReadOnlySpan<SKColor> colors)
    {
        var target = RequireReadable();
        CheckBlock(x, y, width, height);
        if (colors.Length != width * height) throw new ArgumentException($"Expected {width * height} colours, got {colors.Length}.", nameof(colors));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var block = new SKBitmap(info);
        var bytes = block.GetPixelSpan();
        for (var row = 0; row < height; row++)
        {
            var to = (height - 1 - row) * info.RowBytes;
            for (var col = 0; col < width; col++)
            {
                var c = colors[row * width + col];
                var i = to + col * 4;
                bytes[i] = c.Red;
                bytes[i + 1] = c.Green;
                bytes[i + 2] = c.Blue;
                bytes[i + 3] = c.Alpha;
            }
        }
        // Convert the block straight into the target's pixels at its place.
        var offset = (Height - y - height) * target.RowBytes + x * target.BytesPerPixel;
        block.PeekPixels().ReadPixels(target.Info.WithSize(width, height), target.GetPixels() + offset, target.RowBytes, 0, 0);
        target.NotifyPixelsChanged();
    }

    public void SetPixel(int x, int y, SKColor color) => SetPixels(x, y, 1, 1, [color]);

    /// <summary>Makes written pixels visible to drawing.</summary>
    public void Apply()
    {
        RequireReadable();
        lock (gate)
        {
            image?.Dispose();
            image = null;
        }
    }

    /// <summary>Frees the pixels. Later drawing shows nothing; reading fails.</summary>
    public void Destroy()
    {
        lock (gate)
        {
            if (!IsAlive) return;
            IsAlive = false;
            image?.Dispose();
            bitmap?.Dispose();
            image = null;
            bitmap = null;
        }
    }

    /// <summary>Destroys a picture that may be missing or destroyed already.</summary>
    public static void Destroy(Picture? picture) => picture?.Destroy();

    public override string ToString() => $"Picture {Id} {Width}x{Height} {Format}{(IsAlive ? "" : " (destroyed)")}";

    SKBitmap RequireReadable()
    {
        if (!IsAlive) throw new ObjectDisposedException(nameof(Picture), $"Picture {Id} was destroyed.");
        return bitmap ?? throw new InvalidOperationException($"Picture {Id} is not readable; make a readable copy first.");
    }

    void CheckBlock(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block ({x}, {y}, {width}, {height}) is outside the {Width}x{Height} picture.");
    }
}
