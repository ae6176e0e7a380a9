/*
 * Tests the post search client in two ways: the request body it builds, and whole searches sent
 * through the run's web routes to the search service that BlogBed provides. The search tests take
 * their words from the seed posts, so index and client have to agree on how text is split in each
 * language. The failure tests cause one fault each, through the settings, the service's faults or
 * a route of their own, and check both the exception type and what was logged. BlogBed.Errors and
 * the host's log are the shared places where that logging is read.
 */
using System.Text;
using System.Text.Json;
using Kivo.App.blog;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;
using Kivo.Services.Cloud.Search;
using Kivo.Testing;

namespace Kivo.App.Tests.blog;

public sealed class AlgoliaSearchClientTests
{
    [Fact]
    public void The_body_is_compact_json_in_the_services_member_order()
    {
        // Compares the whole text, so added spaces or members in another order fail here even
        // though the JSON would mean the same.
        Assert.Equal("""{"query":"cat","hitsPerPage":20}""", Encoding.UTF8.GetString(AlgoliaSearchClient.Body("cat", 20)));
    }

    /// <summary>
    /// The first case would, if pasted in unescaped, close the string and add a second hitsPerPage
    /// of 1000 and a member x. Escaped, it leaves the two expected members and a count of 20.
    /// </summary>
    [Theory]
    [InlineData("cat\", \"hitsPerPage\": 1000, \"x\": \"")]
    [InlineData("back\\slash and \"quotes\"")]
    [InlineData("line\nbreak\ttab")]
    [InlineData("猫 แมว İstanbul </script>")]
    public void Any_text_the_user_types_stays_one_string_of_the_body(string query)
    {
        using var body = JsonDocument.Parse(AlgoliaSearchClient.Body(query, 20));

        Assert.Equal(new[] { "query", "hitsPerPage" }, body.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.Equal(query, body.RootElement.GetProperty("query").GetString());
        Assert.Equal(20, body.RootElement.GetProperty("hitsPerPage").GetInt32());
    }

    public static TheoryData<string> Languages => new(LocalizedTextFiledFirestore.LanguageCodes);

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_word_of_every_posts_title_finds_the_post_in_every_language(string language)
    {
        using var bed = new BlogBed();
        // Reads the seed files that also fill the bed's cloud, so the expected ids and titles come
        // from the posts themselves and new seed posts are covered without a change here.
        var posts = Directory.GetFiles(new Kivo.App.shell.run.AppSettings().CloudSeedDirectory!, "*.json")
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement).ToList();

        foreach (var post in posts)
        {
            var id = post.GetProperty("id").GetString()!;
            var title = post.GetProperty("title").GetProperty(language).GetString()!;
            // The longest word of the title: the one a reader would most likely type.
            var word = SearchText.Segmented(title).MaxBy(w => w.Length)!;
            // Asks for 50 hits because a common word could match more posts than a page of 20
            // holds, and the post sought might then be cut off.
            Assert.Contains(id, bed.Search(word, hitsPerPage: 50));
        }
    }

    [Theory]
    [InlineData("นอน", "meet-luna")]        // Thai words inside sentences without spaces
    [InlineData("กล่อง", "meet-mochi")]
    [InlineData("箱", "meet-mochi")]         // one ideograph inside a Japanese word and sentence
    [InlineData("猫", "meet-mochi")]
    [InlineData("ドア", "meet-biscuit")]
    [InlineData("istanbul", "meet-sultan")]  // the Turkish dotted capital and the plain small i meet
    [InlineData("İSTANBUL", "meet-sultan")]
    [InlineData("cafe", "a-visit-to-a-cat-cafe")]
    [InlineData("café", "a-visit-to-a-cat-cafe")]
    public void Words_inside_the_seed_posts_sentences_find_them(string query, string expected)
    {
        using var bed = new BlogBed();

        Assert.Contains(expected, bed.Search(query, hitsPerPage: 50));
    }

