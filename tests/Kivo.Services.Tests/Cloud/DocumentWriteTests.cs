using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

[CloudData]
public sealed class CatModel
{
    [CloudProperty] public string? catName { get; set; }
    [CloudProperty] public int order { get; set; }
    [CloudProperty] public long steps { get; set; }
    [CloudProperty] public double weight { get; set; }
    [CloudProperty] public float rating { get; set; }
    [CloudProperty] public bool indoor { get; set; }
    [CloudProperty] public List<string> personalities { get; set; } = new();
    [CloudProperty] public CloudTimestamp? createdAt { get; set; }
    [CloudProperty] public CloudTimestamp? updatedAt { get; set; }
    [CloudProperty] public Reactions? reactions { get; set; }
    [CloudProperty("funFacts")] public string facts { get; set; } = "none yet";
    public string notStored { get; set; } = "local";
}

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
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var user = bed.App.Firestore.Collection("users").Document(uid);

        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["catName"] = "Tom", ["age"] = "Kitten", ["prefs"] = new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 } }));
        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["catName"] = "Pepper", ["prefs"] = new Dictionary<string, object?> { ["b"] = 3 } }, SetOptions.MergeAll));

        var data = bed.Await(user.GetSnapshotAsync()).ToDictionary()!;
        Assert.Equal("Pepper", data["catName"]);
        Assert.Equal("Kitten", data["age"]);
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1L, ["b"] = 3L }, data["prefs"]);

        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["catName"] = "Only" }));
        Assert.Equal(new[] { "catName" }, bed.Await(user.GetSnapshotAsync()).ToDictionary()!.Keys);
    }

    [Fact]
    public void Dotted_updates_and_increments_change_nested_fields_and_create_absent_ones()
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var cat = bed.App.Firestore.Document($"users/{uid}/cats/c1");
        bed.Await(cat.SetAsync(new Dictionary<string, object?> { ["catName"] = "Tom", ["reactions"] = new Dictionary<string, object?> { ["likes"] = 4 }, ["weight"] = 3.5 }));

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
        Assert.False(data.ContainsKey("catName"));
    }

    [Fact]
    public void An_update_of_a_missing_document_fails_with_not_found()
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var error = bed.Fails(bed.App.Firestore.Document($"users/{uid}/cats/none").UpdateAsync("order", 1));
        Assert.Equal(CloudErrorCode.NotFound, error.ErrorCode);
    }

    [Fact]
    public void Server_timestamps_take_the_commit_time_and_read_back_as_timestamps()
    {
        var time = new ManualTime();
        using var bed = new WiredCloudBed(time);
        var uid = bed.SignInAnonymously().UserId;
        var user = bed.App.Firestore.Collection("users").Document(uid);

        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["createdAt"] = FieldValue.ServerTimestamp, ["updatedAt"] = FieldValue.ServerTimestamp }, SetOptions.MergeAll));
        time.Advance(TimeSpan.FromMinutes(5));
        bed.Await(user.SetAsync(new Dictionary<string, object?> { ["updatedAt"] = FieldValue.ServerTimestamp }, SetOptions.MergeAll));

        var model = bed.Await(user.GetSnapshotAsync()).ConvertTo<CatModel>()!;
        Assert.Equal(new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc), model.createdAt!.Value.ToDateTime());
        Assert.Equal(new DateTime(2025, 6, 1, 12, 5, 0, DateTimeKind.Utc), model.updatedAt!.Value.ToDateTime());
    }

    [Fact]
    public void Models_round_trip_every_value_kind_and_missing_fields_keep_their_defaults()
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var cats = bed.App.Firestore.Collection("users").Document(uid).Collection("cats");
        var written = new CatModel
        {
            catName = "Tom", order = int.MaxValue, steps = long.MaxValue, weight = 4.25, rating = 4.5f, indoor = true,
            personalities = new() { "Curious", "Calm" }, createdAt = new CloudTimestamp(1_700_000_000, 123_456_000),
            reactions = new Reactions { hearts = 1, likes = 2, smiles = 3 }, facts = "Loves boxes", notStored = "changed",
        };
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
        Assert.Equal("local", read.notStored);
        Assert.False(snapshot.ContainsField("notStored"));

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
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var snapshot = bed.Await(bed.App.Firestore.Document($"users/{uid}/cats/missing").GetSnapshotAsync());
        Assert.False(snapshot.Exists);
        Assert.Null(snapshot.ConvertTo<CatModel>());
        Assert.Null(snapshot.ToDictionary());
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("../x")]
    [InlineData("")]
    public void A_document_id_that_would_change_the_path_is_refused(string id)
    {
        using var bed = new WiredCloudBed();
        var error = Assert.Throws<CloudException>(() => bed.App.Firestore.Collection("users").Document(id));
        Assert.Equal(CloudErrorCode.InvalidArgument, error.ErrorCode);
    }

    [Fact]
    public void Empty_path_segments_are_ignored()
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var token = bed.App.Firestore.Document("/users/" + uid + "/metadata/fcmToken");
        Assert.Equal($"users/{uid}/metadata/fcmToken", token.Path);
        Assert.Equal(token, bed.App.Firestore.Collection("users").Document(uid).Collection("metadata").Document("fcmToken"));
        bed.Await(token.SetAsync(new Dictionary<string, object?> { ["token"] = "t" }, SetOptions.MergeAll));
        Assert.True(bed.Await(token.GetSnapshotAsync()).Exists);
    }

    [Fact]
    public void Results_arrive_on_the_main_thread_after_a_frame()
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var mainThread = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        SynchronizationContext? continuedIn = null;

        async Task WriteThenRecord()
        {
            await bed.App.Firestore.Document($"users/{uid}").SetAsync(new Dictionary<string, object?> { ["x"] = 1 });
            continuedOn = Environment.CurrentManagedThreadId;
            continuedIn = SynchronizationContext.Current;
        }

        var task = WriteThenRecord();
        Assert.Null(continuedOn);
        bed.Await(task);
        Assert.Equal(mainThread, continuedOn);
        Assert.Same(bed.Host.Engine.Sync, continuedIn);
    }

    [Fact]
    public void A_transaction_reads_and_writes_together_and_retries_after_a_concurrent_change()
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var counter = bed.App.Firestore.Document($"users/{uid}/counters/visits");
        bed.Await(counter.SetAsync(new Dictionary<string, object?> { ["count"] = 1 }));
        var attempts = 0;

        var result = bed.Await(bed.App.Firestore.RunTransactionAsync(async transaction =>
        {
            attempts++;
            var snapshot = await transaction.GetSnapshotAsync(counter);
            if (attempts == 1) await counter.UpdateAsync("count", FieldValue.Increment(10));
            transaction.Update(counter, new Dictionary<string, object?> { ["count"] = snapshot.GetValue<long>("count") + 1 });
            return true;
        }));

        Assert.True(result);
        Assert.Equal(2, attempts);
        Assert.Equal(12L, bed.Await(counter.GetSnapshotAsync()).GetValue<long>("count"));
    }
}
