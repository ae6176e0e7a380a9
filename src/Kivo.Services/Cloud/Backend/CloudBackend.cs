using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// The local cloud's server side: one SQLite database in WAL mode in its own directory, holding
/// accounts, documents, stored objects, remote values, push messages, analytics and crash reports.
/// Every app instance on the machine (and the command line) opens the same directory. The app's
/// users are held to the rules it was opened with; the administrative calls below pass them by.
/// </summary>
sealed class CloudBackend : IDisposable
{
    public const string DatabaseFileName = "cloud.db";

    readonly SqliteConnection connection;
    readonly object gate = new();

    CloudBackend(string directory, CloudSettings settings, TimeProvider time, CloudRules rules)
    {
        Directory = System.IO.Path.GetFullPath(directory);
        Settings = settings;
        Time = time;
        Rules = rules;
        System.IO.Directory.CreateDirectory(Directory);
        DatabasePath = System.IO.Path.Combine(Directory, DatabaseFileName);
        connection = CloudDatabase.Open(DatabasePath, CreateSchema, out var created);
        IsNew = created;
        Documents = new DocumentStore(this);
        Accounts = new AccountStore(this);
        Objects = new ObjectStore(this);
        Events = new EventStore(this);
        try
        {
            Documents.UpgradeIndex();
        }
        catch (SqliteException ex)
        {
            // A database another program holds is unavailable for now, not broken.
            connection.Dispose();
            throw Translate(ex);
        }
    }

    /// <summary>
    /// Opens (or creates) the cloud in a directory; settings come from its settings file unless given.
    /// Without rules no app user may do anything (administrative use).
    /// </summary>
    public static CloudBackend Open(string directory, CloudSettings? settings = null, TimeProvider? time = null, CloudRules? rules = null)
    {
        System.IO.Directory.CreateDirectory(directory);
        settings ??= CloudSettings.LoadOrCreate(directory);
        if (string.IsNullOrEmpty(settings.SigningKey)) settings.SigningKey = CloudSettings.LoadOrCreate(directory).SigningKey;
        return new CloudBackend(directory, settings, time ?? TimeProvider.System, rules ?? CloudRules.None);
    }

    public string Directory { get; }
    public CloudSettings Settings { get; }
    public TimeProvider Time { get; }
    public CloudRules Rules { get; }

    /// <summary>The database file.</summary>
    public string DatabasePath { get; }

    /// <summary>The cloud error of a database failure, naming the file.</summary>
    internal CloudException Translate(SqliteException ex) => CloudDatabase.Translate(ex, DatabasePath);

    /// <summary>True when this open created the database.</summary>
    public bool IsNew { get; }

    internal DocumentStore Documents { get; }
    internal AccountStore Accounts { get; }
    internal ObjectStore Objects { get; }
    internal EventStore Events { get; }

    internal DateTimeOffset Now => Time.GetUtcNow();
    internal long NowMilliseconds => Now.ToUnixTimeMilliseconds();

