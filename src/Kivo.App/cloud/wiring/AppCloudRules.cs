using Kivo.App.cloud.data;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.wiring;

/// <summary>
/// The access rules of the app's data, for a signed-in user only. Documents: users/{uid} and below
/// only for that user; posts read-only, except the three reaction counters, each moved by one at
/// most per commit, and the user's own blogs/{postId}/reactions/{uid}; the request collections create-only, with "userId"
/// naming the author. Stored objects: users/{uid}/ and the story folder {uid}/ belong to that user;
/// everything else can be read by a signed-in user and is written only by the project's owner.
/// </summary>
public sealed class AppCloudRules : CloudRules
{
    public static AppCloudRules Instance { get; } = new();

    /// <summary>Collections that accept new documents only; true where "userId" must name the author.</summary>
    static readonly Dictionary<string, bool> RequestCollections = new(StringComparer.Ordinal)
    {
        [Endpoint.ContactUsCollection] = true,
        [Endpoint.ReportProblemCollection] = true,
        [Endpoint.FeatureRequestsCollection] = true,
        [Endpoint.DeleteAccountRequestCollection] = true,
        // Story requests carry no user id; a "userId" they do carry must still be the author's.
        [Endpoint.CatStoryRequestsCollection] = false,
    };

    static readonly string[] ReactionCounters = { "reactions.hearts", "reactions.likes", "reactions.smiles" };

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
        if (OwnsUserTree(uid, document) || IsOwnReaction(uid, document)) return true;
        if (document is [Endpoint.BlogsCollection, _])
            return change.Before is not null && change.After is not null && OnlyCountersMovedByOne(change);
        if (document is [var collection, _] && RequestCollections.TryGetValue(collection, out var requiresUserId))
        {
            if (change.Before is not null || change.After is not { } created) return false;
            return created.TryGetValue("userId", out var author) ? author is string text && text == uid : !requiresUserId;
        }
        return false;
    }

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
    static bool OnlyCountersMovedByOne(DocumentChange change)
    {
        foreach (var field in change.ChangedFields())
        {
            if (!ReactionCounters.Contains(field.Field)) return false;
            var previous = field.HadValue ? field.Before : 0L;
            if (previous is not long from || !field.HasValue || field.After is not long to) return false;
            if (Math.Abs(to - from) != 1) return false;
        }
        return true;
    }
}
