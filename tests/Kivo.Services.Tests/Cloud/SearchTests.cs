/*
 * Runs post search from the written post to the JSON answer: word folding, ranking, index updates,
 * paging, credentials and malformed requests. SearchBed joins a ManualCloudBed with an HttpClient,
 * and RouteHandler passes the client's requests to the in-process route, so nothing goes over a
 * network. Tests usually fill a bed through PostBed or Post and then call Search for the raw
 * status and body, or SearchIds for the ids of a search that must succeed. One test asks the app's
 * index directly, after the posts were written without any app.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kivo.Services.Cloud;
using Kivo.Services.Cloud.Backend;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

public sealed class SearchTests
{
    /// <summary>A small set of posts whose words show the folding and the word boundaries.</summary>
    static readonly Dictionary<string, (string Title, string Text)> Posts = new()
    {
        ["thai"] = ("แมวชอบนอน", "สวัสดีแมวของฉันชอบนอนบนโซฟาทุกบ่าย"),
        ["japanese"] = ("猫の一日", "私の子猫は毎朝窓のそばで鳥を見ています。"),
        ["japanese-cat"] = ("ねこ", "うちの猫はかわいい"),
        ["cafe"] = ("A café for cats", "Cats nap in the café window."),
        ["plain-cafe"] = ("Cafe corner", "A quiet cafe corner for naps."),
        ["istanbul"] = ("İstanbul'un kedileri", "İstanbul sokaklarında yaşayan kediler."),
        ["german"] = ("Die Straße der Katzen", "Große Kater schlafen gern."),
    };

    /// <summary>
    /// The days run from 0 to 6 in the order of the set, so a test that adds a post with a higher
    /// day makes it the newest.
    /// </summary>
    static SearchBed PostBed()
    {
        var bed = new SearchBed();
        var day = 0;
        foreach (var (id, (title, text)) in Posts) bed.Post(id, title, text, day++);
        return bed;
    }

    /// <summary>
    /// Query and post have to be folded alike: İ, I, ı and i must meet in one letter, and ß must
    /// equal ss. The Thai and Japanese rows need matches inside a run of text without spaces.
    /// </summary>
    [Theory]
    [InlineData("นอน", "thai")]              // a Thai word inside a sentence without spaces
    [InlineData("โซฟา", "thai")]
    [InlineData("窓", "japanese")]            // one ideograph inside a Japanese sentence
    [InlineData("子猫", "japanese")]
    [InlineData("鳥", "japanese")]
    [InlineData("かわいい", "japanese-cat")]   // a kana word inside a sentence
    [InlineData("İSTANBUL", "istanbul")]
    [InlineData("istanbul", "istanbul")]
    [InlineData("ıstanbul", "istanbul")]
    [InlineData("strasse", "german")]
    [InlineData("GROSSE kater", "german")]
    public void A_word_inside_a_sentence_finds_its_post_in_every_script(string query, string expected)
    {
        using var bed = PostBed();

        // Contains is enough here, because other posts may rightly match the same word.
        Assert.Contains(expected, bed.SearchIds(query));
    }

    [Fact]
    public void A_one_character_Japanese_word_finds_every_post_that_holds_it_also_inside_a_longer_word()
    {
        using var bed = PostBed();

        // 猫 stands alone in one post, begins 猫の一日 in a title and ends 子猫 in another.
        Assert.Equal(new[] { "japanese", "japanese-cat" }, bed.SearchIds("猫").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Accents_fold_both_ways_so_cafe_and_café_meet()
    {
        using var bed = PostBed();

        // One post is written with é and the other with e. Each spelling must find both, so
        // folding only the query or only the posts would fail.
        var expected = new[] { "cafe", "plain-cafe" };
        Assert.Equal(expected, bed.SearchIds("café").Order(StringComparer.Ordinal));
        Assert.Equal(expected, bed.SearchIds("cafe").Order(StringComparer.Ordinal));
        Assert.Equal(expected, bed.SearchIds("CAFÉ").Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_word_must_be_found_the_last_also_as_a_beginning_and_title_words_rank_first()
    {
        using var bed = PostBed();
        // Day 30 makes this the newest post. Ordered by date alone it would come first, so its
        // last place below shows that a word in the title weighs more than a newer date.
        bed.Post("cafe-in-text", "Morning naps", "They sleep near the cafe door.", day: 30);

        // Both sides are sorted, as this line checks only which posts the beginning "caf" finds
        // and not their rank.
        Assert.Equal(new[] { "cafe", "plain-cafe", "cafe-in-text" }.Order(StringComparer.Ordinal), bed.SearchIds("caf").Order(StringComparer.Ordinal));
        Assert.Equal("cafe-in-text", bed.SearchIds("cafe").Last());
        // The plain-cafe post holds the second word but not "cats", so it must drop out.
        Assert.Equal(new[] { "cafe" }, bed.SearchIds("cats café"));
        Assert.Empty(bed.SearchIds("cafe zebra"));
    }

    [Fact]
    public void The_index_follows_new_changed_and_deleted_posts_whoever_writes_them()
    {
        using var bed = PostBed();
        // Shows that the word is unknown beforehand, so that the later hit can only come from the
        // new post.
        Assert.Empty(bed.SearchIds("tabby"));

        bed.Post("tabby", "A tabby named Toast", "Toast likes boxes.", day: 40);
        Assert.Equal(new[] { "tabby" }, bed.SearchIds("tabby"));

        // The post's words change; the old ones find nothing any more.
        bed.Post("tabby", "A ginger named Toast", "Toast likes boxes.", day: 40);
        Assert.Empty(bed.SearchIds("tabby"));
        Assert.Equal(new[] { "tabby" }, bed.SearchIds("ginger"));

        // A reaction counter moves: the post stays findable.
        bed.Bed.App.Backend.AdminSetDocument("blogs/tabby", new Dictionary<string, object?> { ["reactions"] = new Dictionary<string, object?> { ["hearts"] = FieldValue.Increment(1) } }, merge: true);
        // The merge wrote only the counter and carried no title or text, so the index must not
        // take the post for one without words.
        Assert.Equal(new[] { "tabby" }, bed.SearchIds("ginger"));

        // Another app on the same cloud deletes it.
        var other = bed.Bed.Open("another-device");
        // The delete goes through the other app's backend, and the search below runs in the first
        // app, whose answer must reflect it too.
        other.Backend.Documents.Commit(null, admin: true, [new WriteOperation(WriteKind.Delete, "blogs/tabby", null)], null);
        Assert.Empty(bed.SearchIds("ginger"));

        // Documents of other collections, and a post's own sub-collections, are not posts.
        bed.Bed.App.Backend.AdminSetDocument("users/u1", new Dictionary<string, object?> { ["title"] = "ginger" });
        // This path begins with blogs/ as a post's does, so the beginning of a path is not enough
        // to tell a post from a document below it.
        bed.Bed.App.Backend.AdminSetDocument("blogs/cafe/reactions/u1", new Dictionary<string, object?> { ["title"] = "ginger" });
        Assert.Empty(bed.SearchIds("ginger"));
    }

    [Fact]
    public void Posts_written_before_any_app_opened_the_cloud_are_indexed_when_the_first_one_does()
    {
        using var folder = new TempFolder("search");
        var directory = folder.File("cloud");
        // The backend is closed before the app opens, so the post lies in the directory with no
        // app having seen it.
        using (var backend = CloudBackend.Open(directory))
            backend.AdminSetDocument("blogs/early", SearchBed.PostData("Early bird", "An early cat", 1));

        using var app = CloudApp.Create(new CloudOptions { CloudDirectory = directory });

        // The index takes them in beside the app's first calls, without being asked.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (app.Search.Pending > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // Neither a search nor CatchUp was called up to here, so a count of 0 means that the app
        // started the indexing by itself.
        Assert.Equal(0, app.Search.Pending);
        Assert.Equal(new[] { "early" }, app.Search.Query("early", 20, 0).Hits.Select(h => h.ObjectId));
    }

    [Fact]
    public void A_newly_seeded_cloud_answers_its_first_search_with_every_post_whether_or_not_the_index_caught_up_yet()
    {
        using var bed = new SearchBed(seed: RepositoryFiles.Path("tests", "Kivo.Services.Tests", "fixtures", "seed"));

        // There is no wait between opening the cloud and this search, so the first answer must
        // already be complete. With the 120 posts of SearchCatchUpTests, a search may answer from
        // a part of the index.
        Assert.Equal(new[] { "sample-cat-care" }, bed.SearchIds("brushing"));
        Assert.Equal(0, bed.Bed.App.Search.Pending);
    }

    [Fact]
    public void Hits_answer_in_the_services_wire_format_with_at_most_the_asked_number()
    {
        using var bed = new SearchBed();
        // The posts share the same words and so match equally well; only the day tells them apart,
        // and p24 is the newest.
        for (var i = 0; i < 25; i++) bed.Post("p" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), "Cat tip", "cat", day: i);

        var (status, body) = bed.Search("""{"query":"cat","hitsPerPage":20}""");

        Assert.Equal(HttpStatusCode.OK, status);
        var hits = body.RootElement.GetProperty("hits").EnumerateArray().ToList();
        Assert.Equal(20, hits.Count);
        // Equally good hits: the newest post first.
        Assert.Equal(("p24", "blogs/p24"), (hits[0].GetProperty("objectID").GetString(), hits[0].GetProperty("path").GetString()));
        Assert.Equal(25, body.RootElement.GetProperty("nbHits").GetInt32());
        // The totals cover all matches and not just the page sent: 25 hits at 20 a page make 2
        // pages. Pages count from 0, so page 1 holds the remaining 5.
        Assert.Equal(2, body.RootElement.GetProperty("nbPages").GetInt32());
        Assert.Equal(5, bed.Search("""{"query":"cat","hitsPerPage":20,"page":1}""").Body.RootElement.GetProperty("hits").GetArrayLength());
        // An empty query matches every post.
        Assert.Equal(25, bed.Search("""{"query":"","hitsPerPage":100}""").Body.RootElement.GetProperty("hits").GetArrayLength());
    }

    [Theory]
    [InlineData("cat\" OR \"dog")]
    [InlineData("NEAR(cat dog)")]
    [InlineData("*")]
    [InlineData("title:cat")]
    [InlineData("cat AND")]
    [InlineData("- ^ ( ) { } :")]
    public void Query_syntax_typed_by_the_user_is_searched_as_words_never_run(string query)
    {
        using var bed = PostBed();

        // The serializer escapes quotes, so the body stays valid JSON and the typed text reaches
        // the search unchanged. Taken as query syntax, a text such as "cat AND" would be an
        // incomplete expression.
        var (status, _) = bed.Search(JsonSerializer.Serialize(new { query, hitsPerPage = 5 }));

        // Only the status is checked, since some of these texts contain no word that could be
        // found.
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// The first rows get the key wrong, then the application, then send neither header. The last
    /// has both right, so its 404 comes from the index name alone.
    /// </summary>
    [Theory]
    [InlineData("ZORVANTA01", "wrong-key", "blogs", HttpStatusCode.Forbidden)]
    [InlineData("OTHERAPP", "f3a9c27d5e8b41c6", "blogs", HttpStatusCode.Forbidden)]
    [InlineData(null, null, "blogs", HttpStatusCode.Forbidden)]
    [InlineData("ZORVANTA01", "f3a9c27d5e8b41c6", "cats", HttpStatusCode.NotFound)]
    public void A_wrong_application_or_key_is_refused_and_an_unknown_index_is_not_found(string? applicationId, string? key, string index, HttpStatusCode expected)
    {
        using var bed = PostBed();

        var (status, body) = bed.Search("""{"query":"cat"}""", applicationId, key, index);

        Assert.Equal(expected, status);
        // The body repeats the status as a number, so a client can read the refusal from the JSON
        // too.
        Assert.Equal((int)expected, body.RootElement.GetProperty("status").GetInt32());
        Assert.False(body.RootElement.TryGetProperty("hits", out _));
    }

    /// <summary>
    /// The rows go from text that is no JSON, through JSON that is no object, to single fields of a
    /// wrong type or range. A hitsPerPage of 0 is already too small, while page is refused at -1.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"query":5}""")]
    [InlineData("""{"query":"cat","hitsPerPage":0}""")]
    [InlineData("""{"query":"cat","hitsPerPage":2.5}""")]
    [InlineData("""{"query":"cat","page":-1}""")]
    public void A_body_that_is_not_a_search_is_a_bad_request(string json)
    {
        using var bed = PostBed();

        Assert.Equal(HttpStatusCode.BadRequest, bed.Search(json).Status);
    }

    [Fact]
    public void A_query_longer_than_the_limit_is_a_bad_request()
    {
        using var bed = PostBed();

        // The limit itself is still allowed and one more is refused. The letter a is one character
        // and one byte, so the result is the same whichever is counted.
        Assert.Equal(HttpStatusCode.BadRequest, bed.Search(JsonSerializer.Serialize(new { query = new string('a', CloudSearchRoute.MaxQueryLength + 1) })).Status);
        Assert.Equal(HttpStatusCode.OK, bed.Search(JsonSerializer.Serialize(new { query = new string('a', CloudSearchRoute.MaxQueryLength) })).Status);
    }

    [Fact]
    public void An_offline_search_service_fails_to_connect_and_a_refusal_answers_its_status()
    {
        using var bed = PostBed();

        // Offline makes the send itself throw, with no response to read, whereas Refuse produces a
        // normal response with an error status.
        bed.Bed.App.Faults[CloudService.Search].Offline = true;
        // IsType accepts exactly this type, so an exception wrapped in another on its way through
        // Await would fail the test.
        var offline = Assert.IsType<HttpRequestException>(Record.Exception(() => bed.Search("""{"query":"cat"}""")));
        Assert.Contains("offline", offline.Message, StringComparison.Ordinal);

        // Offline has to be cleared first, or the request would go on failing to connect and the
        // refusal would never be seen.
        bed.Bed.App.Faults[CloudService.Search].Offline = false;
        bed.Bed.App.Faults[CloudService.Search].Refuse = CloudErrorCode.PermissionDenied;
        Assert.Equal(HttpStatusCode.Forbidden, bed.Search("""{"query":"cat"}""").Status);
    }

    /// <summary>A cloud whose search service is reached over HTTP, through a client on its route's handler.</summary>
    sealed class SearchBed : IDisposable
    {
        readonly HttpClient client;

        public SearchBed(string? seed = null)
        {
            Bed = new ManualCloudBed(seed: seed);
            // The client is bound to the route of the app that is open now, so the bed has to be
            // made first.
            client = new HttpClient(new RouteHandler(Bed.App.SearchRoute.Handler));
        }

        public ManualCloudBed Bed { get; }

        /// <summary>
        /// Static, so that a test can also write such a post through a bare backend without a
        /// SearchBed. The counter starts as the long 0, which gives a later increment a number to
        /// add to.
        /// </summary>
        public static Dictionary<string, object?> PostData(string title, string text, int day) => new()
        {
            ["dateCreated"] = new CloudTimestamp(1_740_000_000 + day * 86_400L, 0),
            ["title"] = new Dictionary<string, object?> { ["en"] = title, ["de"] = title },
            ["subtitle"] = new Dictionary<string, object?> { ["en"] = "" },
            ["text"] = new Dictionary<string, object?> { ["en"] = text },
            ["reactions"] = new Dictionary<string, object?> { ["hearts"] = 0L },
        };

        /// <summary>
        /// Posting again under the same id overwrites the earlier title and text, which is how
        /// tests change a post's words.
        /// </summary>
        public void Post(string id, string title, string text, int day) => Bed.App.Backend.AdminSetDocument("blogs/" + id, PostData(title, text, day));

        /// <summary>
        /// The defaults are credentials that the service accepts, and null leaves a header out
        /// altogether. The answer is parsed whatever its status, so an error without a JSON body
        /// fails the test here.
        /// </summary>
        public (HttpStatusCode Status, JsonDocument Body) Search(string json, string? applicationId = "ZORVANTA01", string? key = "f3a9c27d5e8b41c6", string index = "blogs")
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{Bed.App.SearchRoute.Host}/1/indexes/{index}/query")
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)),
            };
            if (applicationId is not null) request.Headers.Add(CloudSearchRoute.ApplicationIdHeader, applicationId);
            if (key is not null) request.Headers.Add(CloudSearchRoute.ApiKeyHeader, key);
            using var response = Bed.Await(client.SendAsync(request));
            var text = Bed.Await(response.Content.ReadAsStringAsync());
            // The document is parsed from a string already read in full, so it stays usable after
            // the response is disposed.
            return (response.StatusCode, JsonDocument.Parse(text));
        }

        /// <summary>
        /// Returns the ids in the order the service ranked them; tests that don't check the rank
        /// sort them. PostBed's seven posts and one added by a test fit well within 50, so no hit
        /// is cut off.
        /// </summary>
        public List<string> SearchIds(string query)
        {
            var (status, body) = Search(JsonSerializer.Serialize(new { query, hitsPerPage = 50 }));
            Assert.Equal(HttpStatusCode.OK, status);
            return body.RootElement.GetProperty("hits").EnumerateArray().Select(h => h.GetProperty("objectID").GetString()!).ToList();
        }

        /// <summary>
        /// The client goes first, because its handler leads into the app that the bed owns.
        /// </summary>
        public void Dispose()
        {
            client.Dispose();
            Bed.Dispose();
        }
    }

    /// <summary>Hands every request of a client to an in-process route.</summary>
    sealed class RouteHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> route) : HttpMessageHandler
    {
        /// <summary>
        /// The route gets the request object itself, so the host in the address is never looked up.
        /// Its exceptions pass through the client, which is how the offline test sees a failed
        /// connection.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => route(request, cancellationToken);
    }
}
