using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.App.Tests.cloud;

/// <summary>The app's access rules to its documents and stored objects, as the back end holds its users to them.</summary>
public sealed class AccessRuleTests
{
    const long MaxDownloadBytes = 10_485_760;

    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void A_user_reads_and_writes_only_their_own_user_tree()
    {
        using var bed = new AppCloudBed();
        var other = bed.Open("other-device");
        var otherUid = bed.SignInAnonymously(other).UserId;
        bed.Await(other.Firestore.Document($"users/{otherUid}/cats/c1").SetAsync(Map(("catName", "Tom"))));
        var uid = bed.SignInAnonymously().UserId;
        var firestore = bed.App.Firestore;

        bed.Await(firestore.Document($"users/{uid}/cats/mine").SetAsync(Map(("catName", "Mia"))));
        Assert.True(bed.Await(firestore.Document($"users/{uid}/cats/mine").GetSnapshotAsync()).Exists);

        foreach (var refused in new Task[]
                 {
                     firestore.Document($"users/{otherUid}/cats/c1").GetSnapshotAsync(),
                     firestore.Document($"users/{otherUid}/cats/c1").SetAsync(Map(("catName", "Stolen")), SetOptions.MergeAll),
                     firestore.Document($"users/{otherUid}").UpdateAsync("x", 1),
                     firestore.Document($"users/{otherUid}/cats/c1").DeleteAsync(),
                     firestore.Collection($"users/{otherUid}/cats").GetSnapshotAsync(),
                 })
            Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(refused).ErrorCode);
        Assert.Equal("Tom", bed.Await(other.Firestore.Document($"users/{otherUid}/cats/c1").GetSnapshotAsync()).GetValue<string>("catName"));
    }

    [Fact]
    public void Nobody_signed_in_is_refused_everywhere()
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "x")));
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(bed.App.Firestore.Document("blogs/p1").GetSnapshotAsync()).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(bed.App.Firestore.Document("users/u/cats/c").SetAsync(Map(("a", 1)))).ErrorCode);
    }

    /// <summary>The post's reaction counters as "hearts,likes,smiles", "-" for one it does not have.</summary>
    static string Counters(CloudBed bed, string path = "blogs/p1") =>
        bed.App.Backend.AdminGetDocument(path)!.GetValueOrDefault("reactions") is IReadOnlyDictionary<string, object?> reactions
            ? string.Join(",", new[] { "hearts", "likes", "smiles" }.Select(c => reactions.TryGetValue(c, out var n) ? n?.ToString() : "-"))
            : "none";

    public static TheoryData<string, object?, bool, string> CounterChanges => new()
    {
        { "reactions.likes", FieldValue.Increment(1L), true, "-,6,-" },
        { "reactions.hearts", FieldValue.Increment(-1L), true, "-1,5,-" },
        { "reactions.smiles", FieldValue.Increment(1L), true, "-,5,1" },
        { "reactions.likes", FieldValue.Increment(2L), false, "-,5,-" },
        { "reactions.likes", 100L, false, "-,5,-" },
        { "title", "Rewritten", false, "-,5,-" },
        { "reactions.views", FieldValue.Increment(1L), false, "-,5,-" },
    };

    [Theory]
    [MemberData(nameof(CounterChanges))]
    public void Posts_are_read_only_except_the_reaction_counters_moved_by_one(string field, object? value, bool allowed, string counters)
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "Post"), ("reactions", Map(("likes", 5L)))));
        bed.SignInAnonymously();
        var post = bed.App.Firestore.Document("blogs/p1");

        var update = post.UpdateAsync(field, value);

        if (allowed) bed.Await(update);
        else Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(update).ErrorCode);
        Assert.Equal(counters, Counters(bed));
        Assert.Equal("Post", bed.App.Backend.AdminGetDocument("blogs/p1")!["title"]);
    }

    /// <summary>Merge writes whose literal dotted keys spell a nested field of the post.</summary>
    static Dictionary<string, object?> DottedKeyWrite(string name) => name switch
    {
        "a counter as one key" => Map(("reactions.hearts", 6L)),
        "a counter masked by its own key" => Map(("reactions", Map(("hearts", 99L))), ("reactions.hearts", 5L)),
        "the text masked by its own key" => Map(("title", Map(("en", "Hacked"))), ("title.en", "Post")),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [InlineData("a counter as one key")]
    [InlineData("a counter masked by its own key")]
    [InlineData("the text masked by its own key")]
    public void A_literal_dotted_key_is_not_the_nested_field_it_spells_so_a_post_cannot_be_rewritten_with_one(string write)
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", Map(("en", "Post"))), ("reactions", Map(("hearts", 5L)))));
        bed.SignInAnonymously();

        var merge = bed.App.Firestore.Document("blogs/p1").SetAsync(DottedKeyWrite(write), SetOptions.MergeAll);

        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(merge).ErrorCode);
        var stored = bed.App.Backend.AdminGetDocument("blogs/p1")!;
        Assert.Equal(new[] { "reactions", "title" }, stored.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("5,-,-", Counters(bed));
        Assert.Equal(Map(("en", "Post")), stored["title"]);
    }

    [Theory]
    [InlineData("batch", new[] { 1, 1, 1, 1, 1 }, false, "-,5,-")]
    [InlineData("transaction", new[] { 1, 1, 1, 1, 1 }, false, "-,5,-")]
    [InlineData("batch", new[] { -1, -1 }, false, "-,5,-")]
    [InlineData("batch", new[] { 1 }, true, "-,6,-")]
    [InlineData("transaction", new[] { 1, 1, -1 }, true, "-,6,-")]
    public void A_counter_moves_by_at_most_one_per_commit_however_many_increments_it_holds(string commit, int[] increments, bool allowed, string counters)
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "Post"), ("reactions", Map(("likes", 5L)))));
        bed.SignInAnonymously();
        var firestore = bed.App.Firestore;
        var post = firestore.Document("blogs/p1");
        Dictionary<string, object?> Step(int by) => Map(("reactions.likes", FieldValue.Increment((long)by)));

        Task write;
        if (commit == "batch")
        {
            var batch = firestore.StartBatch();
            foreach (var by in increments) batch.Update(post, Step(by));
            write = batch.CommitAsync();
        }
        else
        {
            write = firestore.RunTransactionAsync(transaction =>
            {
                foreach (var by in increments) transaction.Update(post, Step(by));
                return Task.CompletedTask;
            });
        }

        if (allowed) bed.Await(write);
        else Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(write).ErrorCode);
        Assert.Equal(counters, Counters(bed));
    }

    [Fact]
    public void Posts_cannot_be_created_or_deleted_by_users_but_their_own_reaction_record_can_be_written()
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "Post")));
        var uid = bed.SignInAnonymously().UserId;
        var firestore = bed.App.Firestore;

        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/new").SetAsync(Map(("title", "Mine")))).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/p1").DeleteAsync()).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/p1/reactions/someone-else").SetAsync(Map(("isLiked", true)))).ErrorCode);

        var mine = firestore.Document($"blogs/p1/reactions/{uid}");
        bed.Await(mine.SetAsync(Map(("isHeart", false), ("isLiked", true), ("isSmiley", false)), SetOptions.MergeAll));
        Assert.True(bed.Await(mine.GetSnapshotAsync()).GetValue<bool>("isLiked"));
    }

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
        using var bed = new AppCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        // Each collection's record as the app writes it: a story, or a support form's message.
        var story = collection == "cat-of-the-week-requests";
        var text = story ? "story" : "message";
        var data = story
            ? Map(("petName", "Tom"), ("story", "Hello"), ("email", ""), ("photos", new List<object?>()), ("createdAt", CloudTimestamp.GetCurrentTimestamp()))
            : Map(("email", ""), ("message", "Hello"), ("createdAt", CloudTimestamp.GetCurrentTimestamp()));
        if (author is not null) data["userId"] = author == "own" ? uid : "someone-else";
        var request = bed.App.Firestore.Collection(collection).Document();

        var create = request.SetAsync(data, SetOptions.MergeAll);

        if (!allowed)
        {
            Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(create).ErrorCode);
            return;
        }
        bed.Await(create);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(request.SetAsync(Map(("message", "Changed")), SetOptions.MergeAll)).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(request.GetSnapshotAsync()).ErrorCode);
        Assert.Equal("Hello", bed.App.Backend.AdminGetDocument(request.Path)![text]);
    }

    [Fact]
    public void Another_users_objects_are_refused_and_a_missing_one_is_not_found()
    {
        using var bed = new AppCloudBed();
        var other = bed.Open("other-device");
        var otherUid = bed.SignInAnonymously(other).UserId;
        bed.Await(other.Storage.PutBytesAsync($"users/{otherUid}/profile-photo.jpg", new byte[] { 9 }));
        var uid = bed.SignInAnonymously().UserId;
        var storage = bed.App.Storage;

        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(storage.GetBytesAsync($"users/{otherUid}/profile-photo.jpg", MaxDownloadBytes)).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(storage.PutBytesAsync($"users/{otherUid}/profile-photo.jpg", new byte[] { 1 })).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(storage.PutBytesAsync("blog/cover.png", new byte[] { 1 })).ErrorCode);
        Assert.Equal(CloudErrorCode.NotFound, bed.Fails(storage.GetBytesAsync($"users/{uid}/none.jpg", MaxDownloadBytes)).ErrorCode);

        var story = storage.RootReference.Child($"/cat-of-the-week-requests/{uid}/17_1234.jpg");
        bed.Await(story.PutBytesAsync(new byte[] { 4 }));
        Assert.Equal($"cat-of-the-week-requests/{uid}/17_1234.jpg", story.Path);
        bed.Await(story.DeleteAsync());
        Assert.Equal(CloudErrorCode.NotFound, bed.Fails(story.GetBytesAsync(MaxDownloadBytes)).ErrorCode);
    }
}
