using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kivo.Services.Cloud.Backend;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Cloud.Search;

/// <summary>One hit of a search: the record's id (the document's id) and the document's path.</summary>
public sealed record SearchHit(string ObjectId, string Path);

/// <summary>A page of hits and how many records matched in all.</summary>
public sealed record SearchResult(IReadOnlyList<SearchHit> Hits, int TotalHits);

/// <summary>
/// The full-text index of one collection's documents (the posts), in the cloud's own database:
/// an FTS5 table over the words of <see cref="SearchText"/> in every language of the posts' text
/// maps. Triggers on the documents table note every new, changed and deleted document of the
/// collection, whoever writes it (the app, the seed, the command line, another process), and the
/// index takes the noted documents in before it answers, so it always follows the collection.
/// </summary>
sealed class SearchIndex : IDisposable
{
    /// <summary>Raised when the folding or the record layout changes, so older indexes are built again.</summary>
    const string Version = "4";
    const string VersionKey = "search_version";
    const string BuiltKeyPrefix = "search_built:";
    const int BatchSize = 256;

    /// <summary>The searched text maps; words of the first, the title, rank first.</summary>
    static readonly string[] SearchableFields = ["title", "subtitle", "text"];

    /// <summary>Among equally good hits the newer post comes first.</summary>
    const string RankingField = "dateCreated";

    readonly CloudBackend backend;
    readonly ICloudLog log;
    readonly CancellationTokenSource stopping = new();
    Task? background;

    public SearchIndex(CloudBackend backend, SearchSettings settings, ICloudLog log)
    {
        this.backend = backend;
        this.log = log;
        Settings = settings;
        Collection = DocumentStore.NormaliseCollectionPath(settings.Collection);
        backend.InTransaction(transaction =>
        {
            CreateSchema(transaction);
            return 0;
        });
    }

    public SearchSettings Settings { get; }

    /// <summary>The collection the index mirrors.</summary>
    public string Collection { get; }

