using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// One document write as the access rules see it: the stored fields before and after it, each null
/// when there is no document (before a create, after a delete). Values are in their stored form:
/// whole numbers as long, maps as dictionaries, arrays as lists. It also tells the commit's server
/// time and how many documents the writer has created lately, so that rules can bound a user's
/// writes per day from what is stored rather than from what a client claims.
/// </summary>
public sealed class DocumentChange
{
    readonly Func<DateTimeOffset, int> createdSince;
    readonly Func<string, DocumentChange?>? inCommit;

    internal DocumentChange(Dictionary<string, object?>? before, Dictionary<string, object?>? after, DateTimeOffset time, Func<DateTimeOffset, int> createdSince,
        Func<string, DocumentChange?>? inCommit = null)
    {
        Before = before;
        After = after;
        Time = time;
        this.createdSince = createdSince;
        this.inCommit = inCommit;
    }

    public IReadOnlyDictionary<string, object?>? Before { get; }
    public IReadOnlyDictionary<string, object?>? After { get; }

    /// <summary>The server's time of the commit: what "now" is for the rules, whatever a device's clock says.</summary>
    public DateTimeOffset Time { get; }

    /// <summary>
    /// How many documents of this document's collection the writing user created at or after
    /// <paramref name="since"/> (by server time), the commit's own new documents included, this one
    /// too when it is new. Documents written by the project's owner count for nobody.
    /// </summary>
    public int CreatedByWriterSince(DateTimeOffset since) => createdSince(since);

    /// <summary>
    /// What the same commit does to another document (its path, such as "blogs/p1/reactions/u1"),
    /// judged the same way, or null when the commit does not write it: so that a rule can ask for
    /// two documents to change together or not at all.
    /// </summary>
    public DocumentChange? InCommit(string documentPath) => inCommit?.Invoke(documentPath);

    /// <summary>
    /// The fields whose value differs, or that only one side has. Nested fields are named by their
    /// path ("reactions.likes"); a name that is not a plain identifier is quoted in backticks, so a
    /// key that itself holds a dot ("reactions.likes" as one key) is `reactions.likes` and can never
    /// pass for the nested field.
    /// </summary>
    public IReadOnlyList<FieldChange> ChangedFields()
    {
        var old = Flatten(Before);
        var now = Flatten(After);
        var changes = new List<FieldChange>();
        foreach (var field in old.Keys.Union(now.Keys))
        {
            var had = old.TryGetValue(field, out var before);
            var has = now.TryGetValue(field, out var after);
            if (had && has && ValueCodec.ValueEquals(before, after)) continue;
            changes.Add(new FieldChange(field, had, before, has, after));
        }
        return changes;
    }

    static Dictionary<string, object?> Flatten(IReadOnlyDictionary<string, object?>? map)
    {
        var into = new Dictionary<string, object?>();
        if (map is not null) Flatten(map, "", into);
        return into;
    }

    // An empty map is a value of its own, so that adding or removing one counts as a change.
    static void Flatten(IReadOnlyDictionary<string, object?> map, string prefix, Dictionary<string, object?> into)
    {
        foreach (var (key, value) in map)
        {
            var path = FieldPath.Append(prefix, key);
            if (value is Dictionary<string, object?> child && child.Count > 0) Flatten(child, path, into);
            else into[path] = value;
        }
    }
}