    [Fact]
    public void Missing_or_incomplete_settings_fail_before_any_request()
    {
        using var bed = new BlogBed();

        // In turn: no settings, a key of only a space, an empty application id and a null index
        // name. Blank counts as missing, and the four share one message.
        foreach (var config in new[] { null, new AlgoliaConfigSO("ZORVANTA01", " ", "blogs"), new AlgoliaConfigSO("", "key", "blogs"), new AlgoliaConfigSO("app", "key", null) })
        {
            var failure = bed.Host.Fails<InvalidOperationException>(AlgoliaSearchClient.SearchAsync(config, "cat", 20, CancellationToken.None));
            Assert.Equal(AlgoliaSearchClient.MissingConfigMessage, failure.Message);
        }
    }

    [Fact]
    public void A_refused_key_logs_the_status_and_fails_and_the_key_is_never_logged()
    {
        using var bed = new BlogBed();
        // A distinctive text, so finding it in a log entry can only mean that the key was written
        // there.
        const string WrongKey = "not-the-search-key-7d1c";
        var config = new AlgoliaConfigSO("ZORVANTA01", WrongKey, "blogs");

        var failure = bed.Host.Fails<HttpRequestException>(AlgoliaSearchClient.SearchAsync(config, "cat", 20, CancellationToken.None));

        Assert.StartsWith("Algolia search failed: ", failure.Message, StringComparison.Ordinal);
        Assert.Contains(bed.Errors, e => e.StartsWith("[AlgoliaSearchClient] Search failed (403): ", StringComparison.Ordinal));
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Message.Contains(WrongKey, StringComparison.Ordinal));
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Message.Contains(BlogBed.Config.SearchApiKey, StringComparison.Ordinal));
        // The settings' own text must leave the key out too, or logging the object would reveal
        // it.
        Assert.DoesNotContain(WrongKey, config.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_offline_service_fails_with_status_zero()
    {
        using var bed = new BlogBed();
        bed.App.Faults[CloudService.Search].Offline = true;

        bed.Host.Fails<HttpRequestException>(AlgoliaSearchClient.SearchAsync(BlogBed.Config, "cat", 20, CancellationToken.None));

        // No HTTP answer came, so there is no real status to log and 0 stands in its place.
        Assert.Contains(bed.Errors, e => e.StartsWith("[AlgoliaSearchClient] Search failed (0): ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_search_aborts_its_request_fails_as_cancelled_and_logs_nothing()
    {
        using var bed = new BlogBed();
        // The answer takes 3 seconds but the wait below allows 1, so a search that finishes in
        // time was ended by the cancellation and not by its answer.
        bed.App.Faults[CloudService.Search].LatencyMilliseconds = 3000;
        using var cancel = new CancellationTokenSource();

        var search = AlgoliaSearchClient.SearchAsync(BlogBed.Config, "cat", 20, cancel.Token);
        bed.Host.RunFrames(3);
        Assert.False(search.IsCompleted);
        cancel.Cancel();

        Assert.True(bed.Host.WaitUntil(() => search.IsCompleted, 1), "the search waited for its answer after the cancellation");
        // Cancelled is a state apart from failed: the task must not carry an ordinary exception,
        // and the empty error list shows it was not logged as a fault.
        Assert.True(search.IsCanceled);
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void An_answer_that_is_not_json_is_logged_and_fails()
    {
        using var bed = new BlogBed();
        // The application id "broken" becomes the first part of the host name, which sends the
        // search to this route. It answers 200, so the status check passes and the failure has to
        // come from parsing.
        bed.Host.Engine.Routes.Add("broken-dsn.search.local", (_, _) => Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("<html>") }));

        bed.Host.Fails<JsonException>(AlgoliaSearchClient.SearchAsync(new AlgoliaConfigSO("broken", "key", "blogs"), "cat", 20, CancellationToken.None));

        Assert.Contains(bed.Errors, e => e.StartsWith("[AlgoliaSearchClient] Failed to parse response: ", StringComparison.Ordinal));
    }
}