    void CreateSchema(SqliteTransaction transaction)
    {
        // Words are folded by this code, not by SQLite: a change of folding or of the triggers builds the index again.
        if (Meta(transaction, VersionKey) != Version)
        {
            Execute(transaction, """
                DROP TRIGGER IF EXISTS search_follows_inserts; DROP TRIGGER IF EXISTS search_follows_updates; DROP TRIGGER IF EXISTS search_follows_deletes;
                DROP TABLE IF EXISTS search_text; DROP TABLE IF EXISTS search_records; DROP TABLE IF EXISTS search_pending;
                """);
            Execute(transaction, $"DELETE FROM meta WHERE key LIKE '{BuiltKeyPrefix}%'");
            SetMeta(transaction, VersionKey, Version);
        }

        Execute(transaction, """
            CREATE TABLE IF NOT EXISTS search_sources(collection TEXT PRIMARY KEY) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS search_pending(path TEXT PRIMARY KEY) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS search_records(id INTEGER PRIMARY KEY, path TEXT NOT NULL UNIQUE, collection TEXT NOT NULL,
                object_id TEXT NOT NULL, ranking INTEGER NOT NULL, digest TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS search_records_by_ranking ON search_records(collection, ranking DESC, path);
            -- Only the words are kept here (the texts live in the documents); a record's rowid orders it by date,
            -- and the words' first two and three letters have an index of their own for the last word typed.
            CREATE VIRTUAL TABLE IF NOT EXISTS search_text USING fts5(title, subtitle, body, tokenize = 'ascii', prefix = '2 3', content = '', contentless_delete = 1);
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

        using (var source = backend.Command("INSERT OR IGNORE INTO search_sources(collection) VALUES ($collection)", transaction))
        {
            source.Parameters.AddWithValue("$collection", Collection);
            source.ExecuteNonQuery();
        }

        // A collection that is new to the index (an existing cloud, a changed setting) is taken in whole.
        if (Meta(transaction, BuiltKeyPrefix + Collection) is null)
        {
            using var queue = backend.Command("INSERT OR IGNORE INTO search_pending(path) SELECT path FROM documents WHERE collection = $collection", transaction);
            queue.Parameters.AddWithValue("$collection", Collection);
            queue.ExecuteNonQuery();
            SetMeta(transaction, BuiltKeyPrefix + Collection, DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>How many documents wait to be taken in.</summary>
    public int Pending => backend.Locked(_ =>
    {
        using var count = backend.Command("SELECT count(*) FROM search_pending");
        return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Takes the noted documents in on a thread of its own, so that opening the cloud does not wait
    /// for a new seed's posts (nor for the word rules to load); a search meanwhile catches up itself.
    /// </summary>
    public void StartCatchUp()
    {
        if (background is not null) throw new InvalidOperationException("The index already catches up.");
        var token = stopping.Token;
        background = Task.Run(() =>
        {
            try
            {
                if (!HasPending()) return;
                // The word rules load here, outside the database's lock.
                SearchText.Words("warm up", log);
                CatchUp(token);
            }
            catch (Exception ex) when (!token.IsCancellationRequested)
            {
                log.Warning("The post search could not take in the new posts yet: " + ex.Message);
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                // The cloud closed under it; what is left is taken in next time.
            }
        });
    }

    /// <summary>Stops the background catch-up after its batch under way, waiting for it up to the given time.</summary>
    public void StopCatchUp(TimeSpan wait)
    {
        stopping.Cancel();
        try
        {
            background?.Wait(wait);
        }
        catch (AggregateException)
        {
            // Reported by the catch-up itself.
        }
    }

    /// <summary>Stops the background catch-up (waiting a little for its batch under way).</summary>
    public void Dispose()
    {
        StopCatchUp(TimeSpan.FromSeconds(5));
        stopping.Dispose();
    }

    /// <summary>Takes every noted document in (in batches, so other users of the database get their turn); answers how many.</summary>
    public int CatchUp(CancellationToken token = default)
    {
        var total = 0;
        while (!token.IsCancellationRequested)
        {
            var done = backend.InTransaction(transaction =>
            {
                var paths = new List<string>();
                var select = backend.Cached("SELECT path FROM search_pending LIMIT $limit", transaction);
                select.Parameters.AddWithValue("$limit", BatchSize);
                using (var reader = select.ExecuteReader())
                    while (reader.Read()) paths.Add(reader.GetString(0));
                foreach (var path in paths)
                {
                    Reindex(path, transaction);
                    var remove = backend.Cached("DELETE FROM search_pending WHERE path = $path", transaction);
                    remove.Parameters.AddWithValue("$path", path);
                    remove.ExecuteNonQuery();
                }
                return paths.Count;
            });
            total += done;
            if (done < BatchSize) return total;
        }
        return total;
    }

    bool HasPending() => backend.Locked(_ => backend.Cached("SELECT EXISTS(SELECT 1 FROM search_pending)").ExecuteScalar() is long and not 0);

    void Reindex(string path, SqliteTransaction transaction)
    {
        var read = backend.Cached("SELECT collection, data FROM documents WHERE path = $path", transaction);
        read.Parameters.AddWithValue("$path", path);
        Dictionary<string, object?>? data = null;
        using (var reader = read.ExecuteReader())
        {
            if (reader.Read() && reader.GetString(0) == Collection) data = ValueCodec.Decode(reader.GetFieldValue<byte[]>(1));
        }

        var existing = backend.Cached("SELECT id, digest FROM search_records WHERE path = $path", transaction);
        existing.Parameters.AddWithValue("$path", path);
        long? id = null;
        string? oldDigest = null;
        using (var reader = existing.ExecuteReader())
        {
            if (reader.Read())
            {
                id = reader.GetInt64(0);
                oldDigest = reader.GetString(1);
            }
        }

        if (data is null)
        {
            if (id is { } gone) Remove(gone, transaction);
            return;
        }

        var texts = SearchableFields.Select(field => FieldText(data.GetValueOrDefault(field))).ToArray();
        var ranking = data.GetValueOrDefault(RankingField) is CloudTimestamp time ? time.Seconds * 1_000_000 + time.Nanoseconds / 1000 : 0L;
        var digest = Digest(texts, ranking);
        // Reactions move a post's counters often; its words stay, and so does its record.
        if (digest == oldDigest) return;
        if (id is { } old) Remove(old, transaction);

        var newId = FreeId(RowidOf(ranking, path), transaction);
        var insert = backend.Cached("""
            INSERT INTO search_records(id, path, collection, object_id, ranking, digest) VALUES ($id, $path, $collection, $objectId, $ranking, $digest)
            """, transaction);
        insert.Parameters.AddWithValue("$id", newId);
        insert.Parameters.AddWithValue("$path", path);
        insert.Parameters.AddWithValue("$collection", Collection);
        insert.Parameters.AddWithValue("$objectId", path[(path.LastIndexOf('/') + 1)..]);
        insert.Parameters.AddWithValue("$ranking", ranking);
        insert.Parameters.AddWithValue("$digest", digest);
        insert.ExecuteNonQuery();

        var words = backend.Cached("INSERT INTO search_text(rowid, title, subtitle, body) VALUES ($id, $f0, $f1, $f2)", transaction);
        words.Parameters.AddWithValue("$id", newId);
        for (var i = 0; i < texts.Length; i++) words.Parameters.AddWithValue("$f" + i.ToString(CultureInfo.InvariantCulture), SearchText.Tokens(texts[i], log));
        words.ExecuteNonQuery();
    }

    /// <summary>
    /// A record's rowid grows with its date, so the full-text table hands the newest matches out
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
        var taken = backend.Cached("SELECT EXISTS(SELECT 1 FROM search_records WHERE id = $id)", transaction);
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
        foreach (var sql in new[] { "DELETE FROM search_text WHERE rowid = $id", "DELETE FROM search_records WHERE id = $id" })
        {
            var delete = backend.Cached(sql, transaction);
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
    /// The records that hold every word of the query (the last one also as the start of a longer
    /// word), best first: those with the words in their title, then the others, each newest first.
    /// An empty query lists every record, newest first.
    /// </summary>
    public SearchResult Query(string query, int hitsPerPage, int page)
    {
        if (HasPending()) CatchUp();
        var match = MatchExpression(query);
        var offset = (long)hitsPerPage * page;
        return backend.Locked(_ =>
        {
            if (match is null)
            {
                var count = backend.Cached("SELECT count(*) FROM search_records WHERE collection = $collection");
                count.Parameters.AddWithValue("$collection", Collection);
                var all = backend.Cached("""
                    SELECT object_id, path FROM search_records WHERE collection = $collection
                    ORDER BY ranking DESC, path LIMIT $limit OFFSET $offset
                    """);
                all.Parameters.AddWithValue("$collection", Collection);
                all.Parameters.AddWithValue("$limit", hitsPerPage);
                all.Parameters.AddWithValue("$offset", offset);
                return new SearchResult(Read(all), Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture));
            }

            // Counted as far as a page could reach: a word in every post costs no full count.
            var counted = backend.Cached("""
                SELECT count(*) FROM (SELECT 1 FROM search_text WHERE search_text MATCH $match LIMIT $countLimit)
                """);
            counted.Parameters.AddWithValue("$match", match);
            counted.Parameters.AddWithValue("$countLimit", MaxCounted);
            var total = Convert.ToInt32(counted.ExecuteScalar(), CultureInfo.InvariantCulture);

            var wanted = offset + hitsPerPage;
            var titled = "{title} : (" + match + ")";
            var hits = Newest(titled, wanted);
            if (hits.Count < wanted) hits.AddRange(Newest("(" + match + ") NOT (" + titled + ")", wanted - hits.Count));
            return new SearchResult(hits.Skip((int)Math.Min(offset, int.MaxValue)).Take(hitsPerPage).ToList(), total);
        });
    }

    /// <summary>The newest records of an expression, at most <paramref name="limit"/>, in the table's own rowid order.</summary>
    List<SearchHit> Newest(string expression, long limit)
    {
        var select = backend.Cached("""
            SELECT r.object_id, r.path FROM search_text JOIN search_records r ON r.id = search_text.rowid
            WHERE search_text MATCH $match AND r.collection = $collection
            ORDER BY search_text.rowid DESC LIMIT $limit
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

    /// <summary>Hits are counted up to this many; a search that finds more reports this number.</summary>
    public const int MaxCounted = 1000;

    /// <summary>The most words of a query that are searched for; the rest are ignored.</summary>
    public const int MaxQueryWords = 32;

    /// <summary>
    /// The FTS5 expression for a query, or null when it holds no word. Every word is a quoted
    /// string, so nothing the user types is read as query syntax. A word of several ideographs is
    /// also found as those ideographs in any order, because the way a sentence around it is split
    /// into words can differ from the way the query alone is split.
    /// </summary>
    internal static string? MatchExpression(string query)
    {
        var words = SearchText.Segmented(query).Take(MaxQueryWords).ToList();
        if (words.Count == 0) return null;
        var terms = new List<string>();
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            var quoted = Quote(word) + (i == words.Count - 1 ? "*" : "");
            if (word.Length > 1 && word.All(SearchText.IsHan))
                quoted = "(" + quoted + " OR (" + string.Join(" AND ", word.Select(c => Quote(c.ToString()))) + "))";
            terms.Add(quoted);
        }
        return string.Join(" AND ", terms);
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
