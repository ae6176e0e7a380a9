using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>Why a photo file could not be used.</summary>
public enum PhotoProblem
{
    None,

    /// <summary>Not there, or not readable.</summary>
    Missing,

    /// <summary>Not a JPEG, PNG or WebP picture, or its data is damaged.</summary>
    NotAPicture,

    /// <summary>The file is beyond what the app takes.</summary>
    TooLarge,

    /// <summary>The picture has more pixels than the app takes, however small its file.</summary>
    TooManyPixels,
}

/// <summary>A photo loaded from a file, or why it was not.</summary>
public sealed record PhotoLoad(Picture? Picture, PhotoProblem Problem, string Detail)
{
    public bool Succeeded => Picture is not null;
}

/// <summary>
/// Photo files the owner picks: JPEG, PNG and WebP, at most <see cref="MaxFileBytes"/> and
/// <see cref="MaxPixels"/>, loaded upright and scaled down to a longest side. Loading touches no
/// engine state.
/// </summary>
public static class PhotoFile
{
    public const long MaxFileBytes = 50L * 1024 * 1024;
    public const long MaxPixels = 100_000_000;
    public const int MaxFileMegabytes = (int)(MaxFileBytes / (1024 * 1024));
    public const int MaxMegapixels = (int)(MaxPixels / 1_000_000);

    /// <summary>The extensions offered by the pickers, without dots.</summary>
    public static readonly IReadOnlyList<string> Extensions = ["jpg", "jpeg", "png", "webp"];

    static readonly SKEncodedImageFormat[] Formats = [SKEncodedImageFormat.Jpeg, SKEncodedImageFormat.Png, SKEncodedImageFormat.Webp];

    public static bool HasPhotoExtension(string path)
    {
        var extension = Path.GetExtension(path).TrimStart('.');
        return Extensions.Any(e => string.Equals(e, extension, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Reads and checks the file, then decodes it at most <paramref name="maxSize"/> pixels on its longer side.</summary>
    public static PhotoLoad Load(string path, int maxSize)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new PhotoLoad(null, PhotoProblem.Missing, "the file does not exist");
            // A pipe would block the read for good and a device never ends: only plain files are read.
            if (!RegularFile.Is(path)) return new PhotoLoad(null, PhotoProblem.NotAPicture, "not a regular file");
            if (info.Length > MaxFileBytes) return new PhotoLoad(null, PhotoProblem.TooLarge, $"{info.Length} bytes");
            bytes = ReadBounded(path);
        }
        catch (FileTooLargeException ex)
        {
            return new PhotoLoad(null, PhotoProblem.TooLarge, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new PhotoLoad(null, PhotoProblem.Missing, ex.Message);
        }

        using (var data = SKData.CreateCopy(bytes))
        using (var codec = SKCodec.Create(data))
        {
            if (codec is null || !Formats.Contains(codec.EncodedFormat)) return new PhotoLoad(null, PhotoProblem.NotAPicture, "not a JPEG, PNG or WebP picture");
            if ((long)codec.Info.Width * codec.Info.Height > MaxPixels) return new PhotoLoad(null, PhotoProblem.TooManyPixels, $"{codec.Info.Width}x{codec.Info.Height} pixels");
        }
        var picture = ImageCodec.Decode(bytes, maxSize);
        return picture is null
            ? new PhotoLoad(null, PhotoProblem.NotAPicture, "the picture data is damaged")
            : new PhotoLoad(picture, PhotoProblem.None, "");
    }

    /// <summary>
    /// Reads at most <see cref="MaxFileBytes"/>, counted while reading: the file may grow, or be
    /// swapped for something endless, after its size was looked at.
    /// </summary>
    static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > MaxFileBytes) throw new FileTooLargeException($"more than {MaxFileBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    sealed class FileTooLargeException(string message) : Exception(message);
}