    static void CreateSchema(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS documents(path TEXT PRIMARY KEY, collection TEXT NOT NULL, id TEXT NOT NULL,
                data TEXT NOT NULL, create_time INTEGER NOT NULL, update_time INTEGER NOT NULL, author TEXT) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS documents_by_collection ON documents(collection, path);
            CREATE TABLE IF NOT EXISTS fields(path TEXT NOT NULL, field TEXT NOT NULL, collection TEXT NOT NULL,
                rank INTEGER NOT NULL, num NUMERIC NOT NULL, txt TEXT NOT NULL, PRIMARY KEY(path, field)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS fields_by_value ON fields(collection, field, rank, num, txt, path);
            CREATE TABLE IF NOT EXISTS array_values(path TEXT NOT NULL, field TEXT NOT NULL, collection TEXT NOT NULL,
                rank INTEGER NOT NULL, num NUMERIC NOT NULL, txt TEXT NOT NULL, PRIMARY KEY(path, field, rank, num, txt)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS array_values_by_value ON array_values(collection, field, rank, num, txt, path);
            CREATE TABLE IF NOT EXISTS users(uid TEXT PRIMARY KEY, anonymous INTEGER NOT NULL, display_name TEXT, photo_url TEXT,
                email TEXT, created_at INTEGER NOT NULL, last_sign_in_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS identities(provider TEXT NOT NULL, subject TEXT NOT NULL, uid TEXT NOT NULL,
                PRIMARY KEY(provider, subject)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS sessions(token_hash TEXT PRIMARY KEY, uid TEXT NOT NULL, created_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS used_nonces(provider TEXT NOT NULL, nonce TEXT NOT NULL, expires_at INTEGER NOT NULL,
                PRIMARY KEY(provider, nonce)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS objects(path TEXT PRIMARY KEY, data BLOB NOT NULL, size INTEGER NOT NULL,
                download_token TEXT NOT NULL, created_at INTEGER NOT NULL, updated_at INTEGER NOT NULL, owner TEXT) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS remote_config(key TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS devices(token TEXT PRIMARY KEY, last_delivered INTEGER NOT NULL, created_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS messages(id INTEGER PRIMARY KEY AUTOINCREMENT, target TEXT, title TEXT, body TEXT,
                data TEXT NOT NULL, sent_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS analytics_events(id INTEGER PRIMARY KEY AUTOINCREMENT, time INTEGER NOT NULL,
                instance_id TEXT NOT NULL, user_id TEXT, name TEXT NOT NULL, parameters TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS analytics_user_properties(instance_id TEXT NOT NULL, name TEXT NOT NULL, value TEXT,
                user_id TEXT, updated_at INTEGER NOT NULL, PRIMARY KEY(instance_id, name)) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS crash_reports(id INTEGER PRIMARY KEY AUTOINCREMENT, time INTEGER NOT NULL,
                instance_id TEXT NOT NULL, user_id TEXT, fatal INTEGER NOT NULL, type TEXT NOT NULL, message TEXT NOT NULL, stack TEXT);
            """;
        command.ExecuteNonQuery();
        // The writers of documents and objects, for the rules' daily counts and the storage quota;
        // a cloud made before they were kept gets the columns, its old rows belonging to nobody.
        AddColumn(connection, "documents", "author");
        AddColumn(connection, "objects", "owner");
        command.CommandText = """
            CREATE INDEX IF NOT EXISTS documents_by_author ON documents(collection, author, create_time);
            CREATE INDEX IF NOT EXISTS objects_by_owner ON objects(owner);
            """;
        command.ExecuteNonQuery();
    }

    static void AddColumn(SqliteConnection connection, string table, string column)
    {
        bool Has()
        {
            using var columns = connection.CreateCommand();
            columns.CommandText = $"SELECT count(*) FROM pragma_table_info('{table}') WHERE name = '{column}'";
            return Convert.ToInt64(columns.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
        }
        if (Has()) return;
        using var alter = connection.CreateCommand();
        alter.CommandText = $"ALTER TABLE {table} ADD COLUMN {column} TEXT";
        try
        {
            alter.ExecuteNonQuery();
        }
        catch (SqliteException) when (Has())
        {
            // Another process opening the same cloud added it first.
        }
    }

    // ---- connection helpers, all under the one lock ----

    internal T Locked<T>(Func<SqliteConnection, T> work)
    {
        Interlocked.Increment(ref users);
        try
        {
            lock (gate) return work(connection);
        }
        finally
        {
            Interlocked.Decrement(ref users);
        }
    }

    internal void Locked(Action<SqliteConnection> work) => Locked(c =>
    {
        work(c);
        return 0;
    });

    /// <summary>
    /// True while a call uses the connection or waits for it. Work of the same process on a
    /// connection of its own (the search index's catch-up) lets such a call go first: SQLite's
    /// writers only poll for a lock another connection holds, and would otherwise find it taken
    /// again and again.
    /// </summary>
    internal bool InUse => Volatile.Read(ref users) > 0;

    int users;

    /// <summary>
    /// Runs work inside one SQLite transaction; an exception rolls everything back. Inside another
    /// transaction's work the work joins that one (commands made meanwhile run in it too), so a
    /// larger change such as a seed is one commit.
    /// </summary>
    internal T InTransaction<T>(Func<SqliteTransaction, T> work)
    {
        Interlocked.Increment(ref users);
        try
        {
            return Transacted(work);
        }
        finally
        {
            Interlocked.Decrement(ref users);
        }
    }

    T Transacted<T>(Func<SqliteTransaction, T> work)
    {
        lock (gate)
        {
            if (ambient is not null) return work(ambient);
            using var transaction = connection.BeginTransaction();
            ambient = transaction;
            try
            {
                var result = work(transaction);
                transaction.Commit();
                return result;
            }
            finally
            {
                ambient = null;
            }
        }
    }

    SqliteTransaction? ambient;

    /// <summary>
    /// A prepared command kept for reuse, with its parameters cleared; only for use under the lock
    /// and not to be disposed by the caller. Hot statements skip SQLite's parse and plan this way.
    /// </summary>
    internal SqliteCommand Cached(string sql, SqliteTransaction? transaction = null)
    {
        if (!statements.TryGetValue(sql, out var command))
        {
            if (statements.Count >= MaxCachedStatements)
            {
                foreach (var old in statements.Values) old.Dispose();
                statements.Clear();
            }
            statements[sql] = command = connection.CreateCommand();
            command.CommandText = sql;
        }
        command.Parameters.Clear();
        command.Transaction = transaction ?? ambient;
        return command;
    }

    const int MaxCachedStatements = 256;
    readonly Dictionary<string, SqliteCommand> statements = new();

    internal SqliteCommand Command(string sql, SqliteTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction ?? ambient;
        return command;
    }

    /// <summary>A connection of its own to the database (see <see cref="CloudDatabase.OpenAnother"/>), for the caller to dispose.</summary>
    internal SqliteConnection OpenConnection(int cacheKibibytes) => CloudDatabase.OpenAnother(DatabasePath, cacheKibibytes);

    internal string? GetMeta(string key) => Locked(_ =>
    {
        using var command = Command("SELECT value FROM meta WHERE key = $key");
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    });

    internal void SetMeta(string key, string value) => Locked(_ =>
    {
        using var command = Command("INSERT INTO meta(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    });

    // ---- administration: the command line, seeding and tests act as the project's owner, past the access rules ----

    /// <summary>Loads a folder of posts and the pictures they name, once per database.</summary>
    public SeedReport Seed(string seedDirectory) => SeedLoader.Load(this, seedDirectory);

    /// <summary>Writes a document as the project's owner; the map may hold <see cref="FieldValue"/> transforms.</summary>
    public void AdminSetDocument(string path, IDictionary<string, object?> data, bool merge = false) =>
        Documents.Commit(null, admin: true, new[] { new WriteOperation(merge ? WriteKind.Merge : WriteKind.Set, DocumentStore.NormaliseDocumentPath(path),
            CloudDataConverter.ToStoredMap(data, allowSentinels: true)) }, null);

    /// <summary>Writes many documents in one commit, for seeding and benchmarks.</summary>
    public void AdminSetDocuments(IEnumerable<KeyValuePair<string, IDictionary<string, object?>>> documents) =>
        Documents.Commit(null, admin: true, documents.Select(d => new WriteOperation(WriteKind.Set, DocumentStore.NormaliseDocumentPath(d.Key),
            CloudDataConverter.ToStoredMap(d.Value, allowSentinels: true))).ToList(), null);

    /// <summary>A document's fields as stored (a reference as its path text), or null when it does not exist.</summary>
    public IReadOnlyDictionary<string, object?>? AdminGetDocument(string path) =>
        Documents.Get(DocumentStore.NormaliseDocumentPath(path)) is { } document ? (Dictionary<string, object?>)Plain(document.Data)! : null;

    /// <summary>Every document of a collection, by path, with its fields as <see cref="AdminGetDocument"/> gives them.</summary>
    public IReadOnlyList<(string Path, IReadOnlyDictionary<string, object?> Data)> AdminListDocuments(string collection) =>
        Documents.Query(null, admin: true, new QuerySpec(DocumentStore.NormaliseCollectionPath(collection), [], [], null, null))
            .Select(d => (d.Path, (IReadOnlyDictionary<string, object?>)(Dictionary<string, object?>)Plain(d.Data)!))
            .ToList();

    static object? Plain(object? value) => value switch
    {
        ReferenceValue reference => reference.Path,
        List<object?> list => list.Select(Plain).ToList(),
        Dictionary<string, object?> map => map.ToDictionary(e => e.Key, e => Plain(e.Value)),
        _ => value,
    };

    public void AdminPutObject(string path, byte[] bytes) => Objects.Put(null, admin: true, ObjectStore.NormalisePath(path), bytes);

    /// <summary>The paths of the stored objects under a folder, whoever owns them.</summary>
    public IReadOnlyList<string> AdminListObjects(string folder) => Objects.Paths(ObjectStore.NormalisePath(folder));

    public void SetRemoteValue(string key, string value) => Events.SetRemoteValue(key, value);
    public bool RemoveRemoteValue(string key) => Events.RemoveRemoteValue(key);
    public IReadOnlyDictionary<string, string> RemoteValues() => Events.RemoteValues();

    /// <summary>Queues a push message for every device, or for the device with the token.</summary>
    public long SendMessage(CloudMessage message, string? targetToken = null) => Events.SendMessage(message, targetToken);

    public IReadOnlyList<AnalyticsEventRecord> ListAnalyticsEvents(int limit = 100, string? name = null) => Events.ListAnalyticsEvents(limit, name);
    public IReadOnlyList<UserPropertyRecord> ListUserProperties() => Events.ListUserProperties();
    public IReadOnlyList<CrashReportRecord> ListCrashReports(int limit = 100) => Events.ListCrashReports(limit);

    /// <summary>Time to open the database and check its schema, for the benchmark.</summary>
    public static TimeSpan MeasureOpen(string directory)
    {
        var watch = Stopwatch.StartNew();
        using (Open(directory)) { }
        return watch.Elapsed;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var command in statements.Values) command.Dispose();
            statements.Clear();
            connection.Dispose();
        }
    }
}
