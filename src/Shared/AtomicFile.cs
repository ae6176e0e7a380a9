using System.Text;

namespace Kivo.Shared;

/// <summary>
/// Writes that leave either the old file or the whole new one, never half of one: the content goes
/// to a temporary file beside the target, is flushed to the disk, and the temporary file is then
/// moved over the target. A failure throws, removes the temporary file and leaves the target as it
/// was. One source file, compiled into each layer that writes files (they share no project).
/// </summary>
static class AtomicFile
{
    const string TempSuffix = ".tmp";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text, bool createDirectory = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8.GetBytes(text), createDirectory);
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool createDirectory = false) =>
        Write(path, bytes, static (stream, content) => stream.Write(content), createDirectory);

    /// <summary>Writes what the callback writes to the stream.</summary>
    public static void Write(string path, Action<Stream> write, bool createDirectory = false) =>
        Write(path, write, static (stream, callback) => callback(stream), createDirectory);

    static void Write<TState>(string path, TState state, Action<Stream, TState> write, bool createDirectory)
        where TState : allows ref struct
    {
        if (createDirectory) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void TryDelete(string temp)
    {
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
