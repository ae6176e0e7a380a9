using System.Globalization;
using System.Text;
using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.wiring;

/// <summary>
/// The access rules of the app's data, for a signed-in user only. Documents: users/{uid} and below
/// only for that user; posts read-only, except the three reaction counters, each moved by one only
/// in the commit that flips the same reaction in the user's own blogs/{postId}/reactions/{uid} (so
/// each user moves each counter at most once, and never below zero); the request collections
/// create-only, each document with exactly the fields the app writes there, of their types and
/// sizes ("userId" naming the author, story photos in the author's own story folder), and at most
/// <see cref="MaxRequestsPerDay"/> new documents per collection per user in a day. Stored objects:
/// users/{uid}/ and the story folder {uid}/ belong to that user; everything else can be read by a
/// signed-in user and is written only by the project's owner.
/// </summary>
public sealed class AppCloudRules : CloudRules
{
    public static AppCloudRules Instance { get; } = new();

    /// <summary>Longest message of a support request, in characters as a reader counts them.</summary>
    public const int MaxMessageLength = 5_000;

    /// <summary>Longest e-mail address (the most an address can be).</summary>
    public const int MaxEmailLength = 254;

    /// <summary>Longest cat name of a story (its form takes 30).</summary>
    public const int MaxPetNameLength = 100;

    /// <summary>Longest story (its form takes 1,000).</summary>
    public const int MaxStoryLength = 5_000;

    /// <summary>Most photos a story may name (its form has three slots).</summary>
    public const int MaxStoryPhotos = 10;

    /// <summary>Most new documents one user may file in one request collection in 24 hours of server time.</summary>
    public const int MaxRequestsPerDay = 20;

    delegate bool FieldCheck(string uid, object? value);

    /// <summary>The create-only collections, each with the fields its documents hold, all of them and no others.</summary>
    static readonly Dictionary<string, Dictionary<string, FieldCheck>> RequestCollections = new(StringComparer.Ordinal)
    {
        [Endpoint.ContactUsCollection] = SupportRequest(withEmail: true),
        [Endpoint.ReportProblemCollection] = SupportRequest(withEmail: true),
        [Endpoint.FeatureRequestsCollection] = SupportRequest(withEmail: false),
        [Endpoint.DeleteAccountRequestCollection] = SupportRequest(withEmail: false),
        // A story carries no user id; its photos' paths name the author.
        [Endpoint.CatStoryRequestsCollection] = new(StringComparer.Ordinal)
        {
            ["petName"] = (_, value) => IsText(value, MaxPetNameLength),
            ["story"] = (_, value) => IsText(value, MaxStoryLength),
            ["email"] = (_, value) => IsEmail(value),
            ["photos"] = (uid, value) => value is List<object?> photos && photos.Count <= MaxStoryPhotos && photos.All(p => IsOwnStoryPhoto(uid, p)),
            ["createdAt"] = (_, value) => value is CloudTimestamp,
        },
    };

    /// <summary>The record of the support forms; the feature and deletion requests carry an empty address.</summary>
    static Dictionary<string, FieldCheck> SupportRequest(bool withEmail) => new(StringComparer.Ordinal)
    {
        ["email"] = withEmail ? (_, value) => IsEmail(value) : (_, value) => value is "",
        ["message"] = (_, value) => IsText(value, MaxMessageLength),
        ["userId"] = (uid, value) => value is string author && author == uid,
        ["createdAt"] = (_, value) => value is CloudTimestamp,
    };

    /// <summary>Each reaction: its counter on the post (a field path) and its flag in the user's own record.</summary>
    static readonly (string Counter, string Flag)[] Reactions =
    {
        ("reactions.hearts", "isHeart"), ("reactions.likes", "isLiked"), ("reactions.smiles", "isSmiley"),
    };

    /// <summary>The largest count a counter may hold: the largest the app's 32-bit counters can read.</summary>
    public const long MaxReactionCount = int.MaxValue;

    /// <summary>The storage folder of the pictures sent with a story, one folder per user.</summary>
    public const string StoryFolder = Endpoint.CatStoryRequestsCollection;

    AppCloudRules() { }

    public override bool CanRead(string? uid, IReadOnlyList<string> document) =>
        uid is not null && (OwnsUserTree(uid, document) || document is [Endpoint.BlogsCollection, _] || IsOwnReaction(uid, document));

    public override bool CanList(string? uid, IReadOnlyList<string> collection) =>
        uid is not null && (OwnsUserTree(uid, collection) || collection is [Endpoint.BlogsCollection]);

    public override bool CanWrite(string? uid, IReadOnlyList<string> document, DocumentChange change)
    {
        if (uid is null) return false;
        if (OwnsUserTree(uid, document)) return true;
        if (document is [Endpoint.BlogsCollection, var reacted, Endpoint.ReactionsCollection, var owner])
            return owner == uid && FlagsFlipWithTheirCounters(reacted, uid, change);
        if (document is [Endpoint.BlogsCollection, var post])
            return change.Before is not null && change.After is not null && CountersFollowTheirFlags(post, uid, change);
        if (document is [var collection, _] && RequestCollections.TryGetValue(collection, out var fields))
        {
            if (change.Before is not null || change.After is not { } created) return false;
            if (created.Count != fields.Count) return false;
            foreach (var (name, value) in created)
                if (!fields.TryGetValue(name, out var check) || !check(uid, value)) return false;
            // Counted from what is stored, by author and server time, so no clock or client can reset it.
            return change.CreatedByWriterSince(change.Time - TimeSpan.FromDays(1)) <= MaxRequestsPerDay;
        }
        return false;
    }

