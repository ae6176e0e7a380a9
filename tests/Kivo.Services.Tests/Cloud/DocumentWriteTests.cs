/*
 * Tests what document writes store and what reads give back. Each test signs in on a
 * ManualCloudBed, since the paths lie under the user's own document, and uses Await or Fails to
 * run the bed until a task ends. Plain sets, merges, dotted updates, field operations, model
 * conversion and transactions are checked through snapshots. Refused writes are compared with the
 * back end's stored document, to show that nothing changed. RefusedWrite and LimitWrite turn the
 * name of a theory case into the write to try.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

/// <summary>
/// One property for each kind of value the round trip covers. The attribute decides what is stored,
/// under the property's own name unless another is given. Renaming a property therefore changes its
/// field name, and the string keys used in the tests no longer match.
/// </summary>
[CloudData]
public sealed class CatModel
{
    [CloudProperty] public string? catName { get; set; }
    [CloudProperty] public int order { get; set; }
    [CloudProperty] public long steps { get; set; }
    [CloudProperty] public double weight { get; set; }
    [CloudProperty] public float rating { get; set; }
    [CloudProperty] public bool indoor { get; set; }
    /// <summary>
    /// Starts as an empty list, so a document without this field gives a model with no entries
    /// rather than null.
    /// </summary>
    [CloudProperty] public List<string> personalities { get; set; } = new();
    /// <summary>
    /// Nullable, so that an absent field can be told from a stored time.
    /// </summary>
    [CloudProperty] public CloudTimestamp? createdAt { get; set; }
    [CloudProperty] public CloudTimestamp? updatedAt { get; set; }
    [CloudProperty] public Reactions? reactions { get; set; }
    /// <summary>
    /// Stored as "funFacts"; the initial text lets a test see that a missing field leaves the
    /// property alone.
    /// </summary>
    [CloudProperty("funFacts")] public string facts { get; set; } = "none yet";
    /// <summary>
    /// Has no attribute, so it is neither written nor read and keeps its initial value in a model
    /// made from a document.
    /// </summary>
    public string notStored { get; set; } = "local";
}

/// <summary>
/// Stored as a map inside the cat document, so one counter can be reached by a dotted path such as
/// "reactions.likes".
/// </summary>
[CloudData]
public sealed class Reactions
{
    [CloudProperty] public int hearts { get; set; }
    [CloudProperty] public int likes { get; set; }
    [CloudProperty] public int smiles { get; set; }
}

public sealed class DocumentWriteTests
{
    [Fact]
    public void A_merge_write_keeps_the_fields_it_does_not_name()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var user = bed.App.Firestore.Collection("users").Document(uid);

        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["catName"] = "Tom", ["age"] = "Kitten", ["prefs"] = new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 } }));
        // The merge goes into nested maps: prefs {a: 1, b: 2} merged with {b: 3} gives {a: 1, b:
        // 3}, and age is untouched.
        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["catName"] = "Pepper", ["prefs"] = new Dictionary<string, object?> { ["b"] = 3 } }, SetOptions.MergeAll));

        var data = bed.Await(user.GetSnapshotAsync()).ToDictionary()!;
        Assert.Equal("Pepper", data["catName"]);
        Assert.Equal("Kitten", data["age"]);
        // Whole numbers come back as long whatever type was written, hence 1L and 3L for the ints
        // above.
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1L, ["b"] = 3L }, data["prefs"]);

        // Without MergeAll a set replaces the whole document, so every field not named is gone.
        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["catName"] = "Only" }));
        Assert.Equal(new[] { "catName" }, bed.Await(user.GetSnapshotAsync()).ToDictionary()!.Keys);
    }

    [Fact]
    public void Dotted_updates_and_increments_change_nested_fields_and_create_absent_ones()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var cat = bed.App.Firestore.Document($"users/{uid}/cats/c1");
        bed.Await(cat.SetAsync(new Dictionary<string, object?> { ["catName"] = "Tom", ["reactions"] = new Dictionary<string, object?> { ["likes"] = 4 }, ["weight"] = 3.5 }));

        // An increment adds to the stored number, and an absent field counts as zero: likes goes
        // from 4 to 5, weight from 3.5 to 3.75, hearts becomes -1 and steps 10. The path
        // "owner.name" creates the missing owner map.
        bed.Await(cat.UpdateAsync(new Dictionary<string, object?>
        {
            ["reactions.likes"] = FieldValue.Increment(1),
            ["reactions.hearts"] = FieldValue.Increment(-1),
            ["weight"] = FieldValue.Increment(0.25),
            ["steps"] = FieldValue.Increment(10L),
            ["owner.name"] = "Ann",
        }));
        bed.Await(cat.UpdateAsync("catName", FieldValue.Delete));

        var data = bed.Await(cat.GetSnapshotAsync()).ToDictionary()!;
        Assert.Equal(new Dictionary<string, object?> { ["likes"] = 5L, ["hearts"] = -1L }, data["reactions"]);
        Assert.Equal(3.75, data["weight"]);
        Assert.Equal(10L, data["steps"]);
        Assert.Equal(new Dictionary<string, object?> { ["name"] = "Ann" }, data["owner"]);
        // A deleted field has no key at all; it is not kept with a null value.
        Assert.False(data.ContainsKey("catName"));
    }

    [Fact]
    public void An_update_of_a_missing_document_fails_with_not_found()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        // An update needs an existing document, whereas a set creates one.
        var error = bed.Fails(bed.App.Firestore.Document($"users/{uid}/cats/none").UpdateAsync("order", 1));
        Assert.Equal(CloudErrorCode.NotFound, error.ErrorCode);
    }

    [Fact]
    public void Server_timestamps_take_the_commit_time_and_read_back_as_timestamps()
    {
        // The back end gets a clock that moves only by hand, so commit times can be compared
        // exactly.
        var time = new ManualTime();
        using var bed = new ManualCloudBed(time);
        var uid = bed.SignInAnonymously().UserId;
        var user = bed.App.Firestore.Collection("users").Document(uid);

        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["createdAt"] = FieldValue.ServerTimestamp, ["updatedAt"] = FieldValue.ServerTimestamp }, SetOptions.MergeAll));
        time.Advance(TimeSpan.FromMinutes(5));
        // Names updatedAt alone, so createdAt keeps the time of the first commit, 12:00, while
        // updatedAt moves to 12:05.
        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["updatedAt"] = FieldValue.ServerTimestamp }, SetOptions.MergeAll));

        var model = bed.Await(user.GetSnapshotAsync()).ConvertTo<CatModel>()!;
        Assert.Equal(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc), model.createdAt!.Value.ToDateTime());
        Assert.Equal(new DateTime(2025, 6, 1, 12, 5, 0, DateTimeKind.Utc), model.updatedAt!.Value.ToDateTime());
    }

    [Fact]
    public void Models_round_trip_every_value_kind_and_missing_fields_keep_their_defaults()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var cats = bed.App.Firestore.Collection("users").Document(uid).Collection("cats");
        // The largest int and long would expose a conversion to a narrower type or through double,
        // which cannot hold long.MaxValue exactly. The fractions 4.25 and 4.5 are exact in binary,
        // so they can be compared for equality.
        var written = new CatModel
        {
            catName = "Tom", order = int.MaxValue, steps = long.MaxValue, weight = 4.25, rating = 4.5f, indoor = true,
            personalities = new() { "Curious", "Calm" }, createdAt = new CloudTimestamp(1_700_000_000, 123_456_000),
            reactions = new Reactions { hearts = 1, likes = 2, smiles = 3 }, facts = "Loves boxes", notStored = "changed",
        };
        // Without an argument Document makes up an id, which is known before anything is written.
        var reference = cats.Document();
        bed.Await(reference.SetAsync(written, SetOptions.MergeAll));

        var snapshot = bed.Await(reference.GetSnapshotAsync());
        var read = snapshot.ConvertTo<CatModel>()!;
        Assert.Equal(reference, snapshot.Reference);
        Assert.Equal(20, reference.Id.Length);
        Assert.Equal(("Tom", int.MaxValue, long.MaxValue, 4.25, 4.5f, true), (read.catName, read.order, read.steps, read.weight, read.rating, read.indoor));
        Assert.Equal(written.personalities, read.personalities);
        Assert.Equal(written.createdAt, read.createdAt);
        Assert.Equal((1, 2, 3), (read.reactions!.hearts, read.reactions.likes, read.reactions.smiles));
        Assert.Equal("Loves boxes", read.facts);
        // The written model held "changed"; reading "local" shows that the value was never
        // restored, and the next check that it was never stored.
        Assert.Equal("local", read.notStored);
        Assert.False(snapshot.ContainsField("notStored"));

        // Only catName is stored here, so the other properties show what conversion does with
        // missing fields: they keep the values a new CatModel starts with.
        var sparse = cats.Document("sparse");
        bed.Await(sparse.SetAsync(new Dictionary<string, object?> { ["catName"] = "Mia" }));
        var partial = bed.Await(sparse.GetSnapshotAsync()).ConvertTo<CatModel>()!;
        Assert.Equal(("Mia", 0, "none yet", 0), (partial.catName, partial.order, partial.facts, partial.personalities.Count));
        Assert.Null(partial.updatedAt);
        Assert.Null(partial.reactions);
    }

    [Fact]
    public void A_missing_document_reads_as_not_existing_and_converts_to_nothing()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        // Reading a missing document is not an error, unlike updating one; callers must look at
        // Exists or handle the null results.
        var snapshot = bed.Await(bed.App.Firestore.Document($"users/{uid}/cats/missing").GetSnapshotAsync());
        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.ConvertTo<CatModel>());
        Assert.Null(snapshot.ToDictionary());
    }

    /// <summary>
    /// A slash would add segments, ".." could point elsewhere, and an empty id would name no
    /// document.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("../x")]
    [InlineData("")]
    public void A_document_id_that_would_change_the_path_is_refused(string id)
    {
        using var bed = new ManualCloudBed();
        // The refusal is thrown by Document itself, before there is a task, so it is caught with
        // Assert.Throws and not with Fails.
        var error = Assert.Throws<CloudException>(() => bed.App.Firestore.Collection("users").Document(id));
        Assert.Equal(CloudErrorCode.InvalidArgument, error.ErrorCode);
    }

    [Fact]
    public void Empty_path_segments_are_ignored()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        // The leading slash yields an empty first segment, which is dropped. The reference
        // therefore equals the one built step by step below.
        var token = bed.App.Firestore.Document("/users/" + uid + "/metadata/fcmToken");
        Assert.Equal($"users/{uid}/metadata/fcmToken", token.Path);
        Assert.Equal(token, bed.App.Firestore.Collection("users").Document(uid).Collection("metadata").Document("fcmToken"));
        bed.Await(token.SetAsync(new Dictionary<string, object?> { ["token"] = "t" }, SetOptions.MergeAll));
        Assert.True(bed.Await(token.GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void Results_arrive_on_the_main_thread_when_it_next_runs()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var mainThread = Environment.CurrentManagedThreadId;
        // Stays null until the code after the await has run, which lets the test see when that
        // happens.
        int? continuedOn = null;
        SynchronizationContext? continuedIn = null;

        async Task WriteThenRecord()
        {
            await bed.App.Firestore.Document($"users/{uid}").SetAsync(new Dictionary<string, object?> { ["x"] = 1 });
            continuedOn = Environment.CurrentManagedThreadId;
            continuedIn = SynchronizationContext.Current;
        }

        // Runs on this thread up to the await and then returns. The null check after it shows that
        // the rest was not run at once, but waits until the bed runs.
        var task = WriteThenRecord();
        Assert.Null(continuedOn);
        bed.Await(task);
        Assert.Equal(mainThread, continuedOn);
        // Being on the same thread is not enough: the continuation must also run in the
        // scheduler's context, so that later awaits come back there too.
        Assert.Same(bed.Scheduler.Context, continuedIn);
    }

    [Fact]
    public void A_transaction_reads_and_writes_together_and_retries_after_a_concurrent_change()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var counter = bed.App.Firestore.Document($"users/{uid}/counters/visits");
        bed.Await(counter.SetAsync(new Dictionary<string, object?> { ["count"] = 1 }));
        var attempts = 0;

        // The first attempt reads 1, but the outside update makes the count 11 before the commit.
        // The body is then run again, reads 11 and writes 12. Without the retry the stale read
        // would store 2 and lose the outside change.
        var result = bed.Await(bed.App.Firestore.RunTransactionAsync(async transaction =>
        {
            attempts++;
            var snapshot = await transaction.GetSnapshotAsync(counter);
            // Written past the transaction to cause the conflict, and only on the first attempt,
            // as otherwise each retry would meet a new one.
            if (attempts == 1) await counter.UpdateAsync("count", FieldValue.Increment(10));
            transaction.Update(counter, new Dictionary<string, object?> { ["count"] = snapshot.GetValue<long>("count") + 1 });
            return true;
        }));

        Assert.True(result);
        // The body can run more than once, so anything it does outside the transaction, like this
        // counter, is repeated.
        Assert.Equal(2, attempts);
        Assert.Equal(12L, bed.Await(counter.GetSnapshotAsync()).GetValue<long>("count"));
    }

    /// <summary>
    /// Builds a field map from pairs; comparing such maps with stored documents needs long values,
    /// because whole numbers are stored as long.
    /// </summary>
    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>Writes the document service refuses, each on a cat document {a: {b: 1, c: 2}, x: 1}.</summary>
    static Task RefusedWrite(DocumentReference cat, string name) => name switch
    {
        "a delete in a plain set" => cat.SetAsync(Map(("x", 2L), ("a", FieldValue.Delete))),
        "a delete in a map of a plain set" => cat.SetAsync(Map(("x", 2L), ("a", Map(("b", FieldValue.Delete))))),
        "a delete nested in a map of an update" => cat.UpdateAsync(Map(("a", Map(("b", FieldValue.Delete))))),
        "one update path the prefix of another" => cat.UpdateAsync(Map(("a.b", 5L), ("a", 2L))),
        "an update without field paths" => cat.UpdateAsync(new Dictionary<string, object?>()),
        "a tilde in a field path" => cat.UpdateAsync("a.b~c", 1L),
        "a star in a field path" => cat.UpdateAsync("a.*", 1L),
        "a slash in a field path" => cat.UpdateAsync("a/b", 1L),
        "a bracket in a field path" => cat.UpdateAsync("a[0]", 1L),
        "a closing bracket in a field path" => cat.UpdateAsync("a.b]", 1L),
        "a batch holding one bad update" => cat.Firestore.StartBatch().Update(cat, Map(("x", 3L))).Update(cat, Map(("a.b", 5L), ("a", 2L))).CommitAsync(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// These names must match the arms of RefusedWrite exactly, since an unknown one throws
    /// ArgumentOutOfRangeException instead of trying a write.
    /// </summary>
    [Theory]
    [InlineData("a delete in a plain set")]
    [InlineData("a delete in a map of a plain set")]
    [InlineData("a delete nested in a map of an update")]
    [InlineData("one update path the prefix of another")]
    [InlineData("an update without field paths")]
    [InlineData("a tilde in a field path")]
    [InlineData("a star in a field path")]
    [InlineData("a slash in a field path")]
    [InlineData("a bracket in a field path")]
    [InlineData("a closing bracket in a field path")]
    [InlineData("a batch holding one bad update")]
    public void A_write_the_document_service_refuses_fails_as_an_invalid_argument_and_changes_nothing(string write)
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var cat = bed.App.Firestore.Document($"users/{uid}/cats/c1");
        // Several cases pair a bad part with a valid change to x, so a write that was applied
        // halfway would show up as x no longer being 1.
        bed.Await(cat.SetAsync(Map(("a", Map(("b", 1L), ("c", 2L))), ("x", 1L))));

        // The refusal arrives through the task and not as an exception from the call, so
        // RefusedWrite can return normally.
        Assert.Equal(CloudErrorCode.InvalidArgument, bed.Fails(RefusedWrite(cat, write)).ErrorCode);

        // In the batch case the first update, x to 3, is valid on its own; x must still be 1,
        // because a batch is applied as a whole or not at all.
        Assert.Equal(Map(("a", Map(("b", 1L), ("c", 2L))), ("x", 1L)), bed.App.Backend.AdminGetDocument(cat.Path));
    }

    [Fact]
    public void A_merge_deletes_only_the_fields_it_names_and_makes_no_map_for_a_delete_alone()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var missing = bed.App.Firestore.Document($"users/{uid}/cats/new");
        var existing = bed.App.Firestore.Document($"users/{uid}/cats/old");
        bed.Await(existing.SetAsync(Map(("b", Map(("c", 1L), ("e", 2L))), ("f", Map(("g", 3L))))));

        // Deleting b.c in a document that does not exist leaves nothing to store for b, so only d
        // is written and no empty b map appears.
        bed.Await(missing.SetAsync(Map(("b", Map(("c", FieldValue.Delete))), ("d", 1L)), SetOptions.MergeAll));
        // In b only c goes and e stays. An empty map has no inner fields to name, so it replaces
        // the value of f and g is lost with it.
        bed.Await(existing.SetAsync(Map(("b", Map(("c", FieldValue.Delete))), ("f", new Dictionary<string, object?>())), SetOptions.MergeAll));

        Assert.Equal(Map(("d", 1L)), bed.App.Backend.AdminGetDocument(missing.Path));
        Assert.Equal(Map(("b", Map(("e", 2L))), ("f", new Dictionary<string, object?>())), bed.App.Backend.AdminGetDocument(existing.Path));
    }

    /// <summary>A map of one field "m" holding maps nested to the given depth; with an array, the innermost map holds [1].</summary>
    static Dictionary<string, object?> Nested(int depth, bool array = false)
    {
        // The array counts as a level of its own, so the loop then adds one map fewer. Nested(20)
        // puts 20 maps under the field "m", and Nested(20, array: true) puts 19 maps and the list
        // there. The document's own outer map is not counted.
        object? value = array ? new List<object?> { 1L } : 1L;
        for (var i = array ? 1 : 0; i < depth; i++) value = Map(("m", value));
        return Map(("m", value));
    }

    /// <summary>
    /// 1024 times 1024 bytes; the test texts use ASCII letters, which take one byte each in UTF-8.
    /// </summary>
    const int MiB = 1_048_576;

    /// <summary>Writes near the document limits: 1 MiB in all and 20 levels of maps and arrays.</summary>
    static Task LimitWrite(DocumentReference cat, string name) => name switch
    {
        "twenty levels of maps" => cat.SetAsync(Nested(20)),
        "twenty-one levels of maps" => cat.SetAsync(Nested(21)),
        "an array at the twentieth level" => cat.SetAsync(Nested(20, array: true)),
        "an array at the twenty-first level" => cat.SetAsync(Nested(21, array: true)),
        "a hundred levels in an update" => cat.UpdateAsync("deep", Nested(100)),
        "a text just under 1 MiB" => cat.SetAsync(Map(("text", new string('x', MiB - 200)))),
        "a text of 1 MiB" => cat.SetAsync(Map(("text", new string('x', MiB)))),
        "a text of 20 MiB" => cat.SetAsync(Map(("text", new string('x', 20 * MiB)))),
        "an update that grows the document past 1 MiB" => cat.UpdateAsync("second", new string('y', MiB / 2)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The cases sit on both sides of each limit: 20 levels pass and 21 fail, and a text 200 bytes
    /// short of 1 MiB leaves room for the field name and other overhead, while a text of exactly 1
    /// MiB does not.
    /// </summary>
    [Theory]
    [InlineData("twenty levels of maps", true)]
    [InlineData("twenty-one levels of maps", false)]
    [InlineData("an array at the twentieth level", true)]
    [InlineData("an array at the twenty-first level", false)]
    [InlineData("a hundred levels in an update", false)]
    [InlineData("a text just under 1 MiB", true)]
    [InlineData("a text of 1 MiB", false)]
    [InlineData("a text of 20 MiB", false)]
    [InlineData("an update that grows the document past 1 MiB", false)]
    public void A_document_holds_at_most_one_mebibyte_and_twenty_levels_of_nesting(string write, bool allowed)
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var cat = bed.App.Firestore.Document($"users/{uid}/cats/c1");
        // Half a mebibyte is stored beforehand. A plain set replaces it, so only the new content
        // counts, but the update adds another half to it and the names push the total past the
        // limit.
        var first = Map(("first", new string('z', MiB / 2)));
        bed.Await(cat.SetAsync(first));

        var task = LimitWrite(cat, write);

        if (!allowed)
        {
            Assert.Equal(CloudErrorCode.InvalidArgument, bed.Fails(task).ErrorCode);
            // The earlier document must survive in full, so the size and depth checks have to come
            // before the stored data is touched.
            Assert.Equal(first, bed.App.Backend.AdminGetDocument(cat.Path));
            return;
        }
        bed.Await(task);
        // What was accepted can be read back, as a whole and in a query.
        Assert.NotEqual(first, bed.Await(cat.GetSnapshotAsync()).ToDictionary());
        // The collection holds only this cat, so a single result shows that a document near the
        // limit also comes through a query.
        Assert.Single(bed.Await(bed.App.Firestore.Collection($"users/{uid}/cats").GetSnapshotAsync()).Documents);
    }
}
