/*
 * Checks that a SearchIndex opened over 120 posts it has not indexed, or has indexed under another
 * version, answers at once from what is in and later finds everything. The tests hold the
 * background catch-up through the BetweenSteps hook and an event, search and write while it stands
 * still, then set the event and poll IsCaughtUp. The hook must be in place before the catch-up
 * starts, or the steps would run past the point to be held.
 */
using System.Globalization;
using Kivo.Services.Cloud;
using Kivo.Services.Cloud.Backend;
using Kivo.Services.Cloud.Search;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

/// <summary>The index catching up with posts it has not seen (a large seed, an upgrade) while searches and reads go on.</summary>
public sealed class SearchCatchUpTests
{
    const int Posts = 120;

    /// <summary>
    /// A higher day gives a later dateCreated, by 86,400 seconds a day, and so a newer post. Tests
    /// use the post's number as its day, which makes the highest id the newest.
    /// </summary>
    static Dictionary<string, object?> Post(string title, int day) => new()
    {
        ["dateCreated"] = new CloudTimestamp(1_740_000_000 + day * 86_400L, 0),
        ["title"] = new Dictionary<string, object?> { ["en"] = title },
        ["text"] = new Dictionary<string, object?> { ["en"] = "A cat sleeps in the sun." },
        ["tags"] = new List<object?> { "CAT_CARE" },
    };

    /// <summary>
    /// The fixed width keeps one id from being the beginning of another: unpadded, a search for
    /// post 5 could also match posts 50 to 59.
    /// </summary>
    static string Id(int i) => "post-" + i.ToString("000", CultureInfo.InvariantCulture);

    [Fact]
    public void Searches_and_reads_answer_while_the_index_catches_up_and_then_everything_is_found()
    {
        using var folder = new TempFolder("search-catch-up");
        var directory = folder.File("cloud");
        // The posts are written through a bare backend that is closed again before an index
        // exists, so the whole set is left for the catch-up.
        using (var writer = CloudBackend.Open(directory))
            writer.AdminSetDocuments(Enumerable.Range(0, Posts).Select(i => new KeyValuePair<string, IDictionary<string, object?>>("blogs/" + Id(i), Post("Tabby " + Id(i), i))));

        var log = new RecordingLog();
        using var backend = CloudBackend.Open(directory);
        using var index = new SearchIndex(backend, backend.Settings.Search, log);
        // The catch-up is held after its third step, with most of the posts still to come.
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var steps = 0;
        // Only the fourth call blocks. Earlier and later calls return at once, so after the
        // release the catch-up runs on to its end. The time limit keeps a failed test from leaving
        // the thread stuck.
        index.BetweenSteps = () =>
        {
            if (++steps != 4) return;
            held.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        index.StartCatchUp();
        // Searching before the catch-up stands still would race with it and make the checks on a
        // half-filled index unreliable.
        Assert.True(held.Wait(TimeSpan.FromSeconds(30)));

        // A search answers from what is in (the newest posts come first, so its first page is already the right one) without catching up itself.
        var early = index.Query("tabby", 20, 0).Hits.Select(h => h.ObjectId).ToList();
        Assert.NotEmpty(early);
        // Ids are expected to count down from post-119 without a gap, however many are in; a full
        // page of 20 would end at post-100.
        Assert.Equal(Enumerable.Range(0, early.Count).Select(i => Id(Posts - 1 - i)), early);
        Assert.False(index.IsCaughtUp);
        // Post 0 is the oldest and the catch-up goes from new to old, so it cannot be in yet.
        Assert.Empty(index.Query(Id(0), 20, 0).Hits);
        // The feed reads as ever.
        var feed = backend.Documents.Query(null, admin: true, new QuerySpec("blogs", [new QueryFilter("tags", FilterOperator.ArrayContains, "CAT_CARE")],
            [new QueryOrder("dateCreated", Descending: true)], 10, null));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "blogs/" + Id(Posts - 1 - i)), feed.Select(d => d.Path));