    /// <summary>
    /// A text of at most <paramref name="max"/> characters as the forms count them (as a reader
    /// sees them), and at most four UTF-16 units per character on average, so that no character
    /// stacked with marks can carry a long text past the count.
    /// </summary>
    public static bool IsText(object? value, int max) =>
        value is string text && text.Length <= 4 * max && new StringInfo(text).LengthInTextElements <= max;

    /// <summary>An address as the forms file it (empty where none was given); its format is the form's to check.</summary>
    static bool IsEmail(object? value) => value is string email && email.Length <= MaxEmailLength;

    /// <summary>A photo of the author's own story folder: {folder}/{uid}/{name}, within the storage service's name limit.</summary>
    static bool IsOwnStoryPhoto(string uid, object? value) =>
        value is string path && path.Length <= 1024 && Encoding.UTF8.GetByteCount(path) <= 1024
        && path.Split('/') is [StoryFolder, var owner, var name] && owner == uid && name is not ("" or "." or "..");

    public override bool CanReadObject(string? uid, IReadOnlyList<string> path) =>
        uid is not null && (!IsOwnedFolder(path) || OwnsObject(uid, path));

    public override bool CanWriteObject(string? uid, IReadOnlyList<string> path) => uid is not null && OwnsObject(uid, path);

    static bool OwnsUserTree(string uid, IReadOnlyList<string> path) => path is [Endpoint.UsersCollection, var owner, ..] && owner == uid;

    static bool IsOwnReaction(string uid, IReadOnlyList<string> path) =>
        path is [Endpoint.BlogsCollection, _, Endpoint.ReactionsCollection, var owner] && owner == uid;

    static bool IsOwnedFolder(IReadOnlyList<string> path) => path is [Endpoint.UsersCollection or StoryFolder, ..];

    static bool OwnsObject(string uid, IReadOnlyList<string> path) =>
        path is [Endpoint.UsersCollection or StoryFolder, var owner, _, ..] && owner == uid;

    // The change names fields by quoted paths, so a key that spells a counter ("reactions.likes"
    // as one key) is not a counter, and it compares the whole commit, so steps cannot add up.
    static bool CountersFollowTheirFlags(string post, string uid, DocumentChange change)
    {
        var record = change.InCommit(ReactionPath(post, uid));
        foreach (var field in change.ChangedFields())
        {
            // An empty map of counters that gains its first counter.
            if (field is { Field: "reactions", Before: IReadOnlyDictionary<string, object?> { Count: 0 }, HasValue: false }) continue;
            var index = Array.FindIndex(Reactions, r => r.Counter == field.Field);
            if (index < 0 || record is null) return false;
            var flip = Flip(record, Reactions[index].Flag);
            if (flip == 0 || Expected(field.HadValue ? field.Before : 0L, flip) is not { } expected) return false;
            if (!field.HasValue || field.After is not long to || to != expected) return false;
        }
        return true;
    }

    /// <summary>
    /// The user's own record holds the three flags as booleans, and each flag it flips moves its
    /// counter on the post in the same commit: up by one when it is set, down by one (not below
    /// zero) when it is cleared. A deleted record clears every flag it held.
    /// </summary>
    static bool FlagsFlipWithTheirCounters(string post, string uid, DocumentChange change)
    {
        if (change.After is { } after && !after.All(f => f.Value is bool && Reactions.Any(r => r.Flag == f.Key))) return false;
        DocumentChange? postChange = null;
        foreach (var (counter, flag) in Reactions)
        {
            var flip = Flip(change, flag);
            if (flip == 0) continue;
            postChange ??= change.InCommit(Endpoint.BlogsCollection + "/" + post);
            if (postChange is not { Before: { } before, After: { } now }) return false;
            if (Expected(Counter(before, counter), flip) is not { } expected || Counter(now, counter) is not long to || to != expected) return false;
        }
        return true;
    }

    static string ReactionPath(string post, string uid) => string.Join('/', Endpoint.BlogsCollection, post, Endpoint.ReactionsCollection, uid);

    /// <summary>+1 when the commit sets the flag, -1 when it clears it, 0 when it leaves it; an absent flag (or one that is not a boolean) is clear.</summary>
    static int Flip(DocumentChange record, string flag)
    {
        var was = record.Before?.GetValueOrDefault(flag) is true;
        var now = record.After?.GetValueOrDefault(flag) is true;
        return was == now ? 0 : now ? 1 : -1;
    }

    /// <summary>A counter's stored value by its field path; an absent counter is 0.</summary>
    static object? Counter(IReadOnlyDictionary<string, object?> post, string path)
    {
        object? value = post;
        foreach (var name in path.Split('.'))
        {
            if (value is not IReadOnlyDictionary<string, object?> map) return value is null ? 0L : null;
            if (!map.TryGetValue(name, out value)) return 0L;
        }
        return value;
    }

    /// <summary>
    /// The value a counter must take from <paramref name="from"/>: one more, or one less but never
    /// below zero (a counter already below zero comes back to it); nothing for a value that is not a
    /// whole number or a count out of range, so it is refused rather than overflowing.
    /// </summary>
    static long? Expected(object? from, int flip)
    {
        if (from is not long count || count > MaxReactionCount) return null;
        if (flip > 0) return count >= MaxReactionCount ? null : count < 0 ? 1 : count + 1;
        return count <= 0 ? 0 : count - 1;
    }

}
