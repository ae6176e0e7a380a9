using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// Documents in SQLite: the data as encoded JSON, and every field (nested ones by their field
/// path, maps and arrays also as a whole) and array element in index tables, so equality,
/// array-contains, ordering and cursors are plain indexed SQL with parameters only. Values over
/// 1,500 bytes are stored but not indexed, as the document service does.
/// </summary>
sealed class DocumentStore
{
    readonly CloudBackend backend;

    public DocumentStore(CloudBackend backend)
    {
        this.backend = backend;
    }

    // ---- paths ----

    public static string[] Segments(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    public static string NormaliseDocumentPath(string path)
    {
        var segments = Segments(path ?? "");
        if (segments.Length == 0 || segments.Length % 2 != 0)
            throw new CloudException(CloudErrorCode.InvalidArgument, $"'{path}' is not a document path: it needs an even number of segments.");
        foreach (var segment in segments) CheckId(segment);
        return string.Join('/', segments);
    }

    public static string NormaliseCollectionPath(string path)
    {
        var segments = Segments(path ?? "");
        if (segments.Length % 2 != 1)
            throw new CloudException(CloudErrorCode.InvalidArgument, $"'{path}' is not a collection path: it needs an odd number of segments.");
        foreach (var segment in segments) CheckId(segment);
        return string.Join('/', segments);
    }

    /// <summary>Refuses a document or collection id the service does not take ("..", "__x__", over 1,500 bytes).</summary>
    public static void CheckId(string id)
    {
        if (CloudNames.IdProblem(id) is { } problem)
            throw new CloudException(CloudErrorCode.InvalidArgument, $"'{CloudNames.Shown(id)}' is not a valid id: {problem}.");
    }

    public static string ParentOf(string documentPath) => documentPath[..documentPath.LastIndexOf('/')];

    static readonly char[] ReservedInFieldPaths = { '~', '*', '/', '[', ']' };

    /// <summary>The names of a dotted field path; empty names and the reserved characters ~ * / [ ] are refused.</summary>
    public static string[] FieldSegments(string fieldPath)
    {
        var segments = (fieldPath ?? "").Split('.');
        if (segments.Any(s => s.Length == 0) || fieldPath!.IndexOfAny(ReservedInFieldPaths) >= 0)
            throw new CloudException(CloudErrorCode.InvalidArgument,
                $"'{fieldPath}' is not a valid field path: its names must not be empty or hold '~', '*', '/', '[' or ']'.");
        return segments;
    }

    // ---- reads ----

    public StoredDocument? Get(string path) => backend.Locked(_ => Get(path, null));

    StoredDocument? Get(string path, SqliteTransaction? transaction)
    {
        var command = backend.Cached("SELECT data, create_time, update_time FROM documents WHERE path = $path", transaction);
        command.Parameters.AddWithValue("$path", path);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return StoredDocument.Decode(path, reader.GetFieldValue<byte[]>(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    public StoredDocument? Read(string? uid, string path)
    {
        if (!backend.Rules.CanRead(uid, Segments(path))) throw CloudException.PermissionDenied();
        return Get(path);
    }

    static bool IsRange(FilterOperator op) => op is FilterOperator.LessThan or FilterOperator.LessThanOrEqual
        or FilterOperator.GreaterThan or FilterOperator.GreaterThanOrEqual;

    /// <summary>
    /// The orders a query sorts by: its own, then each field a range filter compares that they do
    /// not name, in the direction of the last one (ascending without any), as the service sorts.
    /// </summary>
    public static IReadOnlyList<QueryOrder> EffectiveOrders(IReadOnlyList<QueryFilter> filters, IReadOnlyList<QueryOrder> orders)
    {
        var ordered = orders.Select(o => FieldPath.OfDotted(o.Field)).ToHashSet(StringComparer.Ordinal);
        var descending = orders.Count > 0 && orders[^1].Descending;
        var implied = filters.Where(f => IsRange(f.Operator))
            .Select(f => (f.Field, Segments: FieldSegments(f.Field)))
            .Where(f => ordered.Add(FieldPath.Of(f.Segments)))
            .OrderBy(f => f.Segments, Comparer<string[]>.Create(FieldPath.Compare))
            .Select(f => new QueryOrder(f.Field, descending))
            .ToList();
        return implied.Count == 0 ? orders : orders.Concat(implied).ToList();
    }

    public List<StoredDocument> Query(string? uid, bool admin, QuerySpec spec)
    {
        if (!admin && !backend.Rules.CanList(uid, Segments(spec.Collection))) throw CloudException.PermissionDenied();
        foreach (var filter in spec.Filters)
            if (IsRange(filter.Operator) && filter.Value is null or double.NaN)
                throw new CloudException(CloudErrorCode.InvalidArgument,
                    $"Invalid query: null and NaN can only be compared for equality (field '{filter.Field}').");
        // The inner query finds the page's paths from the index tables alone; only the page's
        // documents are then read, which keeps a page cheap however large the documents are.
        var sql = new StringBuilder("SELECT ");
        var parameters = new List<(string Name, object Value)>();
        string Parameter(object value)
        {
            var name = "$p" + parameters.Count;
            parameters.Add((name, value));
            return name;
        }

        var orders = EffectiveOrders(spec.Filters, spec.Orders);
        if (orders.Count > 0)
        {
            sql.Append("o0.path AS path");
            for (var i = 0; i < orders.Count; i++) sql.Append(CultureInfo.InvariantCulture, $", o{i}.rank AS r{i}, o{i}.num AS n{i}, o{i}.txt AS t{i}");
            // The first order field drives the scan through its index, so a page stops after its limit.
            sql.Append(" FROM fields o0");
            for (var i = 1; i < orders.Count; i++)
                sql.Append(CultureInfo.InvariantCulture, $" JOIN fields o{i} ON o{i}.path = o0.path AND o{i}.field = {Parameter(FieldPath.OfDotted(orders[i].Field))}");
            sql.Append(CultureInfo.InvariantCulture, $" WHERE o0.collection = {Parameter(spec.Collection)} AND o0.field = {Parameter(FieldPath.OfDotted(orders[0].Field))}");
        }
        else
        {
            sql.Append(CultureInfo.InvariantCulture, $"c.path AS path FROM documents c WHERE c.collection = {Parameter(spec.Collection)}");
        }

        var pathColumn = orders.Count > 0 ? "o0.path" : "c.path";
        foreach (var filter in spec.Filters)
        {
            var key = IndexKey.Of(filter.Value);
            var table = filter.Operator == FilterOperator.ArrayContains ? "array_values" : "fields";
            var comparison = filter.Operator switch
            {
                FilterOperator.Equal or FilterOperator.ArrayContains => "=",
                FilterOperator.LessThan => "<",
                FilterOperator.LessThanOrEqual => "<=",
                FilterOperator.GreaterThan => ">",
                _ => ">=",
            };
            sql.Append(CultureInfo.InvariantCulture, $" AND EXISTS (SELECT 1 FROM {table} f WHERE f.path = {pathColumn} AND f.field = {Parameter(FieldPath.OfDotted(filter.Field))}" +
                       $" AND f.rank = {Parameter(key.Rank)} AND (f.num, f.txt) {comparison} ({Parameter(key.Num)}, {Parameter(key.Txt)}))");
        }

        var pathDescending = orders.Count > 0 && orders[^1].Descending;
        if (spec.Cursor is { } cursor)
        {
            // A document's cursor holds every order field's value; given values may name the first ones only.
            if (cursor.Path is not null ? cursor.Values.Count != orders.Count : cursor.Values.Count == 0 || cursor.Values.Count > orders.Count)
                throw new CloudException(CloudErrorCode.InvalidArgument, "A cursor needs a value for each order field, or for the first ones.");
            var alternatives = new List<string>();
            var equalSoFar = new StringBuilder();
            for (var i = 0; i < cursor.Values.Count; i++)
            {
                var key = IndexKey.Of(cursor.Values[i]);
                var row = string.Create(CultureInfo.InvariantCulture, $"({Parameter(key.Rank)}, {Parameter(key.Num)}, {Parameter(key.Txt)})");
                var column = string.Create(CultureInfo.InvariantCulture, $"(o{i}.rank, o{i}.num, o{i}.txt)");
                alternatives.Add(equalSoFar + $"{column} {(orders[i].Descending ? "<" : ">")} {row}");
                equalSoFar.Append(CultureInfo.InvariantCulture, $"{column} = {row} AND ");
            }
            if (cursor.Path is { } cursorPath)
            {
                var pathComparison = (pathDescending ? "<" : ">") + (cursor.Inclusive ? "=" : "");
                alternatives.Add(equalSoFar + $"{pathColumn} {pathComparison} {Parameter(cursorPath)}");
            }
            else if (cursor.Inclusive)
            {
                alternatives.Add(equalSoFar + "1");
            }
            sql.Append(" AND (").Append(string.Join(" OR ", alternatives.Select(a => "(" + a + ")"))).Append(')');
            if (orders.Count > 0)
            {
                var firstKey = IndexKey.Of(cursor.Values[0]);
                // Implied by the alternatives; written out so the scan seeks to the cursor instead of filtering up to it.
                sql.Append(CultureInfo.InvariantCulture, $" AND (o0.rank, o0.num, o0.txt) {(orders[0].Descending ? "<=" : ">=")} ({Parameter(firstKey.Rank)}, {Parameter(firstKey.Num)}, {Parameter(firstKey.Txt)})");
            }
        }

        var inner = new StringBuilder(" ORDER BY ");
        var outer = new StringBuilder(" ORDER BY ");
        for (var i = 0; i < orders.Count; i++)
        {
            var direction = orders[i].Descending ? " DESC" : "";
            inner.Append(CultureInfo.InvariantCulture, $"o{i}.rank{direction}, o{i}.num{direction}, o{i}.txt{direction}, ");
            outer.Append(CultureInfo.InvariantCulture, $"k.r{i}{direction}, k.n{i}{direction}, k.t{i}{direction}, ");
        }
        inner.Append(pathColumn + (pathDescending ? " DESC" : ""));
        outer.Append("k.path" + (pathDescending ? " DESC" : ""));
        sql.Append(inner);
        if (spec.Limit is { } limit) sql.Append(CultureInfo.InvariantCulture, $" LIMIT {Parameter((long)limit)}");
        sql.Insert(0, "SELECT d.path, d.data, d.create_time, d.update_time FROM (").Append(") AS k CROSS JOIN documents d ON d.path = k.path").Append(outer);

        return backend.Locked(_ =>
        {
            var command = backend.Cached(sql.ToString());
            foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
            using var reader = command.ExecuteReader();
            var results = new List<StoredDocument>();
            while (reader.Read())
                results.Add(StoredDocument.Decode(reader.GetString(0), reader.GetFieldValue<byte[]>(1), reader.GetInt64(2), reader.GetInt64(3)));
            return results;
        });
    }

    // ---- writes ----

    /// <summary>
    /// Applies the writes atomically; a transaction's preconditions (update time per path, 0 for a
    /// missing document) must still hold. The access rules and the document limits judge each
    /// document once, by its state before the commit against its state after all of the commit's
    /// writes, so that no number of small steps in one commit adds up to what one step may not do.
    /// Returns the commit time.
    /// </summary>
    public CloudTimestamp Commit(string? uid, bool admin, IReadOnlyList<WriteOperation> writes, IReadOnlyDictionary<string, long>? preconditions)
    {
        var time = backend.Now;
        var now = CloudTimestamp.FromDateTimeOffset(time);
        return backend.InTransaction(transaction =>
        {
            var original = new Dictionary<string, StoredDocument?>();
            var pending = new Dictionary<string, StoredDocument?>();

            // The writer's documents of a collection since a time: those stored, and those this commit makes.
            int CreatedSince(string path, DateTimeOffset since) =>
                CountCreated(uid, ParentOf(path), since, transaction)
                + pending.Count(p => p.Value is not null && original[p.Key] is null && ParentOf(p.Key) == ParentOf(path));

            // The commit's other documents, as the rules see each of them.
            DocumentChange? InCommit(string other)
            {
                var path = string.Join('/', Segments(other ?? ""));
                if (!pending.TryGetValue(path, out var document)) return null;
                return new DocumentChange(Readable(original[path]), document?.Data, time, since => CreatedSince(path, since), InCommit);
            }

            void CheckWrite(string path, Dictionary<string, object?>? before, Dictionary<string, object?>? after)
            {
                var change = new DocumentChange(before, after, time, since => CreatedSince(path, since), InCommit);
                if (!backend.Rules.CanWrite(uid, Segments(path), change)) throw CloudException.PermissionDenied();
            }

            if (preconditions is not null)
                foreach (var (path, expected) in preconditions)
                    if ((Get(path, transaction)?.UpdateTime ?? 0) != expected)
                        throw new CloudException(CloudErrorCode.Aborted, $"Document '{path}' changed during the transaction.");

            foreach (var write in writes)
            {
                if (!original.TryGetValue(write.Path, out var stored)) original[write.Path] = stored = Get(write.Path, transaction);
                var before = pending.TryGetValue(write.Path, out var staged) ? staged : stored;
                // The rules speak first, so a refused update does not tell whether the document exists.
                if (!admin && write.Kind == WriteKind.Update && before is null)
                    CheckWrite(write.Path, null, new Dictionary<string, object?>());
                var after = Apply(write, before, now);
                var micros = Math.Max(now.TotalMicroseconds, (before?.UpdateTime ?? 0) + 1);
                pending[write.Path] = after is null ? null : new StoredDocument(write.Path, after, before?.CreateTime ?? micros, micros);
            }
            foreach (var (path, document) in pending)
            {
                if (document is not null) DocumentLimits.Check(path, document.Data);
                if (!admin) CheckWrite(path, Readable(original[path]), document?.Data);
            }
            foreach (var (path, document) in pending) Store(path, document, admin ? null : uid ?? "", transaction);
            return now;
        });
    }

    // A damaged document shows the rules no fields: there are none it can be read to have.
    static Dictionary<string, object?>? Readable(StoredDocument? stored) => stored is null ? null : stored.ReadableData ?? new Dictionary<string, object?>();

    /// <summary>How many documents of the collection the user (nobody: "") created at or after the time.</summary>
    int CountCreated(string? uid, string collection, DateTimeOffset since, SqliteTransaction transaction)
    {
        var count = backend.Cached("SELECT count(*) FROM documents WHERE collection = $collection AND author = $author AND create_time >= $since", transaction);
        count.Parameters.AddWithValue("$collection", collection);
        count.Parameters.AddWithValue("$author", uid ?? "");
        count.Parameters.AddWithValue("$since", CloudTimestamp.FromDateTimeOffset(since).TotalMicroseconds);
        return Convert.ToInt32(count.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The document after one write; merges and updates of a damaged document fail with DataLoss.</summary>
    static Dictionary<string, object?>? Apply(WriteOperation write, StoredDocument? before, CloudTimestamp now)
    {
        switch (write.Kind)
        {
            case WriteKind.Delete:
                return null;
            case WriteKind.Create:
                if (before is not null) throw new CloudException(CloudErrorCode.AlreadyExists, $"Document '{write.Path}' already exists.");
                RefuseDeletes(write.Data!);
                return MergeInto(new Dictionary<string, object?>(), write.Data!, now);
            case WriteKind.Set:
                RefuseDeletes(write.Data!);
                return MergeInto(new Dictionary<string, object?>(), write.Data!, now);
            case WriteKind.Merge:
                return MergeInto(before is null ? new Dictionary<string, object?>() : ValueCodec.CloneMap(before.Data), write.Data!, now);
            case WriteKind.Update:
                var fields = UpdatePaths(write.Data!);
                if (before is null) throw new CloudException(CloudErrorCode.NotFound, $"No document to update: {write.Path}");
                var after = ValueCodec.CloneMap(before.Data);
                foreach (var (segments, value) in fields) SetPath(after, segments, value, now);
                return after;
            default:
                throw new ArgumentOutOfRangeException(nameof(write));
        }
    }

    /// <summary>
    /// The field paths of an update with their values. An update names at least one field, no path
    /// names a field inside another it names, and a delete is a whole value, never inside a map.
    /// </summary>
    static List<(string[] Segments, object? Value)> UpdatePaths(Dictionary<string, object?> data)
    {
        if (data.Count == 0) throw new CloudException(CloudErrorCode.InvalidArgument, "An update needs at least one field path.");
        var fields = data.Select(e => (Segments: FieldSegments(e.Key), e.Value)).ToList();
        foreach (var name in fields.SelectMany(f => f.Segments)) DocumentLimits.CheckFieldName(name, null);
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i].Value is Dictionary<string, object?> map && HoldsDelete(map))
                throw new CloudException(CloudErrorCode.InvalidArgument,
                    $"A field delete must be the whole value of an update's field path, not inside a map (field '{string.Join('.', fields[i].Segments)}').");
            for (var j = 0; j < fields.Count; j++)
                if (i != j && FieldPath.IsPrefixOf(fields[i].Segments, fields[j].Segments))
                    throw new CloudException(CloudErrorCode.InvalidArgument,
                        $"An update names the field '{string.Join('.', fields[j].Segments)}' and also '{string.Join('.', fields[i].Segments)}', which holds it.");
        }
        return fields;
    }

    static void RefuseDeletes(Dictionary<string, object?> data)
    {
        if (HoldsDelete(data)) throw new CloudException(CloudErrorCode.InvalidArgument, "A field delete is only allowed in updates and merge writes.");
    }

    static bool HoldsDelete(Dictionary<string, object?> map) =>
        map.Values.Any(v => v is FieldValue.DeleteValue || (v is Dictionary<string, object?> child && HoldsDelete(child)));

    /// <summary>Whether a merge of the map writes anything: a value, or an empty map, rather than deletes alone.</summary>
    static bool HoldsValue(Dictionary<string, object?> map) =>
        map.Values.Any(v => v is not FieldValue.DeleteValue && (v is not Dictionary<string, object?> { Count: > 0 } child || HoldsValue(child)));

    /// <summary>
    /// Merges the data field by field: each value (an empty map too) is written at its path, each
    /// delete removes its field if it is there. A map of deletes alone makes no map.
    /// </summary>
    static Dictionary<string, object?> MergeInto(Dictionary<string, object?> target, Dictionary<string, object?> data, CloudTimestamp now)
    {
        foreach (var (key, value) in data)
        {
            switch (value)
            {
                case FieldValue.DeleteValue:
                    target.Remove(key);
                    break;
                case Dictionary<string, object?> { Count: > 0 } map:
                    if (target.GetValueOrDefault(key) is Dictionary<string, object?> child) MergeInto(child, map, now);
                    else if (HoldsValue(map)) target[key] = MergeInto(new Dictionary<string, object?>(), map, now);
                    break;
                case Dictionary<string, object?>:
                    target[key] = new Dictionary<string, object?>();
                    break;
                default:
                    target[key] = Resolve(value, target.GetValueOrDefault(key), now);
                    break;
            }
        }
        return target;
    }

    static void SetPath(Dictionary<string, object?> map, string[] segments, object? value, CloudTimestamp now)
    {
        for (var i = 0; i < segments.Length - 1; i++)
        {
            if (map.GetValueOrDefault(segments[i]) is not Dictionary<string, object?> child)
            {
                if (value is FieldValue.DeleteValue) return;
                map[segments[i]] = child = new Dictionary<string, object?>();
            }
            map = child;
        }
        var leaf = segments[^1];
        if (value is FieldValue.DeleteValue) map.Remove(leaf);
        else if (value is Dictionary<string, object?> replacement) map[leaf] = MergeInto(new Dictionary<string, object?>(), replacement, now);
        else map[leaf] = Resolve(value, map.GetValueOrDefault(leaf), now);
    }

    static object? Resolve(object? value, object? existing, CloudTimestamp now)
    {
        switch (value)
        {
            case FieldValue.ServerTimestampValue:
                return now;
            case FieldValue.IncrementValue increment:
                return (existing, increment.Amount) switch
                {
                    (long a, long b) => a > 0 && b > long.MaxValue - a ? long.MaxValue : a < 0 && b < long.MinValue - a ? long.MinValue : a + b,
                    (long a, double b) => a + b,
                    (double a, long b) => a + b,
                    (double a, double b) => a + b,
                    _ => increment.Amount,
                };
            case FieldValue.ArrayUnionValue union:
                var unionList = existing is List<object?> present ? (List<object?>)ValueCodec.Clone(present)! : new List<object?>();
                foreach (var element in union.Elements)
                    if (!unionList.Any(e => ValueCodec.ValueEquals(e, element))) unionList.Add(element);
                return unionList;
            case FieldValue.ArrayRemoveValue remove:
                return existing is List<object?> list ? list.Where(e => !remove.Elements.Any(r => ValueCodec.ValueEquals(e, r))).ToList() : new List<object?>();
            case FieldValue.DeleteValue:
                throw new CloudException(CloudErrorCode.InvalidArgument, "A field delete is only allowed in updates and merge writes.");
            default:
                return ValueCodec.Clone(value);
        }
    }

    /// <summary>Stores the document; a new one records its author (the writing user, "" for nobody, null for the project's owner).</summary>
    void Store(string path, StoredDocument? document, string? author, SqliteTransaction transaction)
    {
        if (document is null)
        {
            ClearIndex(path, transaction);
            var delete = backend.Cached("DELETE FROM documents WHERE path = $path", transaction);
            delete.Parameters.AddWithValue("$path", path);
            delete.ExecuteNonQuery();
            return;
        }
        var upsert = backend.Cached("""
            INSERT INTO documents(path, collection, id, data, create_time, update_time, author) VALUES($path, $collection, $id, $data, $created, $updated, $author)
            ON CONFLICT(path) DO UPDATE SET data = excluded.data, update_time = excluded.update_time
            """, transaction);
        upsert.Parameters.AddWithValue("$author", (object?)author ?? DBNull.Value);
        upsert.Parameters.AddWithValue("$path", path);
        upsert.Parameters.AddWithValue("$collection", ParentOf(path));
        upsert.Parameters.AddWithValue("$id", path[(path.LastIndexOf('/') + 1)..]);
        upsert.Parameters.AddWithValue("$data", ValueCodec.Encode(document.Data));
        upsert.Parameters.AddWithValue("$created", document.CreateTime);
        upsert.Parameters.AddWithValue("$updated", document.UpdateTime);
        upsert.ExecuteNonQuery();
        Index(path, document.Data, transaction);
    }

    void ClearIndex(string path, SqliteTransaction transaction)
    {
        foreach (var sql in new[] { "DELETE FROM fields WHERE path = $path", "DELETE FROM array_values WHERE path = $path" })
        {
            var clear = backend.Cached(sql, transaction);
            clear.Parameters.AddWithValue("$path", path);
            clear.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Indexes every field of the document by its field path: scalars, and maps and arrays as a
    /// whole for ordering and equality, nested fields by their own path, array elements for
    /// array-contains. A value over 1,500 bytes is left out, as the service leaves it out.
    /// </summary>
    void Index(string path, Dictionary<string, object?> data, SqliteTransaction transaction)
    {
        ClearIndex(path, transaction);
        var collection = ParentOf(path);
        var field = backend.Cached("INSERT OR REPLACE INTO fields(path, field, collection, rank, num, txt) VALUES($path, $field, $collection, $rank, $num, $txt)", transaction);
        var element = backend.Cached("INSERT OR IGNORE INTO array_values(path, field, collection, rank, num, txt) VALUES($path, $field, $collection, $rank, $num, $txt)", transaction);
        foreach (var command in new[] { field, element })
        {
            command.Parameters.AddWithValue("$path", path);
            command.Parameters.AddWithValue("$collection", collection);
            command.Parameters.Add("$field", SqliteType.Text);
            command.Parameters.Add("$rank", SqliteType.Integer);
            command.Parameters.Add("$num", SqliteType.Real);
            command.Parameters.Add("$txt", SqliteType.Text);
        }

        void Add(SqliteCommand command, string fieldPath, object? value)
        {
            if (!IndexKey.Fits(value)) return;
            var key = IndexKey.Of(value);
            command.Parameters["$field"].Value = fieldPath;
            command.Parameters["$rank"].Value = key.Rank;
            command.Parameters["$num"].SqliteType = key.Num is long ? SqliteType.Integer : SqliteType.Real;
            command.Parameters["$num"].Value = key.Num;
            command.Parameters["$txt"].Value = key.Txt;
            command.ExecuteNonQuery();
        }

        void Walk(Dictionary<string, object?> map, string prefix)
        {
            foreach (var (key, value) in map)
            {
                var fieldPath = FieldPath.Append(prefix, key);
                if (value is Dictionary<string, object?> child) Walk(child, fieldPath);
                else if (value is List<object?> list)
                    foreach (var item in list) Add(element, fieldPath, item);
                Add(field, fieldPath, value);
            }
        }
        Walk(data, "");
    }

    // ---- the index's format ----

    const string IndexFormatKey = "index_format";

    /// <summary>Field paths quoted, maps and arrays indexed whole, values over 1,500 bytes left out.</summary>
    const string IndexFormat = "2";

    /// <summary>
    /// Rebuilds the index of every document once when the database was indexed by an earlier
    /// version, so that its queries answer as a new cloud's do. A damaged document keeps no index.
    /// </summary>
    public void UpgradeIndex() => backend.InTransaction(transaction =>
    {
        using var format = backend.Command("SELECT value FROM meta WHERE key = $key", transaction);
        format.Parameters.AddWithValue("$key", IndexFormatKey);
        if (format.ExecuteScalar() as string == IndexFormat) return false;

        using var documents = backend.Command("SELECT path, data FROM documents", transaction);
        using (var reader = documents.ExecuteReader())
        {
            while (reader.Read())
            {
                var document = StoredDocument.Decode(reader.GetString(0), reader.GetFieldValue<byte[]>(1), 0, 0);
                if (document.ReadableData is { } data) Index(document.Path, data, transaction);
                else ClearIndex(document.Path, transaction);
            }
        }
        using var mark = backend.Command("INSERT INTO meta(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value", transaction);
        mark.Parameters.AddWithValue("$key", IndexFormatKey);
        mark.Parameters.AddWithValue("$value", IndexFormat);
        mark.ExecuteNonQuery();
        return true;
    });
}
