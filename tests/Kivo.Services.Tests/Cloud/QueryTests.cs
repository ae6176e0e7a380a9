/*
 * Checks what queries on the document service return: filters, orders, cursors, conversion to
 * models and the index behind them. Most tests seed documents through the backend's Admin calls,
 * which bypass the rules, and then query as an anonymously signed-in user. Results are compared by
 * document id in exact order, so a change in sorting or tie-breaking shows up at once. The last
 * test edits the SQLite index directly and restarts the cloud to see the index rebuilt.
 */
using Kivo.Services.Cloud;
using Kivo.Services.Cloud.Backend;
using Kivo.Testing;
using Microsoft.Data.Sqlite;

namespace Kivo.Services.Tests.Cloud;

/// <summary>
/// The target of ConvertTo. Property names match the stored field names, case included. The seeded
/// posts lack imageUrl, photos and reactions and carry a tags field with no property here, and they
/// still convert.
/// </summary>
[CloudData]
public sealed class PostModel
{
    [CloudProperty] public CloudTimestamp dateCreated { get; set; }
    [CloudProperty] public string? imageUrl { get; set; }
    [CloudProperty] public float rating { get; set; }
    [CloudProperty] public LocalizedText? title { get; set; }
    [CloudProperty] public List<string>? photos { get; set; }
    [CloudProperty] public Reactions? reactions { get; set; }
}

[CloudData]
public sealed class LocalizedText
{
    [CloudProperty] public string? en { get; set; }
    [CloudProperty] public string? de { get; set; }
}

public sealed class QueryTests
{
    /// <summary>
    /// A fixed start keeps the dates, and with them the expected order, the same on every run.
    /// </summary>
    static readonly DateTime Start = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Posts p00..p{n-1}, a day apart; every third has "CAT_CARE", the others "CAT_BREEDS".</summary>
    static void WritePosts(CloudBed bed, int count)
    {
        // Ids are padded to two digits, so up to 100 posts their text order matches their dates.
        for (var i = 0; i < count; i++)
        {
            bed.App.Backend.AdminSetDocument($"blogs/p{i:00}", new Dictionary<string, object?>
            {
                ["dateCreated"] = CloudTimestamp.FromDateTime(Start.AddDays(i)),
                ["tags"] = new List<object?> { i % 3 == 0 ? "CAT_CARE" : "CAT_BREEDS", "ALL_POSTS" },
                ["title"] = new Dictionary<string, object?> { ["en"] = "Post " + i },
                ["rating"] = 4.0,
            });
        }
    }

    /// <summary>
    /// Newest first, at most ten per page; the paging test relies on that page size.
    /// </summary>
    static Query Feed(CloudBed bed, string tag) =>
        bed.App.Firestore.Collection("blogs").WhereArrayContains("tags", tag).OrderByDescending("dateCreated").Limit(10);

    [Fact]
    public void Array_contains_keeps_the_tagged_posts_newest_first()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        WritePosts(bed, 12);

        var ids = bed.Await(Feed(bed, "CAT_CARE").GetSnapshotAsync()).Documents.Select(d => d.Id);

