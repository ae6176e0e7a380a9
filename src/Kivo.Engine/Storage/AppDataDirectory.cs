using System.Text;
using Kivo.Shared;

namespace Kivo.Engine.Storage;

/// <summary>
/// The app's private data directory. Files are addressed by plain names at its top level; names that
/// could reach outside it are refused. Writes are atomic: a crash leaves the old file or the new one.
/// </summary>
public sealed class AppDataDirectory
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public AppDataDirectory(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The full path of a file of this directory.</summary>
    public string Combine(string fileName) => System.IO.Path.Combine(Path, CheckName(fileName));

    public bool Exists(string fileName) => File.Exists(Combine(fileName));

    /// <summary>Deletes the file; false when there was none.</summary>
    public bool Delete(string fileName)
    {
        var path = Combine(fileName);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Names of the files at the top level that match a pattern with * and ?.</summary>
    public IReadOnlyList<string> FileNames(string searchPattern = "*")
    {
        CheckName(searchPattern);
        return Directory.EnumerateFiles(Path, searchPattern, SearchOption.TopDirectoryOnly)
            .Select(System.IO.Path.GetFileName)
            .OfType<string>()
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The file's text (UTF-8), or null when it does not exist.</summary>
    public string? ReadAllText(string fileName) =>
        ReadAllBytes(fileName) is { } bytes ? Utf8.GetString(StripBom(bytes)) : null;

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public byte[]? ReadAllBytes(string fileName)
    {
        var path = Combine(fileName);
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    public void WriteAllTextAtomic(string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytesAtomic(fileName, Utf8.GetBytes(text));
    }

    /// <summary>
    /// Writes a temporary file beside the target, flushes it to the disk, then moves it over the target,
    /// so the target always holds either its old content or the whole new one. Failures throw and leave
    /// the old file untouched.
    /// </summary>
    public void WriteAllBytesAtomic(string fileName, ReadOnlySpan<byte> bytes) => AtomicFile.WriteAllBytes(Combine(fileName), bytes);

    public void WriteAllBytesAtomic(string fileName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytesAtomic(fileName, bytes.AsSpan());
    }

    static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Utf8.Preamble) ? bytes.AsSpan(Utf8.Preamble.Length) : bytes;

    static string CheckName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0 || string.IsNullOrWhiteSpace(fileName))
            throw new ArgumentException("A file name is needed.", nameof(fileName));
        if (fileName is "." or ".."
            || fileName.IndexOfAny(['/', '\\', '\0', ':']) >= 0
            || System.IO.Path.IsPathRooted(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain file name of the data directory.", nameof(fileName));
        return fileName;
    }
}
