using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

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
    static readonly DateTime Start = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Posts p00..p{n-1}, a day apart; every third has "CAT_CARE", the others "CAT_BREEDS".</summary>
    static void WritePosts(CloudBed bed, int count)
    {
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

    static Query Feed(CloudBed bed, string tag) =>
        bed.App.Firestore.Collection("blogs").WhereArrayContains("tags", tag).OrderByDescending("dateCreated").Limit(10);

    [Fact]
    public void Array_contains_keeps_the_tagged_posts_newest_first()
    {
        using var bed = new WiredCloudBed();
        bed.SignInAnonymously();
        WritePosts(bed, 12);

        var ids = bed.Await(Feed(bed, "CAT_CARE").GetSnapshotAsync()).Documents.Select(d => d.Id);

        Assert.Equal(new[] { "p09", "p06", "p03", "p00" }, ids);
    }

    [Fact]
    public void Start_after_cursors_page_through_every_post_once_in_order()
    {
        using var bed = new WiredCloudBed();
        bed.SignInAnonymously();
        WritePosts(bed, 25);
        var seen = new List<string>();
        var pages = new List<int>();
        DocumentSnapshot? last = null;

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

        Assert.Equal(new[] { 10, 10, 5, 0 }, pages);
        Assert.Equal(Enumerable.Range(0, 25).Reverse().Select(i => $"p{i:00}"), seen);
    }

    [Fact]
    public void Posts_with_the_same_date_are_paged_by_document_id_without_gaps()
    {
        using var bed = new WiredCloudBed();
        bed.SignInAnonymously();
        for (var i = 0; i < 4; i++)
            bed.App.Backend.AdminSetDocument($"blogs/same{i}", new Dictionary<string, object?> { ["dateCreated"] = CloudTimestamp.FromDateTime(Start), ["tags"] = new List<object?> { "T" } });
        var query = bed.App.Firestore.Collection("blogs").WhereArrayContains("tags", "T").OrderByDescending("dateCreated").Limit(3);

        var first = bed.Await(query.GetSnapshotAsync());
        var second = bed.Await(query.StartAfter(first.Documents[^1]).GetSnapshotAsync());

        Assert.Equal(new[] { "same3", "same2", "same1", "same0" }, first.Documents.Concat(second.Documents).Select(d => d.Id));
    }

    [Fact]
    public void Equality_filters_and_ascending_order_combine()
    {
        using var bed = new WiredCloudBed();
        var uid = bed.SignInAnonymously().UserId;
        var cats = bed.App.Firestore.Collection($"users/{uid}/cats");
        foreach (var (id, order, indoor) in new[] { ("a", 2, true), ("b", 1, false), ("c", 0, true), ("d", 3, true) })
            bed.Await(cats.Document(id).SetAsync(new Dictionary<string, object?> { ["order"] = order, ["indoor"] = indoor }));

        var indoorCats = bed.Await(cats.WhereEqualTo("indoor", true).OrderBy("order").GetSnapshotAsync());
        var all = bed.Await(cats.GetSnapshotAsync());

        Assert.Equal(new[] { "c", "a", "d" }, indoorCats.Documents.Select(d => d.Id));
        Assert.Equal(new[] { "a", "b", "c", "d" }, all.Documents.Select(d => d.Id));
    }

    [Fact]
    public void A_post_that_does_not_convert_fails_alone_and_the_rest_of_the_page_converts()
    {
        using var bed = new WiredCloudBed();
        bed.SignInAnonymously();
        WritePosts(bed, 5);
        bed.App.Backend.AdminSetDocument("blogs/p02", new Dictionary<string, object?> { ["rating"] = "five stars" }, merge: true);

        var converted = new List<string>();
        var failed = new List<(string Id, CloudErrorCode Code)>();
        foreach (var document in bed.Await(Feed(bed, "ALL_POSTS").GetSnapshotAsync()).Documents)
        {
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
        using var bed = new WiredCloudBed();
        bed.SignInAnonymously();
        var error = bed.Fails(bed.App.Firestore.Collection("users").GetSnapshotAsync());
        Assert.Equal(CloudErrorCode.PermissionDenied, error.ErrorCode);
    }
}
