/*
 * Checks how a folder of JSON posts and pictures is seeded into a cloud: once into a new one, and
 * not at all while the folder is missing, empty or holds a bad file. The first test hands the
 * folder to the bed and reads the posts back through the app's Firestore and Storage; the others
 * call Backend.Seed on a bed made without one and judge the report it returns. The counts 2 and 3
 * come from the fixtures folder, so a post or picture added there has to be matched in the
 * asserts.
 */
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class SeedTests
{
    [Fact]
    public void Sample_posts_and_their_pictures_are_loaded_once_into_a_new_cloud()
    {
        using var bed = new ManualCloudBed(seed: RepositoryFiles.Path("tests", "Kivo.Services.Tests", "fixtures", "seed"));
        Assert.Equal((true, 2, 3), (bed.App.SeedReport!.Loaded, bed.App.SeedReport.Documents, bed.App.SeedReport.Pictures));
        Assert.Empty(bed.App.SeedReport.Problems);
        bed.SignInAnonymously();

        var feed = bed.Await(bed.App.Firestore.Collection("blogs").OrderByDescending("dateCreated").Limit(10).GetSnapshotAsync());
        var posts = feed.Documents.Select(d => d.ConvertTo<PostModel>()!).ToList();
        Assert.Equal(new[] { "sample-cat-of-the-week", "sample-cat-care" }, feed.Documents.Select(d => d.Id));
        Assert.Equal(new DateTime(2025, 3, 8, 9, 0, 0, DateTimeKind.Utc), posts[0].dateCreated.ToDateTime());
        // The newer post comes back with null for reactions and photos, not with empty values; the
        // older one has both.
        Assert.Null(posts[0].reactions);
        Assert.Null(posts[0].photos);
        Assert.Equal(("Brushing a shy cat", 5, 4.5f), (posts[1].title!.en, posts[1].reactions!.likes, posts[1].rating));
        Assert.NotEmpty(bed.Await(bed.App.Storage.GetBytesAsync(posts[1].photos![0], 10_485_760)));

        // The edit makes a second seeding visible: if the restart loaded the samples again,
        // "edited" would be overwritten.
        bed.App.Backend.AdminSetDocument("blogs/sample-cat-care", new Dictionary<string, object?> { ["timeToRead"] = "edited" }, merge: true);
        var next = bed.Restart();
        Assert.False(next.SeedReport!.Loaded);
        Assert.Equal("edited", next.Backend.AdminGetDocument("blogs/sample-cat-care")!["timeToRead"]);
    }

    static readonly string Fixtures = RepositoryFiles.Path("tests", "Kivo.Services.Tests", "fixtures", "seed");

    /// <summary>The sample posts and pictures copied into a folder of the test's own, where files can be added.</summary>
    static string CopyOfFixtures(TempFolder folder)
    {
        var target = folder.File("seed");
        foreach (var file in Directory.GetFiles(Fixtures, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders, so a/b.png in the fixtures becomes seed/a/b.png.
            // File.Copy does not create folders, hence the call before it, which does nothing for
            // one that exists.
            var copy = Path.Combine(target, Path.GetRelativePath(Fixtures, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return target;
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    public void A_seed_from_a_missing_or_empty_folder_marks_nothing_and_a_later_seed_still_loads(string kind)
    {
        using var bed = new ManualCloudBed();
        using var folder = new TempFolder("seed");
        var path = folder.File("posts");
        if (kind == "empty") Directory.CreateDirectory(path);

        var report = bed.App.Backend.Seed(path);

        Assert.False(report.Loaded);
        Assert.Contains(path, Assert.Single(report.Problems), StringComparison.Ordinal);
        // Seeds the same cloud again. Had the failed attempt marked it as seeded, this one would
        // not load.
        var later = bed.App.Backend.Seed(Fixtures);
        Assert.Equal((true, 2, 3), (later.Loaded, later.Documents, later.Pictures));
    }

    [Theory]
    [InlineData("[1, 2]", "a post is a JSON object, not a list")]
    [InlineData("{ \"id\": 5 }", "\"id\" must be text, not a number")]
    [InlineData("{ \"id\": \"a/b\" }", "\"id\" must be a name without \"/\"")]
    [InlineData("{ \"collection\": [\"blogs\"] }", "\"collection\" must be text, not a list")]
    [InlineData("{ \"dateCreated\": \"yesterday\" }", "'yesterday' is not a date and time")]
    [InlineData("{ \"published\": { \"$timestamp\": 7 } }", "\"$timestamp\" must be text")]
    [InlineData("{ \"imageUrl\": \"blog/none/cover.png\" }", "picture 'blog/none/cover.png' not found")]
    [InlineData("{ \"title\": ", "")]
    public void One_bad_post_file_loads_nothing_at_all_and_names_the_file(string content, string problem)
    {
        using var bed = new ManualCloudBed();
        using var folder = new TempFolder("seed");
        var seed = CopyOfFixtures(folder);
        // The bad file joins good sample posts, so the test can see whether those are held back as
        // well.
        File.WriteAllText(Path.Combine(seed, "z-bad.json"), content);

        var report = bed.App.Backend.Seed(seed);

        Assert.False(report.Loaded);
        var reported = Assert.Single(report.Problems);
        Assert.StartsWith("z-bad.json: ", reported, StringComparison.Ordinal);
        Assert.Contains(problem, reported, StringComparison.Ordinal);
        // This post comes from a good file and must still be absent, since a seed is stored whole
        // or not at all.
        Assert.Null(bed.App.Backend.AdminGetDocument("blogs/sample-cat-care"));
        File.Delete(Path.Combine(seed, "z-bad.json"));
        Assert.True(bed.App.Backend.Seed(seed).Loaded);
        Assert.NotNull(bed.App.Backend.AdminGetDocument("blogs/sample-cat-care"));
    }
}
