/*
 * Checks which document reads and writes the cloud backend allows for a signed-in user, for
 * another user and for nobody. A test seeds data either as its owner or through the backend's
 * Admin methods, which are not bound by the rules, and then makes the same calls an app would
 * make. bed.Await expects a call to succeed, and bed.Fails returns the error of a call that must
 * fail. Where a refusal could hide a change, the data is read back afterwards.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class AccessRuleTests
{
    /// <summary>
    /// Builds document data from pairs. Values may be null, but a repeated key throws in
    /// ToDictionary.
    /// </summary>
    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void A_user_reads_and_writes_only_their_own_user_tree()
    {
        using var bed = new WiredCloudBed();
        var other = bed.Open("other-device");
        var otherUid = bed.SignInAnonymously(other).UserId;
        // The other user writes this document through the normal client, so the later refusals
        // concern a document that exists.
        bed.Await(other.Firestore.Document($"users/{otherUid}/cats/c1").SetAsync(Map(("catName", "Tom"))));
        var uid = bed.SignInAnonymously().UserId;
        var firestore = bed.App.Firestore;

        bed.Await(firestore.Document($"users/{uid}/cats/mine").SetAsync(Map(("catName", "Mia"))));
        Assert.True(bed.Await(firestore.Document($"users/{uid}/cats/mine").GetSnapshotAsync()).Exists);

        // The calls cover get, merge, update, delete and listing a collection. All are started
        // before the first result is checked, and each must be refused by itself.
        foreach (var refused in new Task[]
                 {
                     firestore.Document($"users/{otherUid}/cats/c1").GetSnapshotAsync(),
                     firestore.Document($"users/{otherUid}/cats/c1").SetAsync(Map(("catName", "Stolen")), SetOptions.MergeAll),
                     firestore.Document($"users/{otherUid}").UpdateAsync("x", 1),
                     firestore.Document($"users/{otherUid}/cats/c1").DeleteAsync(),
                     firestore.Collection($"users/{otherUid}/cats").GetSnapshotAsync(),
                 })
            Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(refused).ErrorCode);
        // Read by its owner, the name is still Tom, so neither the refused merge nor the refused
        // delete took effect.
        Assert.Equal("Tom", bed.Await(other.Firestore.Document($"users/{otherUid}/cats/c1").GetSnapshotAsync()).GetValue<string>("catName"));
    }

    [Fact]
    public void Nobody_signed_in_is_refused_everywhere()
    {
        using var bed = new WiredCloudBed();
        // The post is seeded without a sign-in, so the read below is refused for lack of a user
        // and not for lack of a document.
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "x")));
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(bed.App.Firestore.Document("blogs/p1").GetSnapshotAsync()).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(bed.App.Firestore.Document("users/u/cats/c").SetAsync(Map(("a", 1)))).ErrorCode);
    }

    /// <summary>
    /// Each row holds a field path, the new value and whether it is allowed. Only likes, hearts and
    /// smiles may change, and only by an increment of 1 or -1. A plain 100 is refused, as are an
    /// increment of 2, the title and the unlisted views counter.
    /// </summary>
    public static TheoryData<string, object?, bool> CounterChanges => new()
    {
        { "reactions.likes", FieldValue.Increment(1L), true },
        { "reactions.hearts", FieldValue.Increment(-1L), true },
        { "reactions.smiles", FieldValue.Increment(1L), true },
        { "reactions.likes", FieldValue.Increment(2L), false },
        { "reactions.likes", 100L, false },
        { "title", "Rewritten", false },
        { "reactions.views", FieldValue.Increment(1L), false },
    };

    [Theory]
    [MemberData(nameof(CounterChanges))]
    public void Posts_are_read_only_except_the_reaction_counters_moved_by_one(string field, object? value, bool allowed)
    {
        using var bed = new WiredCloudBed();
        // Only likes is seeded, so the hearts and smiles rows move counters the post does not hold
        // yet.
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "Post"), ("reactions", Map(("likes", 5L)))));
        bed.SignInAnonymously();
        var post = bed.App.Firestore.Document("blogs/p1");

        var update = post.UpdateAsync(field, value);

        if (allowed) bed.Await(update);
        else Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(update).ErrorCode);
        // Reading stays open to the signed-in user whether the update was allowed or refused.
        Assert.True(bed.Await(post.GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void Posts_cannot_be_created_or_deleted_by_users_but_their_own_reaction_record_can_be_written()
    {
        using var bed = new WiredCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "Post")));
        var uid = bed.SignInAnonymously().UserId;
        var firestore = bed.App.Firestore;

        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/new").SetAsync(Map(("title", "Mine")))).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/p1").DeleteAsync()).ErrorCode);
        // The last path segment must be the caller's own user id; a record under another id is
        // refused although the post exists.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/p1/reactions/someone-else").SetAsync(Map(("isLiked", true)))).ErrorCode);

        // Same collection as the refused write above, but with the caller's id as the document
        // name, which makes it both writable and readable.
        var mine = firestore.Document($"blogs/p1/reactions/{uid}");
        bed.Await(mine.SetAsync(Map(("isHeart", false), ("isLiked", true), ("isSmiley", false)), SetOptions.MergeAll));
        Assert.True(bed.Await(mine.GetSnapshotAsync()).GetValue<bool>("isLiked"));
    }

    /// <summary>
    /// In the author column, own stands for the caller's id, other for a foreign id, and null for
    /// no userId field at all. Only cat-of-the-week-requests accepts a missing userId, and even
    /// there a foreign one is refused. A collection the rules do not list is refused even with the
    /// right id.
    /// </summary>
    [Theory]
    [InlineData("contact-us-messages", "own", true)]
    [InlineData("contact-us-messages", "other", false)]
    [InlineData("contact-us-messages", null, false)]
    [InlineData("delete-account-request", "own", true)]
    [InlineData("feature-requests", "other", false)]
    [InlineData("cat-of-the-week-requests", null, true)]
    [InlineData("cat-of-the-week-requests", "other", false)]
    [InlineData("unknown-requests", "own", false)]
    public void Request_collections_accept_new_documents_whose_user_id_is_the_author(string collection, string? author, bool allowed)
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var data = Map(("message", "Hello"), ("createdAt", CloudTimestamp.GetCurrentTimestamp()));
        if (author is not null) data["userId"] = author == "own" ? uid : "someone-else";
        // Document() without a name picks a new id on the client, so the same reference serves the
        // create, the later attempts and the admin read.
        var request = bed.App.Firestore.Collection(collection).Document();

        var create = request.SetAsync(data, SetOptions.MergeAll);

        if (!allowed)
        {
            Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(create).ErrorCode);
            return;
        }
        bed.Await(create);
        // Creating is all the author may do: changing or reading the request is refused
        // afterwards, even though the author wrote it.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(request.SetAsync(Map(("message", "Changed")), SetOptions.MergeAll)).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(request.GetSnapshotAsync()).ErrorCode);
        // The Admin read gets past the read refusal and shows that the refused change left Hello
        // in place.
        Assert.Equal("Hello", bed.App.Backend.AdminGetDocument(request.Path)!["message"]);
    }
}
