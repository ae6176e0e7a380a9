/*
 * Checks what rules can learn about a write: its server time and how many documents of the
 * collection the same writer has created since a given moment. The ThreeNotesADay rules turn both
 * into a limit of three new documents in 24 hours and keep each count they are told, which the
 * tests then compare. The beds run on a ManualTime, so hours pass only when a test advances it.
 * Single writes, batches and a database without author columns are covered in turn.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Tests.Cloud;

/// <summary>What the rules learn of a write's time and of the writer's earlier documents, for limits per day.</summary>
public sealed class WriterCountTests
{
    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void The_rules_count_the_writers_new_documents_of_a_collection_by_server_time()
    {
        var time = new ManualTime();
        using var bed = new ManualCloudBed(time);
        // Both apps share this one object, so its Counts list holds the writes of both users in
        // the order they were judged.
        var rules = new ThreeNotesADay();
        var app = bed.Open(bed.Options("notes-device") with { Rules = rules });
        var other = bed.Open(bed.Options("other-device") with { Rules = rules });
        bed.SignInAnonymously(app);
        bed.SignInAnonymously(other);
        bed.App.Backend.AdminSetDocument("notes/by-owner", Map(("text", "seeded")));

        var first = app.Firestore.Collection("notes").Document();
        // The notes are created at hours 0, 1 and 2, and the clock stands at hour 3 afterwards.
        // The first is kept so that it can be written again later.
        for (var i = 0; i < 3; i++)
        {
            bed.Await((i == 0 ? first : app.Firestore.Collection("notes").Document()).SetAsync(Map(("text", "hi"))));
            time.Advance(TimeSpan.FromHours(1));
        }
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(app.Firestore.Collection("notes").Document().SetAsync(Map(("text", "one more")))).ErrorCode);
        // Another collection and another writer keep their own counts; a document written again is not new.
        bed.Await(app.Firestore.Collection("drafts").Document().SetAsync(Map(("text", "hi"))));
        bed.Await(other.Firestore.Collection("notes").Document().SetAsync(Map(("text", "hi"))));
        bed.Await(first.SetAsync(Map(("text", "edited"))));
        // In order: the refused fourth note (4), the draft (1), the other user's note (1) and the
        // edit of the first note (3). The count includes the document being created, so a first
        // one gives 1, while an edit adds nothing.
        Assert.Equal(new[] { 4, 1, 1, 3 }, rules.Counts.TakeLast(4));
        Assert.Equal(time.Now, rules.LastTime);

        // The first note leaves the 24 hours a minute after its day is over.
        time.Advance(TimeSpan.FromHours(21));
        // At hour 24 the window starts exactly when the first note was created, and that note
        // still counts, which makes 4. A minute later it is out: the notes of hours 1 and 2 and
        // the new one make 3.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(app.Firestore.Collection("notes").Document().SetAsync(Map(("text", "too early")))).ErrorCode);
        time.Advance(TimeSpan.FromMinutes(1));
        bed.Await(app.Firestore.Collection("notes").Document().SetAsync(Map(("text", "a day later"))));
        Assert.Equal(3, rules.Counts[^1]);
        // Three early notes, one by the other user and the one a day later make 5; the owner's is
        // filtered out and the refused ones were not stored.
        Assert.Equal(5, bed.App.Backend.AdminListDocuments("notes").Count(d => d.Data["text"] is not "seeded"));
    }

    [Fact]
    public void A_batch_counts_its_own_new_documents_so_it_cannot_pass_the_limit_at_once()
    {
        using var bed = new ManualCloudBed(new ManualTime());
        var app = bed.Open(bed.Options("notes-device") with { Rules = new ThreeNotesADay() });
        bed.SignInAnonymously(app);
        var first = app.Firestore.Collection("notes").Document();
        bed.Await(first.SetAsync(Map(("text", "hi"))));

        var batch = app.Firestore.StartBatch();
        for (var i = 0; i < 3; i++) batch.Set(app.Firestore.Collection("notes").Document(), Map(("text", "batched")));
        // One stored note and three in the batch make 4, so the commit fails as a whole.
        Assert.Equal(CloudErrorCode.PermissionDenied, bed.Fails(batch.CommitAsync()).ErrorCode);

        var fits = app.Firestore.StartBatch();
        for (var i = 0; i < 2; i++) fits.Set(app.Firestore.Collection("notes").Document(), Map(("text", "batched")));
        fits.Set(first, Map(("text", "edited")));
        bed.Await(fits.CommitAsync());
        // The first note and the two of the second batch. Any more would mean that the refused
        // batch had left something behind.
        Assert.Equal(3, bed.App.Backend.AdminListDocuments("notes").Count);
    }

    [Fact]
    public void A_cloud_made_before_writers_were_recorded_is_brought_up_to_date_and_its_old_documents_count_for_nobody()
    {
        using var bed = new ManualCloudBed(new ManualTime());
        var before = bed.Open(bed.Options("old-device") with { Rules = new ThreeNotesADay() });
        var uid = bed.SignInAnonymously(before).UserId;
        for (var i = 0; i < 3; i++) bed.Await(before.Firestore.Collection("notes").Document().SetAsync(Map(("text", "old"))));
        before.Dispose();
        // Both apps are closed before the database file is altered directly. Pooling is off so
        // that disposing the connection really closes the file before the cloud is opened again.
        bed.App.Dispose();
        using (var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(bed.CloudDirectory, "cloud.db"), Pooling = false }.ToString()))
        {
            old.Open();
            using var downgrade = old.CreateCommand();
            // Each index goes before its column, because SQLite refuses to drop a column that an
            // index still uses.
            downgrade.CommandText = """
                DROP INDEX documents_by_author; ALTER TABLE documents DROP COLUMN author;
                DROP INDEX objects_by_owner; ALTER TABLE objects DROP COLUMN owner;
                """;
            downgrade.ExecuteNonQuery();
        }

        var rules = new ThreeNotesADay();
        var app = bed.Open(bed.Options("old-device") with { Rules = rules });
        // Opening the same device again keeps the sign-in, so the next note has the same writer as
        // the three old ones. A count of 1 then shows that those are not credited to that user.
        Assert.Equal(uid, app.Auth.CurrentUser?.UserId);
        bed.Await(app.Firestore.Collection("notes").Document().SetAsync(Map(("text", "new"))));

        Assert.Equal(1, rules.Counts[^1]);
        Assert.Equal(4, app.Backend.AdminListDocuments("notes").Count);
    }
}

/// <summary>Anyone signed in may write anywhere, but create at most three documents of a collection in 24 hours; records what it was told.</summary>
file sealed class ThreeNotesADay : CloudRules
{
    public List<int> Counts { get; } = new();
    public DateTimeOffset LastTime { get; private set; }

    public override bool CanRead(string? uid, IReadOnlyList<string> document) => uid is not null;
    public override bool CanList(string? uid, IReadOnlyList<string> collection) => uid is not null;

    public override bool CanWrite(string? uid, IReadOnlyList<string> document, DocumentChange change)
    {
        if (uid is null) return false;
        LastTime = change.Time;
        var count = change.CreatedByWriterSince(change.Time - TimeSpan.FromDays(1));
        // Recorded before the decision, so refused writes appear in the list too.
        Counts.Add(count);
        // A document that already exists may be changed however high the count is; only a new one
        // is held to the limit.
        return change.Before is not null || count <= 3;
    }

    public override bool CanReadObject(string? uid, IReadOnlyList<string> path) => false;
    public override bool CanWriteObject(string? uid, IReadOnlyList<string> path) => false;
}
