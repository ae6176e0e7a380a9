/*
 * Checks what the back end lets a signed-in user, or nobody, do to documents and stored objects.
 * Each test opens its own AppCloudBed, seeds data through the back end's Admin calls or a second
 * device, signs in, and then sends requests through the app's client. Await is used for tasks that
 * must succeed, and Fails for tasks that must fail, whose ErrorCode is then compared. Several
 * tests also read the stored data back, because a refused write must leave it as it was. Seeding
 * has to come before the request under test, or a refusal could not be told from missing data.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.App.Tests.cloud;

/// <summary>The app's access rules to its documents and stored objects, as the back end holds its users to them.</summary>
public sealed class AccessRuleTests
{
    /// <summary>
    /// 10 × 1024 × 1024 bytes. The objects stored here are one byte long, so this limit never
    /// decides a result.
    /// </summary>
    const long MaxDownloadBytes = 10_485_760;

    /// <summary>
    /// Keys are kept exactly as given, dots included: an Update reads "reactions.likes" as a path
    /// to a nested field, while a merging Set is expected to take it literally. A repeated key
    /// throws. The result is a new dictionary that a caller may add to.
    /// </summary>
    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// Two users are signed in at once on separate devices, so the refused calls aim at a document
    /// that really exists and belongs to somebody else.
    /// </summary>
    [Fact]
    public void A_user_reads_and_writes_only_their_own_user_tree()
    {
        using var bed = new AppCloudBed();
        var other = bed.Open("other-device");
        var otherUid = bed.SignInAnonymously(other).UserId;
        // Written by its owner and awaited, so the document is in place before the first user
        // tries to reach it.
        bed.Await(other.Firestore.Document($"users/{otherUid}/cats/c1").SetAsync(Map(("catName", "Tom"))));
        var uid = bed.SignInAnonymously().UserId;
        var firestore = bed.App.Firestore;

        bed.Await(firestore.Document($"users/{uid}/cats/mine").SetAsync(Map(("catName", "Mia"))));
        Assert.True(bed.Await(firestore.Document($"users/{uid}/cats/mine").GetSnapshotAsync()).Exists);

        // The array starts all five calls before the first result is checked. The document
        // users/{otherUid} itself was not written by this test, yet its update must report
        // PermissionDenied and not NotFound, so a refusal does not tell the caller what exists.
        foreach (var refused in new Task[]
                 {
                     firestore.Document($"users/{otherUid}/cats/c1").GetSnapshotAsync(),
                     firestore.Document($"users/{otherUid}/cats/c1").SetAsync(Map(("catName", "Stolen")), SetOptions.MergeAll),
                     firestore.Document($"users/{otherUid}").UpdateAsync("x", 1),
                     firestore.Document($"users/{otherUid}/cats/c1").DeleteAsync(),
                     firestore.Collection($"users/{otherUid}/cats").GetSnapshotAsync(),
                 })
            Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(refused).ErrorCode);
        // Read on the owner's device: the merge and the delete must both have left the name in
        // place.
        Assert.Equal("Tom", bed.Await(other.Firestore.Document($"users/{otherUid}/cats/c1").GetSnapshotAsync()).GetValue<string>("catName"));
    }

    /// <summary>
    /// No sign-in happens here. The post is seeded first, so its refused read comes from the
    /// missing user and not from a missing document.
    /// </summary>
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

    /// <summary>
    /// One commit of a user to the post p1 (likes 5 unless the case says otherwise) and to their own
    /// reaction record: "record FLAGS" merges those flags into the record ("-" deletes it), "COUNTER
    /// VALUE" increments a counter ("+1") or sets it ("=7").
    /// </summary>
    public static TheoryData<string, string, string, bool, string> ReactionCommits => new()
    {
        // record before, likes before, the commit's writes, allowed, counters after
        { "", "5", "record isLiked; likes +1", true, "-,6,-" },
        { "", "5", "likes +1", false, "-,5,-" },
        { "", "5", "record isLiked", false, "-,5,-" },
        { "", "5", "record isLiked; likes +2", false, "-,5,-" },
        { "", "5", "record isLiked; likes =6", true, "-,6,-" },
        { "", "5", "record isLiked; hearts +1", false, "-,5,-" },
        { "", "5", "record isLiked,isHeart; likes +1; hearts +1", true, "1,6,-" },
        { "isLiked", "5", "record isLiked; likes +1", false, "-,5,-" },
        { "isLiked", "5", "record !isLiked; likes +1", false, "-,5,-" },
        { "isLiked", "5", "record !isLiked; likes -1", true, "-,4,-" },
        { "isLiked", "0", "record !isLiked; likes -1", false, "-,0,-" },
        { "isLiked", "0", "record !isLiked; likes =0", true, "-,0,-" },
        { "isLiked", "-1", "record !isLiked; likes =0", true, "-,0,-" },
        { "", "-1", "record isLiked; likes =1", true, "-,1,-" },
        { "isLiked", "5", "record -; likes -1", true, "-,4,-" },
        { "isLiked", "5", "record -", false, "-,5,-" },
        { "", "5", "record isLiked,isNew; likes +1", false, "-,5,-" },
        { "", "5", "other isLiked; likes +1", false, "-,5,-" },
        { "", "5", "record isLiked; likes +1; title =Rewritten", false, "-,5,-" },
        { "", "5", "record isLiked; views +1", false, "-,5,-" },
        // Counts at the top of the range are refused as such: nothing overflows.
        { "", "2147483647", "record isLiked; likes +1", false, "-,2147483647,-" },
        { "", "9223372036854775807", "record isLiked; likes +1", false, "-,9223372036854775807,-" },
        { "", "9223372036854775807", "record isLiked; likes =-9223372036854775808", false, "-,9223372036854775807,-" },
        { "isLiked", "-9223372036854775808", "record !isLiked; likes =9223372036854775807", false, "-,-9223372036854775808,-" },
        { "isLiked", "-9223372036854775808", "record !isLiked; likes =0", true, "-,0,-" },
    };

    /// <summary>
    /// The accepted rows fit one sum: a missing or negative counter counts as 0, switching a flag
    /// on adds 1, and switching it off takes 1 away but stops at 0. So 5 becomes 6, -1 becomes 1
    /// when liked, and 0 stays 0 when unliked. The resulting value is what matters, not how it is
    /// written: "likes =6" passes just as "likes +1" does from 5. A flag that does not change, or a
    /// counter of another reaction, gets the whole commit refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReactionCommits))]
    public void A_counter_moves_by_one_only_in_the_commit_that_flips_the_same_reaction_in_the_users_own_record(
        string recordBefore, string likesBefore, string writes, bool allowed, string counters)
    {
        using var bed = new AppCloudBed();
        // The likes are parsed as long because some rows use the extreme values of that type. The
        // title is seeded so that the last assertion can show it did not change.
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "Post"), ("reactions", Map(("likes", long.Parse(likesBefore, System.Globalization.CultureInfo.InvariantCulture))))));
        var uid = bed.SignInAnonymously().UserId;
        // When the row names no flag, no record is stored at all, so the commit has to create it.
        if (recordBefore.Length > 0) bed.App.Backend.AdminSetDocument($"blogs/p1/reactions/{uid}", Map((recordBefore, true)));
        var firestore = bed.App.Firestore;
        var batch = firestore.StartBatch();
        // Each write splits at its first space: "record isLiked,isHeart" gives the target "record"
        // and the change "isLiked,isHeart". All writes go into one batch, since the counter and
        // the flag are judged together.
        foreach (var write in writes.Split("; "))
        {
            var (target, change) = (write[..write.IndexOf(' ', StringComparison.Ordinal)], write[(write.IndexOf(' ', StringComparison.Ordinal) + 1)..]);
            if (target is "record" or "other")
            {
                // "other" points at a record under a different user id, which must not justify a
                // counter change by this user.
                var record = firestore.Document($"blogs/p1/reactions/{(target == "record" ? uid : "someone-else")}");
                // A lone "-" deletes the record, which counts as switching its flags off.
                // Otherwise each name becomes a flag, false if it starts with "!", so "!isLiked"
                // merges isLiked = false and leaves unnamed flags alone.
                if (change == "-") batch.Delete(record);
                else batch.Set(record, change.Split(',').ToDictionary(f => f.TrimStart('!'), f => (object?)!f.StartsWith('!')), SetOptions.MergeAll);
            }
            else
            {
                // The dotted path changes one counter inside the reactions map. Updating
                // "reactions" as a whole would replace its other counters.
                var field = target == "title" ? "title" : "reactions." + target;
                // The first character picks the kind of write: "+1" and "-1" are parsed with their
                // sign into an increment, while "=6" drops the "=" and sets 6. A negative value
                // can thus be set as "=-9223372036854775808" without being taken for an increment.
                // The title arm stands before the last one so that its text is not parsed as a
                // number.
                object? value = change[0] switch
                {
                    '+' or '-' when target != "title" => FieldValue.Increment(long.Parse(change, System.Globalization.CultureInfo.InvariantCulture)),
                    _ when target == "title" => change[1..],
                    _ => long.Parse(change[1..], System.Globalization.CultureInfo.InvariantCulture),
                };
                batch.Update(firestore.Document("blogs/p1"), Map((field, value)));
            }
        }

        // Only started here, because the row decides whether success or refusal is expected.
        var commit = batch.CommitAsync();

        if (allowed) bed.Await(commit);
        else Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(commit).ErrorCode);
        // Checked after a refusal too: a batch applies as a whole or not at all, so no counter may
        // have moved.
        Assert.Equal(counters, Counters(bed));
        Assert.Equal("Post", bed.App.Backend.AdminGetDocument("blogs/p1")!["title"]);
    }

    /// <summary>
    /// Sends the same change many times without waiting in between, once as batches and once as
    /// transactions, since both ways of committing must obey the same rule.
    /// </summary>
    [Theory]
    [InlineData("batch")]
    [InlineData("transaction")]
    public void However_many_commits_a_user_sends_each_counter_moves_once_up_and_once_down(string commit)
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "Post"), ("reactions", Map(("likes", 5L)))));
        var uid = bed.SignInAnonymously().UserId;
        var firestore = bed.App.Firestore;
        var post = firestore.Document("blogs/p1");
        var record = firestore.Document($"blogs/p1/reactions/{uid}");
        // Starts one commit that sets the flag and moves the counter by the given amount as many
        // times as steps says. The returned task is not awaited, so callers can have many commits
        // under way together.
        Task Send(bool liked, long by, int steps = 1)
        {
            if (commit == "batch")
            {
                var batch = firestore.StartBatch().Set(record, Map(("isLiked", liked)), SetOptions.MergeAll);
                for (var i = 0; i < steps; i++) batch.Update(post, Map(("reactions.likes", FieldValue.Increment(by))));
                return batch.CommitAsync();
            }
            // The transaction reads nothing first, so it sends the writes blindly, just as the
            // batch does, and leaves the decision to the back end.
            return firestore.RunTransactionAsync(transaction =>
            {
                transaction.Set(record, Map(("isLiked", liked)), SetOptions.MergeAll);
                for (var i = 0; i < steps; i++) transaction.Update(post, Map(("reactions.likes", FieldValue.Increment(by))));
                return Task.CompletedTask;
            });
        }

        // Steps inside one commit add up to what the commit does.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(Send(true, 1, steps: 5)).ErrorCode);
        // ToList starts all hundred commits now and keeps their tasks. Without it, each later pass
        // over the query would send a hundred more. The refused five-step commit before this must
        // have left likes at 5.
        var ups = Enumerable.Range(0, 100).Select(_ => Send(true, 1)).ToList();
        // Waits for completion and not for success, because 99 of these tasks are expected to
        // fail.
        bed.WaitUntil(() => ups.All(t => t.IsCompleted));
        // The first commit to land switches isLiked on and moves likes from 5 to 6. The others
        // find the flag already on, so their increments are refused.
        Assert.Equal(1, ups.Count(t => t.IsCompletedSuccessfully));
        Assert.Equal("-,6,-", Counters(bed));
        // Sent only after every up has finished, so the flag is on and exactly one of the thirty
        // can switch it off, bringing 6 back to 5.
        var downs = Enumerable.Range(0, 30).Select(_ => Send(false, -1)).ToList();
        bed.WaitUntil(() => downs.All(t => t.IsCompleted));
        Assert.Equal(1, downs.Count(t => t.IsCompletedSuccessfully));
        Assert.Equal("-,5,-", Counters(bed));
    }

    /// <summary>Merge writes whose literal dotted keys spell a nested field of the post.</summary>
    static Dictionary<string, object?> DottedKeyWrite(string name) => name switch
    {
        "a counter as one key" => Map(("reactions.hearts", 6L)),
        "a counter masked by its own key" => Map(("reactions", Map(("hearts", 99L))), ("reactions.hearts", 5L)),
        "the text masked by its own key" => Map(("title", Map(("en", "Hacked"))), ("title.en", "Post")),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// In the masked cases a nested map carries the forged value (99, "Hacked") while a dotted key
    /// repeats the stored one (5, "Post"). A check that mistook the dotted key for the nested field
    /// would see no change and let the forged value through.
    /// </summary>
    [Theory]
    [InlineData("a counter as one key")]
    [InlineData("a counter masked by its own key")]
    [InlineData("the text masked by its own key")]
    public void A_literal_dotted_key_is_not_the_nested_field_it_spells_so_a_post_cannot_be_rewritten_with_one(string write)
    {
        using var bed = new AppCloudBed();
        // These values must match the ones DottedKeyWrite puts under its dotted keys, or the
        // masked cases would no longer look like unchanged data.
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", Map(("en", "Post"))), ("reactions", Map(("hearts", 5L)))));
        bed.SignInAnonymously();

        var merge = bed.App.Firestore.Document("blogs/p1").SetAsync(DottedKeyWrite(write), SetOptions.MergeAll);

        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(merge).ErrorCode);
        var stored = bed.App.Backend.AdminGetDocument("blogs/p1")!;
        // Exactly these two keys may remain, which also shows that no top-level field named
        // "title.en" or "reactions.hearts" was stored.
        Assert.Equal(new[] { "reactions", "title" }, stored.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("5,-,-", Counters(bed));
        Assert.Equal(Map(("en", "Post")), stored["title"]);
    }

    /// <summary>
    /// The post is seeded without a reactions map, so the accepted batch also covers the first
    /// reaction a post receives.
    /// </summary>
    [Fact]
    public void Posts_cannot_be_created_or_deleted_by_users_but_their_own_reaction_record_can_be_written_with_its_counter()
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/p1", Map(("title", "Post")));
        var uid = bed.SignInAnonymously().UserId;
        var firestore = bed.App.Firestore;

        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/new").SetAsync(Map(("title", "Mine")))).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/p1").DeleteAsync()).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(firestore.Document("blogs/p1/reactions/someone-else").SetAsync(Map(("isLiked", true)))).ErrorCode);

        var mine = firestore.Document($"blogs/p1/reactions/{uid}");
        // Only isLiked is switched on, so only likes moves. The two flags written as false in a
        // new record are no change and need no counter beside them.
        bed.Await(firestore.StartBatch()
            .Set(mine, Map(("isHeart", false), ("isLiked", true), ("isSmiley", false)), SetOptions.MergeAll)
            .Update(firestore.Document("blogs/p1"), Map(("reactions.likes", FieldValue.Increment(1L))))
            .CommitAsync());
        Assert.True(bed.Await(mine.GetSnapshotAsync()).GetValue<bool>("isLiked"));
    }

    /// <summary>
    /// The author column gives the userId field: "own" is the signed-in user, "other" a different
    /// id, and null leaves the field out. A missing id is accepted for cat-of-the-week-requests but
    /// not for contact-us-messages, while a wrong id is refused in both. A collection the rules do
    /// not know is refused even with the right id.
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
        using var bed = new AppCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        // Each collection's record as the app writes it: a story, or a support form's message.
        var story = collection == "cat-of-the-week-requests";
        // Names the field that holds the text, so the final check reads the right one for either
        // kind of record.
        var text = story ? "story" : "message";
        var data = story
            ? Map(("petName", "Tom"), ("story", "Hello"), ("email", ""), ("photos", new List<object?>()), ("createdAt", CloudTimestamp.GetCurrentTimestamp()))
            : Map(("email", ""), ("message", "Hello"), ("createdAt", CloudTimestamp.GetCurrentTimestamp()));
        // With a null author the key stays absent, which is not the same as storing a null userId.
        if (author is not null) data["userId"] = author == "own" ? uid : "someone-else";
        // Document() without a name picks a new id, so the merge below creates a document and does
        // not change an existing one.
        var request = bed.App.Firestore.Collection(collection).Document();

        var create = request.SetAsync(data, SetOptions.MergeAll);

        if (!allowed)
        {
            Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(create).ErrorCode);
            return;
        }
        bed.Await(create);
        // Once created, a request is closed even to its author, for changes and for reading. That
        // is why the stored text is then read through the Admin call.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(request.SetAsync(Map(("message", "Changed")), SetOptions.MergeAll)).ErrorCode);
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(request.GetSnapshotAsync()).ErrorCode);
        Assert.Equal("Hello", bed.App.Backend.AdminGetDocument(request.Path)![text]);
    }

    /// <summary>
    /// Separates the two refusals: PermissionDenied for a path the user may not use, whether or not
    /// an object is there, and NotFound for a permitted path that holds nothing.
    /// </summary>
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
        // The path lies in the user's own tree, so the request gets past the access check and
        // fails only on the missing object.
        Assert.Equal(CloudErrorCode.NotFound, bed.Fails(storage.GetBytesAsync($"users/{uid}/none.jpg", MaxDownloadBytes)).ErrorCode);

        // The leading slash is given on purpose: the reference must drop it, so that Path has the
        // same form as the other object paths.
        var story = storage.RootReference.Child($"/cat-of-the-week-requests/{uid}/17_1234.jpg");
        bed.Await(story.PutBytesAsync(new byte[] { 4 }));
        Assert.Equal($"cat-of-the-week-requests/{uid}/17_1234.jpg", story.Path);
        bed.Await(story.DeleteAsync());
        // NotFound proves both that the delete took effect and that the user may still read under
        // this path.
        Assert.Equal(CloudErrorCode.NotFound, bed.Fails(story.GetBytesAsync(MaxDownloadBytes)).ErrorCode);
    }
}
