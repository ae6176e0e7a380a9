using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kivo.Services.Cloud.Backend;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Cloud.Search;

/// <summary>One hit of a search: the record's id (the document's id) and the document's path.</summary>
public sealed record SearchHit(string ObjectId, string Path);

/// <summary>A page of hits and how many records matched in all.</summary>
public sealed record SearchResult(IReadOnlyList<SearchHit> Hits, int TotalHits);

/// <summary>
/// The full-text index of one collection's documents (the posts), in the cloud's own database:
/// FTS5 tables over the words of <see cref="SearchText"/> in every language of the posts' text
/// maps (one of the titles, one of all the words), the vocabulary of every indexed word and the
/// neighbourhoods that find a word from a typo (<see cref="SearchTypos"/>). Triggers on the
/// documents table note every new, changed and deleted document of the collection, whoever writes
/// it (the app, the seed, the command line, another process). A collection new to the index (a
/// large seed, an upgrade that builds the index again) is walked newest post first.
/// <para>
/// The index catches up in small steps on a thread and a database connection of its own: a step
/// reads a dozen posts, finds their words with no lock held (while the step before is written) and
/// writes them in transactions of a few tens of milliseconds. In WAL mode the back end's readers
/// never wait for that writer, so the feed goes on as ever; its writers wait for one transaction at
/// most. A search never waits for the catch-up either: it answers from what is indexed (taking in
/// a few waiting posts, such as the app's own new ones, first) and finds the rest once it is in.
/// </para>
/// </summary>
sealed class SearchIndex : IDisposable
{
    /// <summary>Raised when the folding or the record layout changes, so older indexes are built again.</summary>
    const string Version = "6";
    const string VersionKey = "search_version";
    const string BuiltKeyPrefix = "search_built:";

    /// <summary>Where the walk of a collection new to the index stands: "t" and the last date taken, then "p" and the last path; gone when done.</summary>
    const string WalkKeyPrefix = "search_walk:";

    /// <summary>The names older full-text tables are renamed to until the catch-up drops them.</summary>
    const string RetiredPrefix = "search_retired_";

    /// <summary>Rows of an older index's tables deleted per transaction before they are dropped.</summary>
    const int RetiredRowsPerWrite = 256;

    /// <summary>Posts read per step of the catch-up.</summary>
    const int StepPosts = 12;

    /// <summary>Documents looked at per step of the walk through the posts without a date.</summary>
    const int WalkScan = 256;

    /// <summary>
    /// A write of the catch-up commits after this long; the posts left go into the next one. It
    /// holds up only the back end's writes (its reads go on), and every commit costs the full-text
    /// tables a merge step and the back end's connection its page cache, so it is not much shorter.
    /// </summary>
    static readonly TimeSpan WriteSlice = TimeSpan.FromMilliseconds(25);

    /// <summary>Vocabulary rows (new words, or the neighbourhoods of words) written per transaction.</summary>
    const int VocabularyRowsPerWrite = 1500;

    /// <summary>Neighbourhoods made after each step of the catch-up, so typo tolerance keeps pace with a new vocabulary.</summary>
    const int NeighbourhoodsPerStep = 200;

    /// <summary>Neighbourhoods a search makes itself after taking posts in, so their new words forgive typos at once.</summary>
    const int InlineNeighbourhoods = 300;

    /// <summary>A search takes in up to this many waiting posts itself (the app's own new posts); with more waiting it answers from what is indexed.</summary>
    const int InlineLimit = 32;

    /// <summary>The most indexed words one typed word may stand for through its typos, the closest first.</summary>
    const int MaxTypoCandidates = 32;

    /// <summary>The most indexed words a last word of four or more letters is expanded to as a prefix; with more FTS5 merges them itself.</summary>
    const int MaxPrefixTerms = 64;

    /// <summary>The longest prefix the full-text tables index on its own (1, 2 and 3 characters).</summary>
    const int IndexedPrefix = 3;

    /// <summary>The searched text maps; words of the first, the title, rank first.</summary>
    static readonly string[] SearchableFields = ["title", "subtitle", "text"];

    /// <summary>Among equally good hits the newer post comes first.</summary>
    const string RankingField = "dateCreated";

    /// <summary>SQLite's codes of a database another connection holds, and how long the catch-up then pauses.</summary>
    const int SqliteBusy = 5, SqliteLocked = 6;
    static readonly TimeSpan BusyPause = TimeSpan.FromMilliseconds(200);

    /// <summary>The kind rank of a timestamp in the field index.</summary>
    const int TimestampRank = 3;

    readonly CloudBackend backend;
    readonly ICloudLog log;
    readonly CancellationTokenSource stopping = new();
    readonly object runGate = new();
    readonly string walkKey;
    readonly IndexConnection writer;
    Task? background;

    /// <summary>Words known to be in the vocabulary table already, so their rows are not written again.</summary>
    readonly HashSet<string> knownTerms = new(StringComparer.Ordinal);

    public SearchIndex(CloudBackend backend, SearchSettings settings, ICloudLog log)
    {
        this.backend = backend;
        this.log = log;
        Settings = settings;
        Collection = DocumentStore.NormaliseCollectionPath(settings.Collection);
        walkKey = WalkKeyPrefix + Collection;
        backend.InTransaction(transaction =>
        {
            CreateSchema(transaction);
            return 0;
        });
        writer = new IndexConnection(backend.OpenConnection(WriterCacheKibibytes), () => backend.InUse);
    }

    /// <summary>The page cache of the catch-up's connection: the full-text tables' merges read and write many pages.</summary>
    const int WriterCacheKibibytes = 16 * 1024;

    public SearchSettings Settings { get; }

    /// <summary>The collection the index mirrors.</summary>
    public string Collection { get; }

