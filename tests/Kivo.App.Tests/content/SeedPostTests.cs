/*
 * Checks the seed posts in the source tree against what the app expects of them: its language
 * codes, the tag ids in the default remote configuration and the drawings in BlogArt. Posts reads
 * the JSON files afresh for each test, and PicturePaths lists the pictures one post names. The
 * last test can also write the pictures into the same folder, so after adding a drawing it has to
 * run with the variable set before the picture check can pass.
 */
using System.Text.Json;
using Kivo.App.blog;
using Kivo.App.cloud.config;
using Kivo.App.content;
using Kivo.Testing;
using SkiaSharp;

namespace Kivo.App.Tests.content;

public class SeedPostTests
{
    /// <summary>Set to any value, the drawing test writes the seed pictures into the source tree.</summary>
    const string DrawVariable = "KIVO_DRAW_SEED_PICTURES";

    static string SeedFolder => RepositoryFiles.Path("src", "Kivo.App", "content", "seed");

    /// <summary>
    /// Ordinal order gives the same sequence on every machine. Clone detaches each element from its
    /// JsonDocument, so it does not depend on that document's lifetime.
    /// </summary>
    static List<JsonElement> Posts() => Directory.GetFiles(SeedFolder, "*.json").Order(StringComparer.Ordinal)
        .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement.Clone()).ToList();

    /// <summary>
    /// The cover is required, and GetProperty throws without it; the photos are optional.
    /// </summary>
    static IEnumerable<string> PicturePaths(JsonElement post)
    {
        yield return post.GetProperty("imageUrl").GetString()!;
        if (post.TryGetProperty("photos", out var photos))
            foreach (var photo in photos.EnumerateArray()) yield return photo.GetString()!;
    }

    [Fact]
    public void Twenty_or_more_posts_are_written_in_all_fourteen_languages_with_the_remote_tags()
    {
        var tagIds = BlogTagsData.Parse(RemoteConfigDefaultValues.DefaultValues["blog_tags"].ToString()!).blogTags!.Select(t => t.id).ToHashSet();
        var posts = Posts();

        Assert.True(posts.Count >= 20, $"only {posts.Count} posts");
        foreach (var post in posts)
        {
            var id = post.GetProperty("id").GetString();
            // A language that is missing altogether ends in GetProperty's exception, while one
            // that is present but blank reaches the message with the post's id.
            foreach (var field in new[] { "title", "subtitle", "text" })
                foreach (var code in LocalizedTextFiledFirestore.LanguageCodes)
                    Assert.False(string.IsNullOrWhiteSpace(post.GetProperty(field).GetProperty(code).GetString()), $"{id} has no {field} in {code}");
            var tags = post.GetProperty("tags").EnumerateArray().Select(t => t.GetString()).ToList();
            Assert.NotEmpty(tags);
            Assert.All(tags, tag => Assert.Contains(tag, tagIds));
            Assert.Matches("^[0-9]+ min$", post.GetProperty("timeToRead").GetString()!);
            var story = post.GetProperty("type").GetString() == BlogData.CatOfWeekType;
            // Holds both ways: a story must carry the tag, and no other post may.
            Assert.Equal(story, tags.Contains("CAT_OF_THE_WEEK"));
            // An absent list counts as 0, which is what posts other than stories must have;
            // stories need 2 to 4.
            var photos = post.TryGetProperty("photos", out var list) ? list.GetArrayLength() : 0;
            Assert.True(story ? photos is >= 2 and <= 4 : photos == 0, $"{id} has {photos} photos");
        }
        // Every tag has posts, so every chip leads somewhere.
        Assert.All(tagIds, tag => Assert.Contains(posts, p => p.GetProperty("tags").EnumerateArray().Any(t => t.GetString() == tag)));
    }

    [Fact]
    public void Every_picture_a_post_names_is_in_the_seed_and_drawn_for_it()
    {
        foreach (var path in Posts().SelectMany(PicturePaths))
        {
            // One string does two jobs: it is the key of the drawing and the file's path below the
            // seed folder.
            Assert.True(BlogArt.Pictures.ContainsKey(path), $"no drawing for {path}");
            var file = Path.Combine(SeedFolder, path);
            Assert.True(File.Exists(file), $"{path} is missing");
            using var bitmap = SKBitmap.Decode(file);
            Assert.NotNull(bitmap);
            Assert.Equal((720, 720), (bitmap.Width, bitmap.Height));
        }
    }

    [Fact]
    public void Seed_pictures_are_drawn_into_the_source_tree_on_request()
    {
        // Everything is drawn even when nothing will be written, so a drawing that throws or comes
        // out nearly empty fails an ordinary run too.
        var drawn = BlogArt.Pictures.Keys.ToDictionary(path => path, path => BlogArt.Jpeg(path)!);
        Assert.All(drawn.Values, jpeg => Assert.True(jpeg.Length > 5_000, "a picture came out nearly empty"));
        if (Environment.GetEnvironmentVariable(DrawVariable) is null) return;
        foreach (var (path, jpeg) in drawn)
        {
            var file = Path.Combine(SeedFolder, path);
            // The keys contain folders, which may not exist yet for a new post.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, jpeg);
        }
    }
}
