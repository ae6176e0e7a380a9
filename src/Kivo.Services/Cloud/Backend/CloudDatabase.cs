using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// The cloud's database file: made whole or not at all, refused when it is empty or another
/// program's, and waited for only a bounded time while another process holds it locked. Every
/// failure names the file and carries a cloud error code.
/// </summary>
static class CloudDatabase
{
    /// <summary>Marks a database as a cloud's ("ZRVC"), so a file of another program is never taken for one.</summary>
    const long ApplicationId = 0x5A525643;

    /// <summary>How long one statement waits for a lock of another process, in all, before it fails as unavailable.</summary>
    public const int BusySeconds = 2;

    /// <summary>How long SQLite itself waits at each try; the driver tries again until <see cref="BusySeconds"/>.</summary>
    const int BusyTryMilliseconds = 250;

    const string NewSuffix = ".new";

    // SQLite's primary result codes.
    const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoError = 10, SqliteCorrupt = 11, SqliteFull = 13,
        SqliteCantOpen = 14, SqlitePermission = 3, SqliteNotADatabase = 26;

    /// <summary>
    /// Opens the database of a cloud directory; a missing one is created, with the schema, under a
    /// temporary name and then moved into place, so a kill at any moment leaves no empty file behind.
    /// </summary>
    public static SqliteConnection Open(string path, Action<SqliteConnection> createSchema, out bool created)
    {
        created = false;
        if (!File.Exists(path))
        {
            try
            {
                CreateWhole(path, createSchema);
            }
            catch (IOException ex) when (IsDiskFull(ex))
            {
                throw new CloudException(CloudErrorCode.ResourceExhausted, $"The disk of the cloud database {path} is full.", ex);
            }
            created = true;
        }
        var info = new FileInfo(path);
        if (info.Length == 0)
            throw new CloudException(CloudErrorCode.DataLoss,
                $"The cloud database {path} is empty (0 bytes); it was left as it is. Restore it from a copy, or move it away to start a new cloud.");

        var connection = Connect(path);
        try
        {
            CheckOwnership(connection, path);
            Configure(connection);
            createSchema(connection);
            return connection;
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw Translate(ex, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// One more connection to a cloud's database that <see cref="Open"/> opened already, for work
    /// that writes beside the back end's own connection: in WAL mode its readers never wait for it.
    /// </summary>
    public static SqliteConnection OpenAnother(string path, int cacheKibibytes)
    {
        var connection = Connect(path);
        try
        {
            Configure(connection);
            Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA cache_size=-{cacheKibibytes};"));
            return connection;
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw Translate(ex, path);
        }
    }

    static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = SqliteOpenMode.ReadWrite,
            DefaultTimeout = BusySeconds,
        }.ToString());
        try
        {
            connection.Open();
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw Translate(ex, path);
        }
        return connection;
    }

    static void CreateWhole(string path, Action<SqliteConnection> createSchema)
    {
        var temporary = path + NewSuffix;
        foreach (var leftover in new[] { temporary, temporary + "-wal", temporary + "-shm", temporary + "-journal" })
            if (File.Exists(leftover)) File.Delete(leftover);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = temporary,
            Pooling = false,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = BusySeconds,
        }.ToString()))
        {
            try
            {
                connection.Open();
                Configure(connection);
                Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id={ApplicationId};"));
                createSchema(connection);
            }
            catch (SqliteException ex)
            {
                throw Translate(ex, temporary);
            }
        }
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made the cloud at the same moment: its database is the one.
            File.Delete(temporary);
        }
    }

    /// <summary>Refuses a database that is not a cloud's; an older cloud without the mark gets it.</summary>
    static void CheckOwnership(SqliteConnection connection, string path)
    {
        var id = Convert.ToInt64(Scalar(connection, "PRAGMA application_id;"), CultureInfo.InvariantCulture);
        if (id == ApplicationId) return;
        var ours = Convert.ToInt64(Scalar(connection,
            "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name IN ('meta', 'documents', 'users', 'objects')"), CultureInfo.InvariantCulture);
        if (id != 0 || ours != 4)
            throw new CloudException(CloudErrorCode.DataLoss,
                $"The file {path} is not a cloud database (it belongs to another program or holds nothing); it was left as it is.");
        Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA application_id={ApplicationId};"));
    }

    static void Configure(SqliteConnection connection)
    {
        Execute(connection, string.Create(CultureInfo.InvariantCulture, $"PRAGMA busy_timeout={BusyTryMilliseconds};"));
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, "PRAGMA synchronous=NORMAL;");
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>A file operation that failed for want of space (ENOSPC or a quota on Linux, ERROR_DISK_FULL on Windows).</summary>
    public static bool IsDiskFull(IOException ex) => ex.HResult is 28 or 122 || (ex.HResult & 0xFFFF) is 0x70 or 0x27;

    /// <summary>The cloud error of a database failure: busy is unavailable (try again), damage is data loss.</summary>
    public static CloudException Translate(SqliteException ex, string path) => ex.SqliteErrorCode switch
    {
        SqliteBusy or SqliteLocked => new CloudException(CloudErrorCode.Unavailable,
            $"The cloud database {path} is busy: another program holds it locked.", ex),
        SqliteCorrupt or SqliteNotADatabase => new CloudException(CloudErrorCode.DataLoss,
            $"The cloud database {path} is damaged or not a database; it was left as it is: {ex.Message}", ex),
        SqliteFull => new CloudException(CloudErrorCode.ResourceExhausted, $"The disk of the cloud database {path} is full.", ex),
        SqliteCantOpen or SqlitePermission or SqliteReadOnly or SqliteIoError => new CloudException(CloudErrorCode.FailedPrecondition,
            $"The cloud database {path} cannot be opened or written: {ex.Message}", ex),
        _ => new CloudException(CloudErrorCode.Internal, $"The cloud database {path} failed: {ex.Message}", ex),
    };
}