        // Meanwhile a new post comes, the oldest one changes its words and another one goes: searches see all three at once.
        backend.AdminSetDocument("blogs/new", Post("Tabby newcomer", Posts + 1));
        // Post 0 has not been reached by the catch-up, so its new words must enter the index
        // through this write.
        backend.AdminSetDocument("blogs/" + Id(0), Post("Ginger " + Id(0), 0));
        backend.Documents.Commit(null, admin: true, [new WriteOperation(WriteKind.Delete, "blogs/" + Id(1), null)], null);
        Assert.Equal(new[] { "new" }, index.Query("newcomer", 20, 0).Hits.Select(h => h.ObjectId));
        Assert.Equal(new[] { Id(0) }, index.Query("ginger", 20, 0).Hits.Select(h => h.ObjectId));
        // Still not caught up, so the hits above came from the writes themselves and not from a
        // finished catch-up.
        Assert.False(index.IsCaughtUp);

        release.Set();
        // The loop below gives up at the deadline, and the assert after it then reports the
        // failure instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!index.IsCaughtUp && DateTime.UtcNow < deadline) Thread.Sleep(10);

        Assert.True(index.IsCaughtUp);
        Assert.Equal(0, index.Pending);
        var all = index.Query("tabby", 1000, 0).Hits.Select(h => h.ObjectId).ToList();
        // Post 0 is a ginger now and post 1 is deleted, which leaves the new post and then
        // post-119 down to post-002, 119 hits in all. The resumed catch-up must bring back neither
        // the old words nor the deleted post.
        Assert.Equal(new[] { "new" }.Concat(Enumerable.Range(2, Posts - 2).Reverse().Select(Id)), all);
        Assert.Equal(new[] { Id(0) }, index.Query("ginger", 20, 0).Hits.Select(h => h.ObjectId));
        Assert.Single(index.Query(Id(5), 20, 0).Hits);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void An_index_of_an_older_version_is_built_again_without_holding_up_the_first_search()
    {
        using var folder = new TempFolder("search-upgrade");
        var directory = folder.File("cloud");
        using (var app = CloudApp.Create(new CloudOptions { CloudDirectory = directory, Log = new RecordingLog() }))
        {
            app.Backend.AdminSetDocuments(Enumerable.Range(0, Posts).Select(i => new KeyValuePair<string, IDictionary<string, object?>>("blogs/" + Id(i), Post("Tabby " + Id(i), i))));
            // The index is filled before its version is set back, so the empty first search below
            // is due to the version and not to posts that were never indexed.
            app.Search.CatchUp();
            app.Backend.SetMeta("search_version", "1");
        }

        using var backend = CloudBackend.Open(directory);
        using var index = new SearchIndex(backend, backend.Settings.Search, new RecordingLog());
        using var release = new ManualResetEventSlim();
        // Each step waits here until the event is set. A manual-reset event stays set, so one Set
        // lets all the remaining steps through.
        index.BetweenSteps = () => release.Wait(TimeSpan.FromSeconds(30));

        // Nothing is in yet, and the first search (which starts the catch-up) does not wait for it.
        Assert.False(index.IsCaughtUp);
        Assert.Empty(index.Query("tabby", 20, 0).Hits);
        release.Set();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!index.IsCaughtUp && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(Posts, index.Query("tabby", 1000, 0).Hits.Count);
        Assert.Equal(Id(Posts - 1), index.Query("tabby", 20, 0).Hits[0].ObjectId);
        // The older index's tables are gone with it.
        Assert.Equal(new[] { "search_titles", "search_words" }, backend.Locked(connection =>
        {
            using var tables = connection.CreateCommand();
            // Tables that SQLite keeps behind a virtual table have a plain CREATE TABLE statement,
            // so the LIKE leaves them out. The sorting gives the list a fixed order to compare.
            tables.CommandText = "SELECT name FROM sqlite_master WHERE sql LIKE 'CREATE VIRTUAL TABLE%' ORDER BY name";
            using var reader = tables.ExecuteReader();
            var names = new List<string>();
            while (reader.Read()) names.Add(reader.GetString(0));
            return names;
        }));
    }

    sealed class RecordingLog : ICloudLog
    {
        public List<string> Warnings { get; } = new();

        public void Warning(string message)
        {
            // The catch-up runs on another thread than the test, so adding to the list needs the
            // lock.
            lock (Warnings) Warnings.Add(message);
        }
    }
}
