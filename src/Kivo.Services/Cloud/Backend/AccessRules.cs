/*
 * Decides whether a user may read, list or write, by matching the path's segments against fixed
 * patterns. Each check returns when a rule permits the request and otherwise throws permission
 * denied, so a path that no rule covers is refused. CheckWrite also compares the document before
 * and after the write, with null standing for a document that does not exist, so its caller must
 * supply both states.
 */
namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// The project's access rules, checked by the back end for every request of an app user:
/// users/{uid} and below only for that user; "blogs" read-only, except the three reaction
/// counters moved by one and the user's own blogs/{postId}/reactions/{uid}; request
/// collections create-only, with "userId" naming the author.
/// </summary>
static class AccessRules
{
    /// <summary>
    /// Spelled as Flatten writes nested fields, with a dot between the levels.
    /// </summary>
    static readonly string[] ReactionCounters = { "reactions.hearts", "reactions.likes", "reactions.smiles" };

    public static void CheckRead(string? uid, string path, CloudSettings settings)
    {
        if (uid is null) throw CloudException.PermissionDenied();
        var segments = DocumentStore.Segments(path);
        if (OwnsUserTree(uid, segments)) return;
        if (segments[0] == "blogs" && segments.Length == 2) return;
        if (IsOwnReaction(uid, segments)) return;
        throw CloudException.PermissionDenied();
    }

    public static void CheckList(string? uid, string collection)
    {
        if (uid is null) throw CloudException.PermissionDenied();
        var segments = DocumentStore.Segments(collection);
        // The tree needs two segments, so "users/u1/notes" may be listed by u1, while "users"
        // alone is refused to everyone.
        if (OwnsUserTree(uid, segments)) return;
        if (segments.Length == 1 && segments[0] == "blogs") return;
        throw CloudException.PermissionDenied();
    }

    public static void CheckWrite(string? uid, string path, Dictionary<string, object?>? before, Dictionary<string, object?>? after, CloudSettings settings)
    {
        if (uid is null) throw CloudException.PermissionDenied();
        var segments = DocumentStore.Segments(path);
        // Content is not examined here: a user may create, change and delete within the own tree.
        if (OwnsUserTree(uid, segments)) return;
        if (IsOwnReaction(uid, segments)) return;
        if (segments.Length == 2 && segments[0] == "blogs")
        {
            // Both states must exist, so a post can be neither created nor deleted through this
            // rule.
            if (before is not null && after is not null && OnlyCountersMovedByOne(before, after)) return;
            throw CloudException.PermissionDenied();
        }
        if (segments.Length == 2 && settings.RequestCollections.TryGetValue(segments[0], out var requiresUserId))
        {
            // Refuses changes to an existing document as well as deletions, which leaves creation
            // only.
            if (before is not null || after is null) throw CloudException.PermissionDenied();
            var hasUserId = after.TryGetValue("userId", out var author);
            // A "userId" that is present must be a string equal to the caller's uid, even where
            // the field is optional; a missing one passes only if the collection does not require
            // it.
            if (hasUserId ? author is string text && text == uid : !requiresUserId) return;
            throw CloudException.PermissionDenied();
        }
        throw CloudException.PermissionDenied();
    }

    static bool OwnsUserTree(string uid, string[] segments) => segments.Length >= 2 && segments[0] == "users" && segments[1] == uid;

    static bool IsOwnReaction(string uid, string[] segments) =>
        segments.Length == 4 && segments[0] == "blogs" && segments[2] == "reactions" && segments[3] == uid;

    static bool OnlyCountersMovedByOne(Dictionary<string, object?> before, Dictionary<string, object?> after)
    {
        var old = Flatten(before);
        var now = Flatten(after);
        // A field found on only one side counts as changed, so additions and removals are checked
        // too.
        var changed = old.Keys.Union(now.Keys)
            .Where(k => !(old.TryGetValue(k, out var a) & now.TryGetValue(k, out var b)) || !ValueCodec.ValueEquals(a, b))
            .ToList();
        // A write that leaves all values equal is permitted.
        if (changed.Count == 0) return true;
        foreach (var field in changed)
        {
            if (!ReactionCounters.Contains(field)) return false;
            // A counter absent before counts as 0, so the first reaction may create it with 1.
            // Removing a counter fails, since the new value must exist and be a long.
            var previous = old.TryGetValue(field, out var p) ? p : 0L;
            if (previous is not long from || !now.TryGetValue(field, out var n) || n is not long to) return false;
            // From 4, a counter may go to 3 or 5 but not to 6.
            if (Math.Abs(to - from) != 1) return false;
        }
        return true;
    }

    /// <summary>
    /// Turns nested maps into dotted paths, so {reactions: {likes: 2}} becomes "reactions.likes" =
    /// 2 and a change can be traced to a single field. The recursive calls all fill the same
    /// dictionary.
    /// </summary>
    static Dictionary<string, object?> Flatten(Dictionary<string, object?> map, string prefix = "", Dictionary<string, object?>? into = null)
    {
        into ??= new Dictionary<string, object?>();
        foreach (var (key, value) in map)
        {
            var path = prefix.Length == 0 ? key : prefix + "." + key;
            // An empty map is kept as a value, because recursing into it would leave no entry and
            // its arrival or removal would go unnoticed.
            if (value is Dictionary<string, object?> child && child.Count > 0) Flatten(child, path, into);
            else into[path] = value;
        }
        return into;
    }
}