        // Of posts 0 to 11, those divisible by three carry the tag.
        Assert.Equal(new[] { "p09", "p06", "p03", "p00" }, ids);
    }

    [Fact]
    public void Start_after_cursors_page_through_every_post_once_in_order()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        WritePosts(bed, 25);
        var seen = new List<string>();
        var pages = new List<int>();
        DocumentSnapshot? last = null;

        // Each round asks for the ten posts after the last one seen. The loop ends only on an
        // empty page, so a cursor that did not move forward would repeat forever.
        while (true)
        {
            var query = Feed(bed, "ALL_POSTS");
            if (last is not null) query = query.StartAfter(last);
            var page = bed.Await(query.GetSnapshotAsync());
            pages.Add(page.Count);
            if (page.Count == 0) break;
            seen.AddRange(page.Documents.Select(d => d.Id));
            last = page.Documents[^1];
        }

        // 25 posts fill two pages and half of a third; the empty fourth ends the loop.
        Assert.Equal(new[] { 10, 10, 5, 0 }, pages);
        Assert.Equal(Enumerable.Range(0, 25).Reverse().Select(i => $"p{i:00}"), seen);
    }

    [Fact]
    public void Posts_with_the_same_date_are_paged_by_document_id_without_gaps()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        for (var i = 0; i < 4; i++)
            bed.App.Backend.AdminSetDocument($"blogs/same{i}", new Dictionary<string, object?> { ["dateCreated"] = CloudTimestamp.FromDateTime(Start), ["tags"] = new List<object?> { "T" } });
        // All four posts tie on the date, and a limit of three makes the page break fall inside
        // the tie. A cursor holding only the date would skip or repeat same0.
        var query = bed.App.Firestore.Collection("blogs").WhereArrayContains("tags", "T").OrderByDescending("dateCreated").Limit(3);

        var first = bed.Await(query.GetSnapshotAsync());
        var second = bed.Await(query.StartAfter(first.Documents[^1]).GetSnapshotAsync());

        // The tie is broken by id in the direction of the order, so ids descend as well.
        Assert.Equal(new[] { "same3", "same2", "same1", "same0" }, first.Documents.Concat(second.Documents).Select(d => d.Id));
    }

    [Fact]
    public void Equality_filters_and_ascending_order_combine()
    {
        using var bed = new ManualCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var cats = bed.App.Firestore.Collection($"users/{uid}/cats");
        // Ids, order values and insertion order all differ, so the expected c, a, d (0, 2, 3) can
        // only come from sorting by the field.
        foreach (var (id, order, indoor) in new[] { ("a", 2, true), ("b", 1, false), ("c", 0, true), ("d", 3, true) })
            bed.Await(cats.Document(id).SetAsync(new Dictionary<string, object?> { ["order"] = order, ["indoor"] = indoor }));

        var indoorCats = bed.Await(cats.WhereEqualTo("indoor", true).OrderBy("order").GetSnapshotAsync());
        var all = bed.Await(cats.GetSnapshotAsync());

        Assert.Equal(new[] { "c", "a", "d" }, indoorCats.Documents.Select(d => d.Id));
        // Without an order or a filter, documents come back by ascending id.
        Assert.Equal(new[] { "a", "b", "c", "d" }, all.Documents.Select(d => d.Id));
    }

    [Fact]
    public void A_post_that_does_not_convert_fails_alone_and_the_rest_of_the_page_converts()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        WritePosts(bed, 5);
        // Merging replaces only the rating. The post keeps its date and tags, so it stays in the
        // feed but holds text where the model wants a float.
        bed.App.Backend.AdminSetDocument("blogs/p02", new Dictionary<string, object?> { ["rating"] = "five stars" }, merge: true);

        var converted = new List<string>();
        var failed = new List<(string Id, CloudErrorCode Code)>();
        foreach (var document in bed.Await(Feed(bed, "ALL_POSTS").GetSnapshotAsync()).Documents)
        {
            // The try sits inside the loop because each document is converted on its own; around
            // the loop, it would lose the posts after p02.
            try
            {
                var post = document.ConvertTo<PostModel>()!;
                converted.Add(post.title!.en!);
            }
            catch (CloudException ex)
            {
                failed.Add((document.Id, ex.ErrorCode));
            }
        }

        Assert.Equal(new[] { "Post 4", "Post 3", "Post 1", "Post 0" }, converted);
        Assert.Equal(new[] { ("p02", CloudErrorCode.InvalidArgument) }, failed);
    }

    [Fact]
    public void A_query_on_a_collection_the_user_may_not_list_fails_with_permission_denied()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        var error = bed.Fails(bed.App.Firestore.Collection("users").GetSnapshotAsync());
        Assert.Equal(CloudErrorCode.PermissionDenied, error.ErrorCode);
    }

    static Dictionary<string, object?> Map(params (string Key, object? Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    /// <summary>
    /// Keeps the order of the result, so callers can compare sequences.
    /// </summary>
    static string[] Ids(CloudBed bed, Query query) => bed.Await(query.GetSnapshotAsync()).Documents.Select(d => d.Id).ToArray();

    [Fact]
    public void A_range_filter_without_an_order_returns_the_documents_by_the_filtered_field()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        foreach (var (id, rating) in new[] { ("a", 3L), ("b", 1L), ("c", 2L), ("d", 0L), ("e", 5L) })
            bed.App.Backend.AdminSetDocument("blogs/" + id, Map(("rating", rating)));
        // Both bounds are strict, which leaves out d (0) and e (5).
        var query = bed.App.Firestore.Collection("blogs").WhereGreaterThan("rating", 0L).WhereLessThan("rating", 5L);

        var page = bed.Await(query.Limit(2).GetSnapshotAsync());

        Assert.Equal(new[] { "b", "c", "a" }, Ids(bed, query));
        Assert.Equal(new[] { "b", "c" }, page.Documents.Select(d => d.Id));
        // The cursor works without an explicit OrderBy: it continues by the filtered field, after
        // c with rating 2.
        Assert.Equal(new[] { "a" }, Ids(bed, query.StartAfter(page.Documents[^1])));
    }

    /// <summary>One value of every kind, in the order the document service sorts them.</summary>
    static object?[] ValuesInTypeOrder(CloudFirestore firestore) =>
    [
        null, false, true, double.NaN, -1L, 2.5, 3L, new CloudTimestamp(1_600_000_000, 0), new CloudTimestamp(1_600_000_000, 5), "", "a", "ab", "b",
        new byte[] { 1 }, new byte[] { 1, 0 }, firestore.Document("blogs/a"), firestore.Document("blogs/b"),
        new List<object?>(), new List<object?> { 1L }, new List<object?> { 1L, "x" }, new List<object?> { 2L }, new List<object?> { "a" },
        new Dictionary<string, object?>(), Map(("a", 1L)), Map(("a", 1L), ("b", 0L)), Map(("a", 2L)), Map(("b", 0L)),
    ];

    [Fact]
    public void An_order_by_a_field_sorts_every_kind_of_value_arrays_and_maps_after_the_scalars()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        var values = ValuesInTypeOrder(bed.App.Firestore);
        // Ids that sort unlike the values, so that no order can come from the paths.
        var ids = values.Select((_, i) => $"d{(i * 7 % values.Length):00}").ToArray();
        // There are 27 values, and 7 shares no factor with 27, so i * 7 % 27 gives each value its
        // own id: d00, d07, d14, d21, d01 and so on.
        for (var i = 0; i < values.Length; i++) bed.App.Backend.AdminSetDocument("blogs/" + ids[i], Map(("v", values[i])));
        // A document without the field must be missing from results ordered by it, unlike one
        // whose field is null.
        bed.App.Backend.AdminSetDocument("blogs/without", Map(("other", 1L)));
        var blogs = bed.App.Firestore.Collection("blogs");

        var paged = new List<string>();
        DocumentSnapshot? last = null;
        while (true)
        {
            // Pages of four put cursors on many kinds of value, null and maps included, so each
            // must be comparable as a starting point.
            var query = blogs.OrderBy("v").Limit(4);
            var page = bed.Await((last is null ? query : query.StartAfter(last)).GetSnapshotAsync());
            if (page.Count == 0) break;
            paged.AddRange(page.Documents.Select(d => d.Id));
            last = page.Documents[^1];
        }

        Assert.Equal(ids, Ids(bed, blogs.OrderBy("v")));
        Assert.Equal(Enumerable.Reverse(ids), Ids(bed, blogs.OrderByDescending("v")));
        Assert.Equal(ids, paged);
        // Counted from the end, the values are {b: 0}, {a: 2} and {a: 1, b: 0}. Equality finds the
        // third from last, and the range filter below finds the two after it.
        Assert.Equal(new[] { ids[^3] }, Ids(bed, blogs.WhereEqualTo("v", Map(("a", 1L), ("b", 0L)))));
        Assert.Equal(ids[^2..], Ids(bed, blogs.WhereGreaterThan("v", Map(("a", 1L), ("b", 0L)))));
    }

    /// <summary>
    /// The values are refused for the ordered comparisons only; the test also shows that equality
    /// with null works. The float case checks that NaN is recognised in both widths.
    /// </summary>
    [Theory]
    [InlineData(">", null)]
    [InlineData("<=", null)]
    [InlineData(">=", double.NaN)]
    [InlineData("<", float.NaN)]
    public void A_range_filter_against_null_or_nan_is_refused(string comparison, object? value)
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        bed.App.Backend.AdminSetDocument("blogs/none", Map(("rating", null)));
        var blogs = bed.App.Firestore.Collection("blogs");
        var query = comparison switch
        {
            ">" => blogs.WhereGreaterThan("rating", value),
            ">=" => blogs.WhereGreaterThanOrEqualTo("rating", value),
            "<" => blogs.WhereLessThan("rating", value),
            _ => blogs.WhereLessThanOrEqualTo("rating", value),
        };

        // Building the query above does not throw; the refusal comes when it is run.
        Assert.Equal(CloudErrorCode.InvalidArgument, bed.Fails(query.GetSnapshotAsync()).ErrorCode);
        Assert.Equal(new[] { "none" }, Ids(bed, blogs.WhereEqualTo("rating", null)));
    }

    [Fact]
    public void A_literal_dotted_key_and_the_nested_field_it_spells_are_different_fields_to_queries()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        bed.App.Backend.AdminSetDocument("blogs/literal", Map(("title.en", "Same")));
        bed.App.Backend.AdminSetDocument("blogs/nested", Map(("title", Map(("en", "Same")))));
        var blogs = bed.App.Firestore.Collection("blogs");

        // A dot in a query path steps into a map, so the literal key title.en is not matched. The
        // whole document still returns it under that key.
        Assert.Equal(new[] { "nested" }, Ids(bed, blogs.WhereEqualTo("title.en", "Same")));
        Assert.Equal(new[] { "nested" }, Ids(bed, blogs.OrderBy("title.en")));
        Assert.Equal("Same", bed.Await(blogs.Document("literal").GetSnapshotAsync()).ToDictionary()!["title.en"]);
    }

    [Fact]
    public void A_field_value_over_1500_bytes_is_stored_but_not_indexed()
    {
        using var bed = new ManualCloudBed();
        bed.SignInAnonymously();
        var longest = new string('x', 1500);
        var tooLong = new string('x', 1501);
        // 750 two-byte letters are exactly 1,500 bytes. With the "e" added below, the text has
        // 1,501 bytes in just 751 characters, so a limit counted in characters would wrongly index
        // it.
        var widest = string.Concat(Enumerable.Repeat("\u00e9", 750));
        bed.App.Backend.AdminSetDocument("blogs/short", Map(("text", "short"), ("title", Map(("en", "A")))));
        bed.App.Backend.AdminSetDocument("blogs/longest", Map(("text", longest), ("title", Map(("en", "B")))));
        bed.App.Backend.AdminSetDocument("blogs/wide", Map(("text", widest + "e")));
        bed.App.Backend.AdminSetDocument("blogs/long", Map(("text", tooLong),
            ("title", Map(("en", "C"), ("de", tooLong)))));
        var blogs = bed.App.Firestore.Collection("blogs");

        // Neither wide nor long is listed: an order reads the index, and their texts are not in
        // it.
        Assert.Equal(new[] { "short", "longest" }, Ids(bed, blogs.OrderBy("text")));
        Assert.Empty(Ids(bed, blogs.WhereEqualTo("text", tooLong)));
        Assert.Equal(new[] { "longest" }, Ids(bed, blogs.WhereEqualTo("text", longest)));
        // One oversized value does not keep its siblings out of the index, so title.en is still
        // found. The map as a whole is left out, as the order by title below shows.
        Assert.Equal(new[] { "long" }, Ids(bed, blogs.WhereEqualTo("title.en", "C")));
        Assert.Equal(new[] { "short", "longest" }, Ids(bed, blogs.OrderBy("title")));
        Assert.Equal(tooLong, bed.Await(blogs.Document("long").GetSnapshotAsync()).GetValue<string>("text"));
    }

    /// <summary>Runs statements on the bed's database behind the cloud's back.</summary>
    static void OnDatabase(CloudBed bed, params string[] statements)
    {
        var database = Path.Combine(bed.CloudDirectory, CloudBackend.DatabaseFileName);
        // Pooling is off so that disposing the connection closes the database file; a pooled one
        // could keep it open while the cloud restarts.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        connection.Open();
        foreach (var statement in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
    }

    [Fact]
    public void An_index_written_by_an_earlier_version_is_rebuilt_when_the_cloud_opens()
    {
        using var bed = new ManualCloudBed();
        bed.App.Backend.AdminSetDocument("blogs/literal", Map(("title.en", "Same")));
        bed.App.Backend.AdminSetDocument("blogs/nested", Map(("title", Map(("en", "Same")))));
        bed.App.Backend.AdminSetDocument("blogs/long", Map(("text", new string('x', 2000))));
        // As the earlier version indexed them: dotted keys unquoted, every text, no maps as a whole.
        OnDatabase(bed,
            "UPDATE fields SET field = 'title.en' WHERE field = '`title.en`'",
            "INSERT INTO fields(path, field, collection, rank, num, txt) VALUES('blogs/long', 'text', 'blogs', 4, 0, '" + new string('x', 2000) + "')",
            "DELETE FROM fields WHERE rank = 9",
            "DELETE FROM meta WHERE key = 'index_format'");
        bed.SignInAnonymously();
        var blogs = bed.App.Firestore.Collection("blogs");
        // Confirms that the edits took effect: with the dotted key unquoted, both documents match.
        // Without this check, the test could pass on an index that was never changed.
        Assert.Equal(new[] { "literal", "nested" }, Ids(bed, blogs.WhereEqualTo("title.en", "Same")));

        bed.Restart();
        // Taken again from bed.App, so the queries run through the restarted app.
        blogs = bed.App.Firestore.Collection("blogs");

        // After the rebuild, the literal key is again distinct from the nested field, the map can
        // be ordered by as a whole, and the 2,000-byte text is out of the index.
        Assert.Equal(new[] { "nested" }, Ids(bed, blogs.WhereEqualTo("title.en", "Same")));
        Assert.Equal(new[] { "nested" }, Ids(bed, blogs.OrderBy("title")));
        Assert.Empty(Ids(bed, blogs.OrderBy("text")));
        // Only the index was rebuilt; the three documents are still there.
        Assert.Equal(3, bed.Await(blogs.GetSnapshotAsync()).Count);
    }
}
