/*
 * Covers the data a blog post is made of: its per-language text maps, the post document and the
 * tag list. The map tests fill a map and read it back by code or by property, both open and
 * packed. The document tests sign in, read posts through FirestoreClient and change them through
 * the backend to see what equality depends on. The last test follows packing through a real
 * BlogScreen, where the feed packs post bodies over several frames or when the page goes.
 */
using System.Text.Json;
using Kivo.App.blog;
using Kivo.App.cloud.config;
using Kivo.App.cloud.data;
using Kivo.App.shell.localization;
using Kivo.Engine.Localization;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.blog;

public sealed class BlogDataTests
{
    /// <summary>
    /// Sets the string properties by reflection, each to a text with its own name in it, so a wrong
    /// answer shows which property gave it: ja holds "text in ja". A string property without a
    /// setter would make SetValue throw.
    /// </summary>
    static LocalizedTextFiledFirestore EveryLanguage()
    {
        var map = new LocalizedTextFiledFirestore();
        foreach (var property in typeof(LocalizedTextFiledFirestore).GetProperties().Where(p => p.PropertyType == typeof(string)))
            property.SetValue(map, "text in " + property.Name);
        return map;
    }

    [Theory]
    [InlineData("en", "text in en")]
    [InlineData("ja", "text in ja")]
    [InlineData("uk", "text in uk")]
    [InlineData("EN", "")]     // codes compare exactly
    [InlineData("en-US", "")]
    [InlineData("pt-BR", "")]
    [InlineData("jp", "")]     // the language table's code for Japanese is not a key of the map
    [InlineData("ua", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_text_map_answers_exactly_its_fourteen_codes_and_nothing_else(string? code, string expected)
    {
        Assert.Equal(expected, EveryLanguage().GetLocalizedText(code));
        // The tags' map has to follow the same rule. Three languages are enough, as they are the
        // ones for which a case expects a text.
        Assert.Equal(expected, new LocalizedBlogTags { en = "text in en", ja = "text in ja", uk = "text in uk" }.GetLocalizedText(code));
    }

    [Fact]
    public void A_language_the_map_lacks_is_empty_with_no_fallback()
    {
        var map = new LocalizedTextFiledFirestore { de = "Nur Deutsch" };

        Assert.Equal("", map.GetLocalizedText("en"));
        Assert.Equal("Nur Deutsch", map.GetLocalizedText("de"));
    }

    [Fact]
    public void Every_language_the_app_offers_finds_its_text_in_the_posts_and_the_tags()
    {
        using var bed = new BlogBed();
        bed.SignIn();
        var post = bed.Await(FirestoreClient.GetDocument<BlogData>(Endpoint.Blog("meet-mochi")))!;
        var tags = BlogTagsData.Parse(RemoteConfig.BlogTags).blogTags!;

        // Walks the locales the app offers, so adding a locale without texts in this post and the
        // tags fails here.
        foreach (var locale in new LocalizationSystem().AvailableLocales)
        {
            Assert.NotEqual("", post.title!.GetLocalizedText(locale.Code));
            Assert.All(tags, tag => Assert.NotEqual("", tag.displayName!.GetLocalizedText(locale.Code)));
        }
        // The maps answer exact codes only, so the language table's jp and ua have to pass through
        // Canonical to reach the ja and uk texts.
        Assert.Equal("もちを紹介します", post.title!.GetLocalizedText(LocaleCodes.Canonical("jp")));
        Assert.Equal("Знайомтеся: Моті", post.title.GetLocalizedText(LocaleCodes.Canonical("ua")));
    }

    [Fact]
    public void A_post_reads_with_its_reference_and_without_counters_or_photos_when_they_are_absent()
    {
        using var bed = new BlogBed();
        bed.SignIn();

        var story = bed.Await(FirestoreClient.GetDocument<BlogData>(Endpoint.Blog("meet-biscuit")))!;
        var article = bed.Await(FirestoreClient.GetDocument<BlogData>(Endpoint.Blog("healthy-teeth")))!;

        Assert.True(story.IsCatOfTheWeek);
        Assert.Equal(4, story.photos!.Count);
        // Total is the sum of the three counters: 203 + 117 + 90 = 410.
        Assert.Equal((203, 117, 90, 410), (story.reactions!.hearts, story.reactions.likes, story.reactions.smiles, story.reactions.Total));
        Assert.Equal("meet-biscuit", story.Id);
        Assert.False(article.IsCatOfTheWeek);
        // Counters missing from the document read as null, not as zeros, so readers of a post have
        // to allow for it.
        Assert.Null(article.reactions);
        Assert.Null(article.photos);
        Assert.Equal("blog/healthy-teeth/cover.jpg", article.imageUrl);
    }

    [Fact]
    public void Two_reads_of_one_post_are_equal_until_its_date_changes_whatever_else_changed()
    {
        using var bed = new BlogBed();
        bed.SignIn();
        var first = bed.Await(FirestoreClient.GetDocument<BlogData>(Endpoint.Blog("tail-talk")))!;
        // The merge changes the likes and leaves the date alone, so the second read must still
        // equal the first.
        bed.App.Backend.AdminSetDocument("blogs/tail-talk", new Dictionary<string, object?> { ["reactions"] = new Dictionary<string, object?> { ["likes"] = 999L } }, merge: true);
        var second = bed.Await(FirestoreClient.GetDocument<BlogData>(Endpoint.Blog("tail-talk")))!;
        bed.App.Backend.AdminSetDocument("blogs/tail-talk", new Dictionary<string, object?> { ["dateCreated"] = new CloudTimestamp(1, 0) }, merge: true);
        var redated = bed.Await(FirestoreClient.GetDocument<BlogData>(Endpoint.Blog("tail-talk")))!;
        var other = bed.Await(FirestoreClient.GetDocument<BlogData>(Endpoint.Blog("why-cats-knead")))!;

        Assert.Equal(first, second);
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        // The set keeps one entry only if Equals and GetHashCode agree, so a change to one of them
        // has to be made in the other.
        Assert.Single(new HashSet<BlogData> { first, second });
        Assert.NotEqual(first, redated);
        Assert.NotEqual(first, other);
        // A post also equals its own document reference, which lets it be compared without a
        // second read.
        Assert.True(first.Equals(Endpoint.Blog("tail-talk")));
        // The cast picks the overload that takes a post; a bare null would not say which one is
        // meant.
        Assert.False(first.Equals((BlogData?)null));
        Assert.Equal(new BlogData(), new BlogData());
    }

    [Fact]
    public void The_built_in_tag_list_holds_five_tags_in_chip_order_and_a_broken_list_fails_to_parse()
    {
        var tags = BlogTagsData.Parse(RemoteConfigDefaultValues.DefaultValues["blog_tags"].ToString()!).blogTags!;

        Assert.Equal(new[] { "CAT_BREEDS", "CAT_BEHAVIOR", "CAT_OF_THE_WEEK", "CAT_CARE", "FUN_&_GAMES" }, tags.Select(t => t.id));
        Assert.Equal("今週の猫", tags[2].displayName!.GetLocalizedText("ja"));
        // An item without a displayName still parses and holds null there; text that is not JSON
        // throws instead.
        Assert.Null(BlogTagsData.Parse("""{"blog_tags":[{"id":"X"}]}""").blogTags![0].displayName);
        Assert.Throws<JsonException>(() => BlogTagsData.Parse("not a tag list"));
    }

    /// <summary>
    /// Ranges from null and empty through Thai and a joined emoji to a long text. Its 4000 letters
    /// step by 7 through the alphabet, giving a, h, o, v, c and so on, and it ends in accented
    /// letters.
    /// </summary>
    public static TheoryData<string?> PackedTexts => new()
    {
        null,
        "",
        "Brushing a shy cat",
        "แมวขี้อายชอบการแปรงขน",
        "もちは片目が青い 🐈‍⬛ 猫です",
        string.Concat(Enumerable.Range(0, 4000).Select(i => (char)('a' + i * 7 % 26))) + " ü é ß",
    };

    [Theory]
    [MemberData(nameof(PackedTexts))]
    public void A_packed_map_reads_back_every_text_as_it_was_and_opens_again_when_one_is_set(string? text)
    {
        // Starts from a full map so that the languages beside the tested one can be checked for
        // damage.
        var map = EveryLanguage();
        map.th = text;
        map.Pack();

        Assert.True(map.IsPacked);
        Assert.Equal(text, map.th);
        // The property keeps null apart from empty, whereas GetLocalizedText turns null into an
        // empty string.
        Assert.Equal(text ?? "", map.GetLocalizedText("th"));
        Assert.Equal("text in de", map.de);
        Assert.Equal("text in ja", map.ja);

        // Setting one language opens the whole map again, and the others must come through with
        // the texts they had before packing.
        map.en = "changed";
        Assert.False(map.IsPacked);
        Assert.Equal("changed", map.en);
        Assert.Equal(text, map.th);
        Assert.Equal("text in uk", map.uk);
    }

    [Fact]
    public void The_feeds_posts_get_their_bodies_packed_a_frame_each_or_when_the_page_goes_and_keep_the_titles_as_they_are()
    {
        using var screen = new BlogScreen();
        // Bodies are packed one a frame, so a page of posts needs PageSize frames; one more leaves
        // room for the start.
        screen.Host.RunFrames(BlogManager.PageSize + 1);
        AllPacked(screen.Assets.BlogDataList.BlogData);

        // A second page, and the page left at once, as a home screen built again leaves it.
        screen.ScrollFeedToEnd();
        screen.WaitForFeed();
        Assert.Equal(2 * BlogManager.PageSize, screen.Assets.BlogDataList.BlogData.Count);
        // The screen is built again straight after the second page loads, before its bodies have
        // had their frames, so leaving the page has to pack the rest.
        screen.Open(keep: screen.Assets);
        AllPacked(screen.Assets.BlogDataList.BlogData);

        static void AllPacked(IReadOnlyList<BlogData> cached)
        {
            Assert.NotEmpty(cached);
            // Titles stay open while bodies are packed, and a packed body must still answer with
            // its English text. The post's id is the message of a failed check.
            Assert.All(cached, post =>
            {
                Assert.True(post.text!.IsPacked, post.Id);
                Assert.False(post.title!.IsPacked);
                Assert.NotEqual("", post.text.GetLocalizedText("en"));
            });
        }
    }
}