    void CreateSchema(SqliteTransaction transaction)
    {
        // Words are folded by this code, not by SQLite: a change of folding or of the triggers builds the index again.
        var building = Meta(transaction, VersionKey) != Version;
        if (building)
        {
            Execute(transaction, """
                DROP TRIGGER IF EXISTS search_follows_inserts; DROP TRIGGER IF EXISTS search_follows_updates; DROP TRIGGER IF EXISTS search_follows_deletes;
                DROP TABLE IF EXISTS search_terms; DROP TABLE IF EXISTS search_neighbours;
                DROP TABLE IF EXISTS search_records; DROP TABLE IF EXISTS search_pending;
                """);
            // The full-text tables of many posts take a while to drop: they are only renamed here, and
            // the catch-up drops them beside the app.
            foreach (var table in new[] { "search_text", "search_titles", "search_words" })
            {
                using var exists = backend.Command("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name", transaction);
                exists.Parameters.AddWithValue("$name", table);
                if (Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) continue;
                Execute(transaction, $"ALTER TABLE {table} RENAME TO {RetiredPrefix}{table}_{Guid.NewGuid():N}");
            }
            Execute(transaction, $"DELETE FROM meta WHERE key LIKE '{BuiltKeyPrefix}%' OR key LIKE '{WalkKeyPrefix}%'");
            SetMeta(transaction, VersionKey, Version);
        }

        Execute(transaction, """
            CREATE TABLE IF NOT EXISTS search_sources(collection TEXT PRIMARY KEY) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS search_pending(path TEXT PRIMARY KEY) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS search_records(id INTEGER PRIMARY KEY, path TEXT NOT NULL UNIQUE, collection TEXT NOT NULL,
                object_id TEXT NOT NULL, ranking INTEGER NOT NULL, digest TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS search_records_by_ranking ON search_records(collection, ranking DESC, path);
            -- Only the words are kept here (the texts live in the documents), without positions: a
            -- record's rowid orders it by date, and the words' first one, two and three letters have
            -- an index of their own for the last word typed. The titles have a table of their own, so
            -- that their tier stops after a page too.
            CREATE VIRTUAL TABLE IF NOT EXISTS search_titles USING fts5(words, tokenize = 'ascii', prefix = '1 2 3', detail = none, content = '', contentless_delete = 1);
            CREATE VIRTUAL TABLE IF NOT EXISTS search_words USING fts5(words, tokenize = 'ascii', prefix = '1 2 3', detail = none, content = '', contentless_delete = 1);
            -- Every word indexed (for the last word as a prefix) and, for words that forgive typos,
            -- each with up to two letters left out (for a typed word within reach). A word stays
            -- when its posts go: it then finds nothing.
            -- A word's neighbourhood follows it a little later ("reached" then), so that taking a
            -- post in never waits for the thousands of rows a new vocabulary makes.
            CREATE TABLE IF NOT EXISTS search_terms(term TEXT PRIMARY KEY, reached INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS search_terms_unreached ON search_terms(term) WHERE reached = 0;
            CREATE TABLE IF NOT EXISTS search_neighbours(variant TEXT NOT NULL, term TEXT NOT NULL, PRIMARY KEY(variant, term)) WITHOUT ROWID;
            -- No conflict clause in the bodies: the writing statement's own clause would override it.
            CREATE TRIGGER IF NOT EXISTS search_follows_inserts AFTER INSERT ON documents
                WHEN new.collection IN (SELECT collection FROM search_sources)
                BEGIN INSERT INTO search_pending(path) SELECT new.path WHERE NOT EXISTS (SELECT 1 FROM search_pending WHERE path = new.path); END;
            CREATE TRIGGER IF NOT EXISTS search_follows_updates AFTER UPDATE ON documents
                WHEN new.collection IN (SELECT collection FROM search_sources)
                BEGIN INSERT INTO search_pending(path) SELECT new.path WHERE NOT EXISTS (SELECT 1 FROM search_pending WHERE path = new.path); END;
            CREATE TRIGGER IF NOT EXISTS search_follows_deletes AFTER DELETE ON documents
                WHEN old.collection IN (SELECT collection FROM search_sources)
                BEGIN INSERT INTO search_pending(path) SELECT old.path WHERE NOT EXISTS (SELECT 1 FROM search_pending WHERE path = old.path); END;
            """);

        // Segments are merged eight at a time rather than four: the catch-up's many small commits cost fewer merges.
        if (building)
            Execute(transaction, """
                INSERT INTO search_titles(search_titles, rank) VALUES ('automerge', 8);
                INSERT INTO search_words(search_words, rank) VALUES ('automerge', 8);
                """);

        using (var source = backend.Command("INSERT OR IGNORE INTO search_sources(collection) VALUES ($collection)", transaction))
        {
            source.Parameters.AddWithValue("$collection", Collection);
            source.ExecuteNonQuery();
        }

        // A collection that is new to the index (an existing cloud, a changed setting) is walked
        // whole, in steps; what is written meanwhile the triggers note as ever.
        if (Meta(transaction, BuiltKeyPrefix + Collection) is null)
        {
            SetMeta(transaction, walkKey, "t");
            SetMeta(transaction, BuiltKeyPrefix + Collection, DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        }
    }

    // ---- catching up ----

    /// <summary>How many documents wait to be taken in: the noted ones and those the walk has still to reach (for tests and benchmarks; it counts them).</summary>
    public int Pending => backend.Locked(_ =>
    {
        long Count(string sql, WalkState? walk = null)
        {
            var command = backend.Cached(sql);
            command.Parameters.AddWithValue("$collection", Collection);
            command.Parameters.AddWithValue("$field", RankingField);
            command.Parameters.AddWithValue("$rank", TimestampRank);
            if (walk is not null)
            {
                command.Parameters.AddWithValue("$num", walk.Date);
                command.Parameters.AddWithValue("$txt", walk.Rest);
                command.Parameters.AddWithValue("$path", walk.Path);
            }
            return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }

        const string Dated = "SELECT count(*) FROM fields WHERE collection = $collection AND field = $field AND rank = $rank";
        const string Undated = """
            SELECT count(*) FROM documents d WHERE d.collection = $collection AND d.path > $path
            AND NOT EXISTS (SELECT 1 FROM fields f WHERE f.path = d.path AND f.field = $field AND f.rank = $rank)
            """;
        var noted = Count("SELECT count(*) FROM search_pending");
        var left = ReadWalk() switch
        {
            null => 0,
            { Phase: 't', Path.Length: 0 } => Count("SELECT count(*) FROM documents WHERE collection = $collection"),
            { Phase: 't' } walk => Count(Dated + " AND (num, txt, path) < ($num, $txt, $path)", walk)
                + Count("SELECT count(*) FROM documents WHERE collection = $collection") - Count(Dated),
            var walk => Count(Undated, walk),
        };
        return (int)Math.Min(int.MaxValue, noted + left);
    });

    /// <summary>True when nothing waits to be taken in.</summary>
    public bool IsCaughtUp => backend.Locked(_ => !HasNoted() && ReadWalk() is null && !HasUnreached());

    /// <summary>
    /// Takes what waits in, in small steps on a thread of its own, so that opening the cloud waits
    /// neither for a new seed's posts nor for the word rules to load.
    /// </summary>
    public void StartCatchUp()
    {
        lock (runGate)
        {
            if (background is { IsCompleted: false } || stopping.IsCancellationRequested) return;
            var token = stopping.Token;
            background = Task.Factory.StartNew(() =>
            {
                try
                {
                    WarmUp();
                    while (!token.IsCancellationRequested)
                    {
                        try
                        {
                            DropRetired(token);
                            if (!IsCaughtUp) Steps(BetweenSteps, token);
                            break;
                        }
                        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteBusy or SqliteLocked && !token.IsCancellationRequested)
                        {
                            // Another program holds the database for now: the steps go on a little later from where they stand.
                            token.WaitHandle.WaitOne(BusyPause);
                        }
                    }
                }
                catch (Exception ex) when (!token.IsCancellationRequested)
                {
                    log.Warning("The post search could not take in the new posts yet: " + ex.Message);
                }
                catch (Exception) when (token.IsCancellationRequested)
                {
                    // The cloud closed under it; what is left is taken in next time.
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Called by the background catch-up before each of its steps (a test aid: a test holds the catch-up between two steps).</summary>
    internal Action? BetweenSteps { get; set; }

    /// <summary>Stops the background catch-up after its step under way, waiting for it up to the given time.</summary>
    public void StopCatchUp(TimeSpan wait)
    {
        Task? running;
        lock (runGate)
        {
            stopping.Cancel();
            running = background;
        }
        try
        {
            running?.Wait(wait);
        }
        catch (AggregateException)
        {
            // Reported by the catch-up itself.
        }
    }

    /// <summary>Stops the background catch-up (waiting a little for its step under way).</summary>
    public void Dispose()
    {
        StopCatchUp(TimeSpan.FromSeconds(5));
        writer.Dispose();
        stopping.Dispose();
    }

    /// <summary>
    /// Drops the full-text tables of an older index on the catch-up's connection. Their rows go a
    /// few hundred at a time first, each batch a short transaction, so the drop itself is short:
    /// one transaction freeing a large index would keep the back end's writers waiting too long.
    /// </summary>
    void DropRetired(CancellationToken token)
    {
        var tables = writer.Locked(() =>
        {
            var names = new List<(string Name, bool Virtual)>();
            var select = writer.Cached("SELECT name, sql LIKE 'CREATE VIRTUAL TABLE%' FROM sqlite_master WHERE type = 'table' AND name GLOB $pattern");
            select.Parameters.AddWithValue("$pattern", RetiredPrefix + "*");
            using var reader = select.ExecuteReader();
            while (reader.Read()) names.Add((reader.GetString(0), reader.GetInt64(1) != 0));
            return names;
        });
        foreach (var (name, _) in tables.Where(t => t.Virtual))
        {
            foreach (var shadow in new[] { name + "_data", name + "_docsize" })
            {
                if (!tables.Contains((shadow, false))) continue;
                while (!token.IsCancellationRequested && writer.InTransaction(transaction => Run(transaction,
                    $"DELETE FROM \"{shadow}\" WHERE rowid IN (SELECT rowid FROM \"{shadow}\" LIMIT {RetiredRowsPerWrite})")) > 0) { }
            }
            if (token.IsCancellationRequested) return;
            writer.InTransaction(transaction => Run(transaction, $"DROP TABLE IF EXISTS \"{name}\""));
        }
    }

    static int Run(SqliteTransaction transaction, string sql)
    {
        using var command = new SqliteCommand(sql, transaction.Connection, transaction);
        return command.ExecuteNonQuery();
    }

    /// <summary>Takes everything that waits in, step by step; answers how many documents were looked at.</summary>
    public int CatchUp(CancellationToken token = default) => Steps(null, token);

    /// <summary>
    /// Steps until nothing waits, each step's words found on one thread while the step before is
    /// written on another, so that the writes, the slower part, follow each other closely.
    /// </summary>
    int Steps(Action? betweenSteps, CancellationToken token)
    {
        Batch Read(Batch? before)
        {
            betweenSteps?.Invoke();
            var next = writer.Locked(() => ReadBatch(walk: true, StepPosts, before));
            foreach (var item in next.Items) Prepare(item);
            return next;
        }

        var total = 0;
        var batch = Read(null);
        while (!token.IsCancellationRequested && (batch.Items.Count > 0 || batch.Walk != batch.NextWalk))
        {
            var current = batch;
            var ahead = Ahead.Start(() => Read(current));
            Write(current, token);
            MakeNeighbourhoods(NeighbourhoodsPerStep, token);
            total += current.Items.Count;
            batch = ahead.Take();
        }
        while (!token.IsCancellationRequested && MakeNeighbourhoods(VocabularyRowsPerWrite, token)) { }
        return total;
    }

    /// <summary>
    /// Work offered to the thread pool that whoever needs it first runs: with the pool busy (a
    /// loaded machine, callers that block its threads) the one that waits for it runs it itself.
    /// </summary>
    sealed class Ahead(Func<Batch> work)
    {
        readonly object gate = new();
        bool claimed;
        bool done;
        Batch? result;
        ExceptionDispatchInfo? error;

        public static Ahead Start(Func<Batch> work)
        {
            var ahead = new Ahead(work);
            ThreadPool.QueueUserWorkItem(_ => ahead.Run());
            return ahead;
        }

        void Run()
        {
            lock (gate)
            {
                if (claimed) return;
                claimed = true;
            }
            try
            {
                result = work();
            }
            catch (Exception ex)
            {
                error = ExceptionDispatchInfo.Capture(ex);
            }
            lock (gate)
            {
                done = true;
                Monitor.PulseAll(gate);
            }
        }

        public Batch Take()
        {
            Run();
            lock (gate)
                while (!done) Monitor.Wait(gate);
            error?.Throw();
            return result!;
        }
    }

    /// <summary>
    /// One step on the caller's thread alone: a few noted documents (and, when <paramref name="walk"/>,
    /// the next posts of the walk) read, their words found, then written; false when there was nothing.
    /// </summary>
    bool Step(bool walk, int limit)
    {
        var batch = writer.Locked(() => ReadBatch(walk, limit, null));
        foreach (var item in batch.Items) Prepare(item);
        Write(batch, CancellationToken.None);
        return batch.Items.Count > 0 || batch.Walk != batch.NextWalk;
    }

    /// <summary>A prepared batch into the index, in transactions of <see cref="WriteSlice"/> each, the vocabulary first.</summary>
    void Write(Batch batch, CancellationToken token)
    {
        WriteVocabulary(batch.Items, token);
        var written = 0;
        do
        {
            if (token.IsCancellationRequested) return;
            written = writer.InTransaction(transaction =>
            {
                var watch = Stopwatch.StartNew();
                var i = written;
                while (i < batch.Items.Count)
                {
                    Write(batch.Items[i++], transaction);
                    if (watch.Elapsed > WriteSlice) break;
                }
                // The walk moves on with the batch's last post, and only from where the batch found it (another process may walk too).
                if (i == batch.Items.Count) MoveWalk(batch.Walk, batch.NextWalk, transaction);
                return i;
            });
        }
        while (written < batch.Items.Count);
        lock (knownTerms)
            foreach (var item in batch.Items)
                if (item.NewTerms is { } terms) knownTerms.UnionWith(terms.Keys);
    }

    sealed record Batch(List<Item> Items, string? Walk, string? NextWalk);

    /// <summary>A document to take in: as read by the writer, then as prepared with no lock held.</summary>
    sealed class Item(string path, long? updateTime, string? collection, byte[]? data, string? oldDigest)
    {
        public readonly string Path = path;
        public readonly long? UpdateTime = updateTime;
        public readonly string? Collection = collection;
        public byte[]? Data = data;
        public readonly string? OldDigest = oldDigest;

        /// <summary>False when the document is gone or no post: its record goes.</summary>
        public bool Present;
        public long Ranking;
        public string Digest = "";
        public string? TitleWords;
        public string? AllWords;

        /// <summary>Words not known to be in the vocabulary yet, each with whether it has a neighbourhood to make.</summary>
        public Dictionary<string, bool>? NewTerms;
    }

    /// <summary>
    /// The next documents to take in: noted ones first, then the walk's. After <paramref name="before"/>
    /// (a batch read but not written yet) the walk goes on from where that batch leaves it, and its
    /// noted documents are not read again.
    /// </summary>
    Batch ReadBatch(bool walk, int limit, Batch? before)
    {
        var paths = new List<string>();
        var select = writer.Cached("SELECT path FROM search_pending LIMIT $limit");
        select.Parameters.AddWithValue("$limit", limit + (before?.Items.Count ?? 0));
        using (var reader = select.ExecuteReader())
            while (reader.Read() && paths.Count < limit)
            {
                var path = reader.GetString(0);
                if (before is null || !before.Items.Exists(i => i.Path == path)) paths.Add(path);
            }

        var current = !walk ? null : before is not null ? before.NextWalk : ReadWalkText(writer.Cached("SELECT value FROM meta WHERE key = $key"));
        var next = current;
        if (current is not null && paths.Count < limit)
        {
            var (walked, moved) = WalkOn(current, limit - paths.Count);
            foreach (var path in walked)
                if (!paths.Contains(path, StringComparer.Ordinal)) paths.Add(path);
            next = moved;
        }

        var items = new List<Item>(paths.Count);
        foreach (var path in paths)
        {
            var read = writer.Cached("""
                SELECT d.collection, d.data, d.update_time, (SELECT digest FROM search_records WHERE path = $path)
                FROM (SELECT 1) LEFT JOIN documents d ON d.path = $path
                """);
            read.Parameters.AddWithValue("$path", path);
            using var reader = read.ExecuteReader();
            reader.Read();
            items.Add(reader.IsDBNull(0)
                ? new Item(path, null, null, null, reader.IsDBNull(3) ? null : reader.GetString(3))
                : new Item(path, reader.GetInt64(2), reader.GetString(0), reader.GetFieldValue<byte[]>(1), reader.IsDBNull(3) ? null : reader.GetString(3)));
        }
        return new Batch(items, current, next);
    }

    /// <summary>Where the walk stands, or null when there is none.</summary>
    sealed record WalkState(char Phase, long Date, string Rest, string Path);

    string? ReadWalkText(SqliteCommand? command = null)
    {
        command ??= backend.Cached("SELECT value FROM meta WHERE key = $key");
        command.Parameters.AddWithValue("$key", walkKey);
        return command.ExecuteScalar() as string;
    }

    WalkState? ReadWalk() => ParseWalk(ReadWalkText());

    static WalkState? ParseWalk(string? text)
    {
        if (text is null) return null;
        var parts = text.Split('|', 4);
        if (parts[0] == "t")
            return parts.Length == 4 ? new WalkState('t', long.Parse(parts[1], CultureInfo.InvariantCulture), parts[2], parts[3]) : new WalkState('t', 0, "", "");
        return new WalkState('p', 0, "", parts.Length > 1 ? parts[1] : "");
    }

    /// <summary>
    /// The next posts of the walk: those with a date newest first (through the field index), then
    /// the others in path order; and where the walk stands after them (null: done).
    /// </summary>
    (List<string> Paths, string? Next) WalkOn(string current, int limit)
    {
        var state = ParseWalk(current)!;
        var paths = new List<string>();
        if (state.Phase == 't')
        {
            var dated = state.Path.Length == 0
                ? writer.Cached("""
                    SELECT path, num, txt FROM fields WHERE collection = $collection AND field = $field AND rank = $rank
                    ORDER BY num DESC, txt DESC, path DESC LIMIT $limit
                    """)
                : writer.Cached("""
                    SELECT path, num, txt FROM fields WHERE collection = $collection AND field = $field AND rank = $rank AND (num, txt, path) < ($num, $txt, $path)
                    ORDER BY num DESC, txt DESC, path DESC LIMIT $limit
                    """);
            dated.Parameters.AddWithValue("$collection", Collection);
            dated.Parameters.AddWithValue("$field", RankingField);
            dated.Parameters.AddWithValue("$rank", TimestampRank);
            dated.Parameters.AddWithValue("$limit", limit);
            if (state.Path.Length > 0)
            {
                dated.Parameters.AddWithValue("$num", state.Date);
                dated.Parameters.AddWithValue("$txt", state.Rest);
                dated.Parameters.AddWithValue("$path", state.Path);
            }
            string? last = null;
            using (var reader = dated.ExecuteReader())
                while (reader.Read())
                {
                    paths.Add(reader.GetString(0));
                    last = string.Create(CultureInfo.InvariantCulture, $"t|{reader.GetInt64(1)}|{reader.GetString(2)}|{reader.GetString(0)}");
                }
            // With a page short the dated posts are done; the undated ones follow from the first path.
            return (paths, paths.Count == limit ? last : "p|");
        }

        var undated = writer.Cached("""
            SELECT d.path, EXISTS(SELECT 1 FROM fields f WHERE f.path = d.path AND f.field = $field AND f.rank = $rank)
            FROM documents d WHERE d.collection = $collection AND d.path > $path ORDER BY d.path LIMIT $scan
            """);
        undated.Parameters.AddWithValue("$collection", Collection);
        undated.Parameters.AddWithValue("$field", RankingField);
        undated.Parameters.AddWithValue("$rank", TimestampRank);
        undated.Parameters.AddWithValue("$path", state.Path);
        undated.Parameters.AddWithValue("$scan", WalkScan);
        string? lastPath = null;
        var scanned = 0;
        using (var reader = undated.ExecuteReader())
            while (reader.Read() && paths.Count < limit)
            {
                scanned++;
                lastPath = reader.GetString(0);
                if (reader.GetInt64(1) == 0) paths.Add(lastPath);
            }
        return (paths, scanned < WalkScan && paths.Count < limit ? null : "p|" + lastPath);
    }

    void MoveWalk(string? from, string? to, SqliteTransaction transaction)
    {
        if (from is null || from == to) return;
        var command = to is null
            ? writer.Cached("DELETE FROM meta WHERE key = $key AND value = $from", transaction)
            : writer.Cached("UPDATE meta SET value = $to WHERE key = $key AND value = $from", transaction);
        command.Parameters.AddWithValue("$key", walkKey);
        command.Parameters.AddWithValue("$from", from);
        if (to is not null) command.Parameters.AddWithValue("$to", to);
        command.ExecuteNonQuery();
    }

    /// <summary>With no lock held: the document's words, its date and digest, and the words new to the vocabulary.</summary>
    void Prepare(Item item)
    {
        if (item.Data is null || item.Collection != Collection) return;
        Dictionary<string, object?> data;
        try
        {
            data = ValueCodec.Decode(item.Data);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            // A damaged document is no post to find.
            return;
        }
        finally
        {
            item.Data = null;
        }
        item.Present = true;
        var texts = SearchableFields.Select(field => FieldText(data.GetValueOrDefault(field))).ToArray();
        item.Ranking = data.GetValueOrDefault(RankingField) is CloudTimestamp time ? time.Seconds * 1_000_000 + time.Nanoseconds / 1000 : 0L;
        item.Digest = Digest(texts, item.Ranking);
        // Reactions move a post's counters often; its words stay, and so does its record.
        if (item.Digest == item.OldDigest) return;

        var title = SearchText.Words(texts[0], log);
        var all = new List<string>(title);
        for (var i = 1; i < texts.Length; i++) all.AddRange(SearchText.Words(texts[i], log));
        // The tables keep no positions or counts, so each word goes in once.
        var distinct = new HashSet<string>(all, StringComparer.Ordinal);
        item.TitleWords = string.Join(' ', title.Distinct(StringComparer.Ordinal));
        item.AllWords = string.Join(' ', distinct);

        var fresh = distinct;
        lock (knownTerms) fresh.ExceptWith(knownTerms);
        item.NewTerms = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var term in fresh) item.NewTerms[term] = SearchTypos.Depth(term, SearchTypos.Letters(term).Length) > 0;
    }

    /// <summary>The new words of the batch, ahead of the posts that hold them, in short transactions.</summary>
    void WriteVocabulary(List<Item> items, CancellationToken token)
    {
        var terms = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var item in items)
            if (item.NewTerms is { } fresh)
                foreach (var (term, forgiving) in fresh) terms.TryAdd(term, forgiving);
        var pending = terms.ToList();
        var next = 0;
        while (next < pending.Count && !token.IsCancellationRequested)
        {
            next = writer.InTransaction(transaction =>
            {
                var i = next;
                for (; i < pending.Count && i - next < VocabularyRowsPerWrite; i++)
                {
                    var insert = writer.Cached("INSERT OR IGNORE INTO search_terms(term, reached) VALUES ($term, $reached)", transaction);
                    insert.Parameters.AddWithValue("$term", pending[i].Key);
                    insert.Parameters.AddWithValue("$reached", pending[i].Value ? 0 : 1);
                    insert.ExecuteNonQuery();
                }
                return i;
            });
        }
    }

    /// <summary>
    /// The neighbourhoods of up to <paramref name="limit"/> words that have none yet, found with no
    /// lock held and written in short transactions; false when there was none to make.
    /// </summary>
    bool MakeNeighbourhoods(int limit, CancellationToken token)
    {
        var terms = writer.Locked(() =>
        {
            var select = writer.Cached("SELECT term FROM search_terms WHERE reached = 0 LIMIT $limit");
            select.Parameters.AddWithValue("$limit", limit);
            var found = new List<string>();
            using var reader = select.ExecuteReader();
            while (reader.Read()) found.Add(reader.GetString(0));
            return found;
        });
        if (terms.Count == 0) return false;
        var neighbourhoods = terms.Select(term =>
        {
            var letters = SearchTypos.Letters(term);
            return (Term: term, Variants: SearchTypos.Deletions(letters, SearchTypos.Depth(term, letters.Length)).ToList());
        }).ToList();
        var next = 0;
        while (next < neighbourhoods.Count && !token.IsCancellationRequested)
        {
            next = writer.InTransaction(transaction =>
            {
                var rows = 0;
                var i = next;
                for (; i < neighbourhoods.Count && (rows < VocabularyRowsPerWrite || i == next); i++)
                {
                    var (term, variants) = neighbourhoods[i];
                    foreach (var variant in variants)
                    {
                        var neighbour = writer.Cached("INSERT OR IGNORE INTO search_neighbours(variant, term) VALUES ($variant, $term)", transaction);
                        neighbour.Parameters.AddWithValue("$variant", variant);
                        neighbour.Parameters.AddWithValue("$term", term);
                        neighbour.ExecuteNonQuery();
                    }
                    rows += variants.Count;
                    var reached = writer.Cached("UPDATE search_terms SET reached = 1 WHERE term = $term", transaction);
                    reached.Parameters.AddWithValue("$term", term);
                    reached.ExecuteNonQuery();
                }
                return i;
            });
        }
        return true;
    }

    /// <summary>
    /// In the writer's transaction: the prepared document into the index, unless it changed since it
    /// was read (then the triggers noted it again and it is taken in later).
    /// </summary>
    void Write(Item item, SqliteTransaction transaction)
    {
        var now = writer.Cached("SELECT update_time FROM documents WHERE path = $path", transaction);
        now.Parameters.AddWithValue("$path", item.Path);
        var updateTime = now.ExecuteScalar() is long time ? time : (long?)null;
        if (updateTime != item.UpdateTime) return;

        var existing = writer.Cached("SELECT id, digest FROM search_records WHERE path = $path", transaction);
        existing.Parameters.AddWithValue("$path", item.Path);
        long? id = null;
        string? digest = null;
        using (var reader = existing.ExecuteReader())
        {
            if (reader.Read())
            {
                id = reader.GetInt64(0);
                digest = reader.GetString(1);
            }
        }

        if (!item.Present)
        {
            if (id is { } gone) Remove(gone, transaction);
        }
        else if (digest != item.Digest)
        {
            if (item.AllWords is null)
            {
                // Prepared against a record that changed meanwhile (another process): noted to be prepared again.
                var again = writer.Cached("INSERT OR IGNORE INTO search_pending(path) VALUES ($path)", transaction);
                again.Parameters.AddWithValue("$path", item.Path);
                again.ExecuteNonQuery();
                return;
            }
            if (id is { } old) Remove(old, transaction);
            var newId = FreeId(RowidOf(item.Ranking, item.Path), transaction);
            var insert = writer.Cached("""
                INSERT INTO search_records(id, path, collection, object_id, ranking, digest) VALUES ($id, $path, $collection, $objectId, $ranking, $digest)
                """, transaction);
            insert.Parameters.AddWithValue("$id", newId);
            insert.Parameters.AddWithValue("$path", item.Path);
            insert.Parameters.AddWithValue("$collection", Collection);
            insert.Parameters.AddWithValue("$objectId", item.Path[(item.Path.LastIndexOf('/') + 1)..]);
            insert.Parameters.AddWithValue("$ranking", item.Ranking);
            insert.Parameters.AddWithValue("$digest", item.Digest);
            insert.ExecuteNonQuery();
            foreach (var (table, words) in new[] { ("search_titles", item.TitleWords!), ("search_words", item.AllWords) })
            {
                var text = writer.Cached($"INSERT INTO {table}(rowid, words) VALUES ($id, $words)", transaction);
                text.Parameters.AddWithValue("$id", newId);
                text.Parameters.AddWithValue("$words", words);
                text.ExecuteNonQuery();
            }
        }

        var done = writer.Cached("DELETE FROM search_pending WHERE path = $path", transaction);
        done.Parameters.AddWithValue("$path", item.Path);
        done.ExecuteNonQuery();
    }

    bool HasNoted() => backend.Cached("SELECT EXISTS(SELECT 1 FROM search_pending)").ExecuteScalar() is long and not 0;

    bool HasUnreached() => backend.Cached("SELECT EXISTS(SELECT 1 FROM search_terms WHERE reached = 0)").ExecuteScalar() is long and not 0;

    /// <summary>
    /// Before a search: a few noted documents (the app's own new posts, another device's change)
    /// are taken in at once, and so is a small collection new to the index (a new cloud's seed), so
    /// the search finds them; more than that are left to the background catch-up, started again
    /// if it has ended, and the search answers from what is in.
    /// </summary>
    void TakeInRecent()
    {
        var (noted, walking, small, unreached) = backend.Locked(_ =>
        {
            var count = backend.Cached("SELECT count(*) FROM (SELECT 1 FROM search_pending LIMIT $limit)");
            count.Parameters.AddWithValue("$limit", InlineLimit + 1);
            var walking = ReadWalkText() is not null;
            var small = false;
            if (walking)
            {
                var documents = backend.Cached("SELECT count(*) FROM (SELECT 1 FROM documents WHERE collection = $collection LIMIT $limit)");
                documents.Parameters.AddWithValue("$collection", Collection);
                documents.Parameters.AddWithValue("$limit", InlineLimit + 1);
                small = Convert.ToInt32(documents.ExecuteScalar(), CultureInfo.InvariantCulture) <= InlineLimit;
            }
            return (Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture), walking, small, HasUnreached());
        });
        if (noted > InlineLimit || walking && !small || unreached) StartCatchUp();
        if (noted > InlineLimit || noted == 0 && !walking) return;
        try
        {
            // A small collection's walk is done in a step or two (the rest of it, if any, goes on in the background).
            if (walking && small)
                for (var steps = 0; steps < 4 && Step(walk: true, InlineLimit); steps++) { }
            else if (noted > 0) Step(walk: false, InlineLimit);
            else return;
            MakeNeighbourhoods(InlineNeighbourhoods, CancellationToken.None);
        }
        catch (SqliteException ex)
        {
            // The search answers from what is in; the posts stay noted for the next try.
            log.Warning("The post search could not take in the new posts yet: " + ex.Message);
        }
    }

    /// <summary>
    /// A record's rowid grows with its date, so the full-text tables hand the newest matches out
    /// first and a search of a word that every post holds stops after a page; the low bits keep
    /// posts of the same moment apart.
    /// </summary>
    static long RowidOf(long ranking, string path)
    {
        var hash = 2166136261u;
        foreach (var c in path) hash = (hash ^ c) * 16777619u;
        return Math.Clamp(ranking, long.MinValue / 2048, long.MaxValue / 2048) * 1024 + (hash & 1023);
    }

    long FreeId(long candidate, SqliteTransaction transaction)
    {
        var taken = writer.Cached("SELECT EXISTS(SELECT 1 FROM search_records WHERE id = $id)", transaction);
        taken.Parameters.AddWithValue("$id", candidate);
        while (taken.ExecuteScalar() is long and not 0)
        {
            candidate++;
            taken.Parameters["$id"].Value = candidate;
        }
        return candidate;
    }

    void Remove(long id, SqliteTransaction transaction)
    {
        foreach (var sql in new[] { "DELETE FROM search_titles WHERE rowid = $id", "DELETE FROM search_words WHERE rowid = $id", "DELETE FROM search_records WHERE id = $id" })
        {
            var delete = writer.Cached(sql, transaction);
            delete.Parameters.AddWithValue("$id", id);
            delete.ExecuteNonQuery();
        }
    }

    /// <summary>Every language's text of a text map, in key order; a plain string as it is.</summary>
    static string FieldText(object? value) => value switch
    {
        string text => text,
        Dictionary<string, object?> map => string.Join("\n", map.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Value).OfType<string>()),
        _ => "",
    };

    static string Digest(string[] texts, long ranking)
    {
        var joined = string.Join('\u0001', texts) + '\u0001' + ranking.ToString(CultureInfo.InvariantCulture);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(joined)));
    }

    /// <summary>
    /// The catch-up's own connection, used under a lock of its own: in WAL mode the back end's
    /// readers (the feed, searches) never wait for its writes, and its writers wait only for one of
    /// its short transactions.
    /// </summary>
    sealed class IndexConnection(SqliteConnection connection, Func<bool> othersFirst) : IDisposable
    {
        /// <summary>How long a transaction waits at most for the back end's calls to go first.</summary>
        static readonly TimeSpan Courtesy = TimeSpan.FromMilliseconds(50);

        readonly object gate = new();
        readonly Dictionary<string, SqliteCommand> statements = new();
        SqliteTransaction? ambient;

        public T Locked<T>(Func<T> work)
        {
            lock (gate) return work();
        }

        public T InTransaction<T>(Func<SqliteTransaction, T> work)
        {
            // The back end's calls (a write among them, polling for the lock) go first, for a while.
            var courtesy = Stopwatch.StartNew();
            while (othersFirst() && courtesy.Elapsed < Courtesy) Thread.Sleep(1);
            lock (gate)
            {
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

        /// <summary>A prepared command kept for reuse, with its parameters cleared; only under the lock.</summary>
        public SqliteCommand Cached(string sql, SqliteTransaction? transaction = null)
        {
            if (!statements.TryGetValue(sql, out var command))
            {
                statements[sql] = command = connection.CreateCommand();
                command.CommandText = sql;
            }
            command.Parameters.Clear();
            command.Transaction = transaction ?? ambient;
            return command;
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

    // ---- searching ----

    /// <summary>Hits are counted up to this many; a search that finds more reports this number.</summary>
    public const int MaxCounted = 1000;

    /// <summary>The most words of a query that are searched for; the rest are ignored.</summary>
    public const int MaxQueryWords = 32;

    /// <summary>
    /// The records that hold every word of the query (the last one also as the start of a longer
    /// word, each word of four letters or more also with its typos), best first: those that hold
    /// the words as typed before those found through typos, and within each those with the words
    /// in their title first, then the others, each newest first. An empty query lists every
    /// record, newest first; a query of no word at all (only symbols or emoji) finds nothing.
    /// </summary>
    public SearchResult Query(string query, int hitsPerPage, int page)
    {
        TakeInRecent();
        return Answer(query, hitsPerPage, page);
    }

    /// <summary>
    /// Loads the word rules (and the Thai and Japanese dictionaries) and runs a search through once
    /// off the caller's thread, so the first search the user types finds everything ready.
    /// </summary>
    void WarmUp()
    {
        SearchText.Words("warm up แมว 猫の窓", log);
        try
        {
            Answer("warm kitten", 1, 0);
        }
        catch (SqliteException)
        {
            // Another program holds the database: the first search warms up itself.
        }
    }

    SearchResult Answer(string query, int hitsPerPage, int page)
    {
        var words = SearchText.Segmented(query, log).Take(MaxQueryWords).ToList();
        var offset = (long)hitsPerPage * page;
        var wanted = offset + hitsPerPage;
        return backend.Locked(_ =>
        {
            if (words.Count == 0)
            {
                if (!string.IsNullOrWhiteSpace(query)) return new SearchResult([], 0);
                var count = backend.Cached("SELECT count(*) FROM (SELECT 1 FROM search_records WHERE collection = $collection LIMIT $countLimit)");
                count.Parameters.AddWithValue("$collection", Collection);
                count.Parameters.AddWithValue("$countLimit", MaxCounted);
                var all = backend.Cached("""
                    SELECT object_id, path FROM search_records WHERE collection = $collection
                    ORDER BY ranking DESC, path LIMIT $limit OFFSET $offset
                    """);
                all.Parameters.AddWithValue("$collection", Collection);
                all.Parameters.AddWithValue("$limit", hitsPerPage);
                all.Parameters.AddWithValue("$offset", offset);
                return new SearchResult(Read(all), Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture));
            }

            var (exact, tolerant) = Expressions(words);
            // Counted as far as a page could reach: a word in every post costs no full count.
            var counted = backend.Cached("SELECT count(*) FROM (SELECT 1 FROM search_words WHERE search_words MATCH $match LIMIT $countLimit)");
            counted.Parameters.AddWithValue("$match", tolerant ?? exact);
            counted.Parameters.AddWithValue("$countLimit", MaxCounted);
            var total = Convert.ToInt32(counted.ExecuteScalar(), CultureInfo.InvariantCulture);

            var hits = new List<SearchHit>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (table, expression) in new[] { ("search_titles", exact), ("search_words", exact), ("search_titles", tolerant), ("search_words", tolerant) })
            {
                if (expression is null || hits.Count >= wanted) continue;
                // A tier's rows already taken by a better one are at most the hits so far, so this many reach the ones still wanted.
                foreach (var hit in Newest(table, expression, wanted))
                    if (hits.Count < wanted && seen.Add(hit.Path)) hits.Add(hit);
            }
            return new SearchResult(hits.Skip((int)Math.Min(offset, int.MaxValue)).Take(hitsPerPage).ToList(), total);
        });
    }

    /// <summary>The newest records of an expression in a table, at most <paramref name="limit"/>, in the table's own rowid order.</summary>
    List<SearchHit> Newest(string table, string expression, long limit)
    {
        var select = backend.Cached($"""
            SELECT r.object_id, r.path FROM {table} JOIN search_records r ON r.id = {table}.rowid
            WHERE {table} MATCH $match AND r.collection = $collection
            ORDER BY {table}.rowid DESC LIMIT $limit
            """);
        select.Parameters.AddWithValue("$match", expression);
        select.Parameters.AddWithValue("$collection", Collection);
        select.Parameters.AddWithValue("$limit", limit);
        return Read(select);
    }

    static List<SearchHit> Read(SqliteCommand select)
    {
        var hits = new List<SearchHit>();
        using var reader = select.ExecuteReader();
        while (reader.Read()) hits.Add(new SearchHit(reader.GetString(0), reader.GetString(1)));
        return hits;
    }

    /// <summary>
    /// The FTS5 expressions of the query's words: every word as typed (the last also as a prefix),
    /// and every word as typed or with its typos (null when no word has any). Every word is a
    /// quoted string, so nothing the user types is read as query syntax. A word of several
    /// ideographs is also found as those ideographs in any order, because the way a sentence
    /// around it is split into words can differ from the way the query alone is split.
    /// </summary>
    (string Exact, string? Tolerant) Expressions(List<string> words)
    {
        var exact = new List<string>();
        var tolerant = new List<string>();
        var anyTypo = false;
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            var alternatives = new List<string> { Quote(word) };
            if (i == words.Count - 1) alternatives.AddRange(PrefixAlternatives(word));
            if (word.Length > 1 && word.All(SearchText.IsHan))
                alternatives.Add("(" + string.Join(" AND ", word.Select(c => Quote(c.ToString()))) + ")");
            var typos = TypoCandidates(word);
            anyTypo |= typos.Count > 0;
            exact.Add(Any(alternatives));
            tolerant.Add(Any(alternatives.Concat(typos.Select(Quote))));
        }
        return (string.Join(" AND ", exact), anyTypo ? string.Join(" AND ", tolerant) : null);
    }

    static string Any(IEnumerable<string> alternatives)
    {
        var list = alternatives.Distinct(StringComparer.Ordinal).ToList();
        return list.Count == 1 ? list[0] : "(" + string.Join(" OR ", list) + ")";
    }

    /// <summary>
    /// The last word as the start of longer words: up to three letters through the tables' own
    /// prefix indexes; longer, as the indexed words it begins (read from the vocabulary, so each
    /// is read newest first and a common one stops after a page), or when it begins too many as
    /// a prefix query that FTS5 answers itself.
    /// </summary>
    List<string> PrefixAlternatives(string word)
    {
        if (word.EnumerateRunes().Count() <= IndexedPrefix) return [Quote(word) + "*"];
        var select = backend.Cached("SELECT term FROM search_terms WHERE term > $from AND term < $to LIMIT $limit");
        select.Parameters.AddWithValue("$from", word);
        select.Parameters.AddWithValue("$to", word + char.ConvertFromUtf32(0x10FFFF));
        select.Parameters.AddWithValue("$limit", MaxPrefixTerms + 1);
        var terms = new List<string>();
        using (var reader = select.ExecuteReader())
            while (reader.Read()) terms.Add(reader.GetString(0));
        return terms.Count > MaxPrefixTerms ? [Quote(word) + "*"] : terms.Select(Quote).ToList();
    }

    /// <summary>The indexed words within the typed word's typos, the closest first; none for a word that forgives none.</summary>
    List<string> TypoCandidates(string word)
    {
        var letters = SearchTypos.Letters(word);
        var allowed = SearchTypos.Allowed(word, letters.Length);
        if (allowed == 0) return [];
        var variants = SearchTypos.Deletions(letters, allowed);
        var select = backend.Cached("SELECT DISTINCT term FROM search_neighbours WHERE variant IN (SELECT value FROM json_each($variants))");
        select.Parameters.AddWithValue("$variants", JsonArray(variants));
        var found = new List<(int Distance, string Term)>();
        using (var reader = select.ExecuteReader())
            while (reader.Read())
            {
                var term = reader.GetString(0);
                if (term == word) continue;
                var distance = SearchTypos.Distance(letters, SearchTypos.Letters(term), allowed);
                if (distance <= allowed) found.Add((distance, term));
            }
        found.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : string.CompareOrdinal(a.Term, b.Term));
        var closest = new List<string>(Math.Min(found.Count, MaxTypoCandidates));
        for (var i = 0; i < found.Count && i < MaxTypoCandidates; i++) closest.Add(found[i].Term);
        return closest;
    }

    /// <summary>A JSON array of strings, with only what JSON requires escaped (SQLite reads it back).</summary>
    static string JsonArray(IEnumerable<string> values)
    {
        var json = new StringBuilder("[");
        foreach (var value in values)
        {
            if (json.Length > 1) json.Append(',');
            json.Append('"');
            foreach (var c in value)
            {
                if (c is '"' or '\\') json.Append('\\').Append(c);
                else if (c < ' ') json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                else json.Append(c);
            }
            json.Append('"');
        }
        return json.Append(']').ToString();
    }

    static string Quote(string word) => "\"" + word.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    void Execute(SqliteTransaction transaction, string sql)
    {
        using var command = backend.Command(sql, transaction);
        command.ExecuteNonQuery();
    }

    string? Meta(SqliteTransaction transaction, string key)
    {
        using var command = backend.Command("SELECT value FROM meta WHERE key = $key", transaction);
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as string;
    }

    void SetMeta(SqliteTransaction transaction, string key, string value)
    {
        using var command = backend.Command("INSERT INTO meta(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value", transaction);
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }
}
