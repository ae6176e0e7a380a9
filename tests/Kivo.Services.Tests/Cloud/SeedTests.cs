using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class SeedTests
{
    [Fact]
    public void Sample_posts_and_their_pictures_are_loaded_once_into_a_new_cloud()
    {
        using var bed = new WiredCloudBed(seed: RepositoryFiles.Path("tests", "Kivo.Services.Tests", "fixtures", "seed"));
        Assert.Equal((true, 2, 3), (bed.App.SeedReport!.Loaded, bed.App.SeedReport.Documents, bed.App.SeedReport.Pictures));
        Assert.Empty(bed.App.SeedReport.Problems);
        bed.SignInAnonymously();

        var feed = bed.Await(bed.App.Firestore.Collection("blogs").OrderByDescending("dateCreated").Limit(10).GetSnapshotAsync());
        var posts = feed.Documents.Select(d => d.ConvertTo<PostModel>()!).ToList();
        Assert.Equal(new[] { "sample-cat-of-the-week", "sample-cat-care" }, feed.Documents.Select(d => d.Id));
        Assert.Equal(new DateTime(2025, 3, 8, 9, 0, 0, DateTimeKind.Utc), posts[0].dateCreated.ToDateTime());
        Assert.Null(posts[0].reactions);
        Assert.Null(posts[0].photos);
        Assert.Equal(("Brushing a shy cat", 5, 4.5f), (posts[1].title!.en, posts[1].reactions!.likes, posts[1].rating));
        Assert.NotEmpty(bed.Await(bed.App.Storage.GetBytesAsync(posts[1].photos![0], 10_485_760)));

        bed.App.Backend.AdminSetDocument("blogs/sample-cat-care", new Dictionary<string, object?> { ["timeToRead"] = "edited" }, merge: true);
        var next = bed.Restart();
        Assert.False(next.SeedReport!.Loaded);
        Assert.Equal("edited", next.Backend.AdminGetDocument("blogs/sample-cat-care")!["timeToRead"]);
    }
}
