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
    /// <summary>Written by a second start on the same directory: the running app brings its window to the front.</summary>
    public const string RaiseFileName = "zorvanta.raise";

    readonly FileStream stream;
    readonly string directory;
    FileSystemWatcher? watcher;

    DataDirectoryLock(FileStream stream, string directory)
    {
        this.stream = stream;
        this.directory = directory;
    }

    /// <summary>
    /// Calls <paramref name="raise"/> (on a worker thread) whenever a second start asks for this
    /// run's window; the request file is taken away as it is read.
    /// </summary>
    public void OnRaiseRequested(Action raise)
    {
        var path = Path.Combine(directory, RaiseFileName);
        TryDelete(path);
        watcher = new FileSystemWatcher(directory, RaiseFileName) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
        FileSystemEventHandler handler = (_, _) =>
        {
            if (!TryDelete(path)) return;
            raise();
        };
        watcher.Created += handler;
        watcher.Changed += handler;
        watcher.EnableRaisingEvents = true;
    }

    /// <summary>Asks the app that holds the directory to bring its window to the front; false when the request cannot be written.</summary>
    public static bool RequestRaise(string directory)
    {
        try
        {
            File.WriteAllText(Path.Combine(directory, RaiseFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
            return new DataDirectoryLock(stream, directory);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"another Zorvanta is already running on the data directory {directory}; its window was brought to the front (close it first, or pass another --data-dir)";
            RequestRaise(directory);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the data directory {directory} cannot be used: {ex.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        watcher?.Dispose();
        stream.Dispose();
    }
}
