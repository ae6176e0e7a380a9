using System.Globalization;

namespace Zorvanta;

/// <summary>
/// One running app per data directory: a lock file held for the whole run. Two apps on one
/// directory would share one device's session, and the second's sign-in would end the first's.
/// The operating system lets go of the lock when the process ends, however it ends.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "zorvanta.lock";

    readonly FileStream stream;

    DataDirectoryLock(FileStream stream)
    {
        this.stream = stream;
    }

    /// <summary>The lock of the directory, or null with the reason when another app holds it or it cannot be taken.</summary>
    public static DataDirectoryLock? TryAcquire(string directory, out string? problem)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            using (var writer = new StreamWriter(stream, leaveOpen: true)) writer.Write(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.Flush();
            problem = null;
            return new DataDirectoryLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"another Zorvanta is already running on the data directory {directory}; close it first (or pass another --data-dir)";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the data directory {directory} cannot be used: {ex.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
