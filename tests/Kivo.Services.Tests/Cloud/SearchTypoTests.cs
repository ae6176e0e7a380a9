using System.Net;
using System.Text;
using System.Text.Json;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Cloud;

/// <summary>Typo tolerance, prefixes and queries without words, through the search route as the app's client calls it.</summary>
public sealed class SearchTypoTests
{
    static SearchRouteBed PostBed()
    {
        var bed = new SearchRouteBed();
        bed.Post("brushing", "Brushing a shy cat", "A soft brush and short sessions help.", day: 1);
        bed.Post("siamese", "The chatty Siamese", "Siamese cats talk a lot.", day: 2);
        bed.Post("kratzbaum", "Der Kratzbaum", "Eine Katze klettert gern.", day: 3);
        bed.Post("russian", "Разговорчивая сиамская кошка", "Кошка любит поговорить.", day: 4);
        bed.Post("thai", "แมวชอบนอน", "สวัสดีแมวของฉันชอบนอนบนโซฟาทุกบ่าย", day: 5);
        bed.Post("japanese", "ビスケットに会おう", "猫のビスケットは窓のそばで寝ます。", day: 6);
        bed.Post("hindi", "किताब", "", day: 7);
        return bed;
    }

    [Theory]
    [InlineData("brusing", "brushing")]        // one typo (a letter left out) in a word of 7 letters
    [InlineData("brushinng", "brushing")]      // a letter added
    [InlineData("siamesse", "siamese")]
    [InlineData("caat", "brushing")]           // four letters forgive one typo: "cat"
    [InlineData("cst", "")]                    // three do not
    [InlineData("brsing", "")]                 // two typos are too many below 8 letters
    [InlineData("kratsbaun", "kratzbaum")]     // two typos (letters changed) in a word of 9
    [InlineData("kratsbau", "kratzbaum")]      // two in a word of 8: one changed, one left out
    [InlineData("katez", "kratzbaum")]         // two neighbours swapped count as one typo, even in 5 letters
    [InlineData("brsuhing", "brushing")]
    [InlineData("kratzb", "kratzbaum")]        // the last word also as the start of a longer one
    [InlineData("katze kratzb", "kratzbaum")]
    [InlineData("kratzb katze", "")]           // but not a word before it
    [InlineData("кошак", "russian")]           // Cyrillic: swapped neighbours
    [InlineData("сиамскя", "russian")]         // Cyrillic: a letter left out
    [InlineData("โซฟ", "thai")]                // Thai: exact words and prefixes only
    [InlineData("โซฝา", "")]
    [InlineData("ビスケ", "japanese")]          // Japanese: exact words and prefixes only
    [InlineData("ビスケッド", "")]
    [InlineData("किताबब", "hindi")]            // four letters (grapheme clusters) forgive a typo,
    [InlineData("कीताब", "")]                  // three do not, though they are five UTF-16 units
    [InlineData("cat 😺", "brushing siamese")] // an emoji is no word; the others are searched
    public void Typos_are_forgiven_by_the_length_of_the_typed_word_and_prefixes_only_in_the_last(string query, string expected)
    {
        using var bed = PostBed();

        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), bed.SearchIds(query).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Words_as_typed_rank_above_typos_then_title_words_then_the_newest()
    {
        using var bed = new SearchRouteBed();
        bed.Post("exact-body", "Morning", "The cat sleeps in the cart.", day: 1);
        bed.Post("exact-title", "The cart", "Wheels.", day: 2);
        bed.Post("typo-title", "A card for you", "Paper.", day: 3);
        bed.Post("typo-body", "Evening", "A card on the mat.", day: 4);
        bed.Post("typo-title-newer", "Card games", "Fun.", day: 5);

        Assert.Equal(new[] { "exact-title", "exact-body", "typo-title-newer", "typo-title", "typo-body" }, bed.SearchIds("cart"));
    }

    [Theory]
    [InlineData("😺")]
    [InlineData("*")]
    [InlineData(":")]
    [InlineData("%")]
    [InlineData("- ^ ( ) { } :")]
    [InlineData("🐈‍⬛ !!")]
    public void A_query_of_only_symbols_or_emoji_finds_nothing(string query)
    {
        using var bed = PostBed();

        var (status, body) = bed.Search(JsonSerializer.Serialize(new { query, hitsPerPage = 20 }));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, body.RootElement.GetProperty("hits").GetArrayLength());
        Assert.Equal(0, body.RootElement.GetProperty("nbHits").GetInt32());
        // An empty query still lists every post.
        Assert.Equal(7, bed.SearchIds("").Count);
    }

    /// <summary>A cloud of its own, searched through its route's handler straight away.</summary>
    sealed class SearchRouteBed : IDisposable
    {
        readonly TempFolder folder = new("search-typos");

        public SearchRouteBed()
        {
            App = CloudApp.Create(new CloudOptions { CloudDirectory = folder.File("cloud") });
        }

        public CloudApp App { get; }

        public void Post(string id, string title, string text, int day) => App.Backend.AdminSetDocument("blogs/" + id, new Dictionary<string, object?>
        {
            ["dateCreated"] = new CloudTimestamp(1_740_000_000 + day * 86_400L, 0),
            ["title"] = new Dictionary<string, object?> { ["en"] = title },
            ["subtitle"] = new Dictionary<string, object?> { ["en"] = "" },
            ["text"] = new Dictionary<string, object?> { ["en"] = text },
        });

        public (HttpStatusCode Status, JsonDocument Body) Search(string json)
        {
            var settings = App.Backend.Settings.Search;
            using var request = new HttpRequestMessage(HttpMethod.Post, $"https://{App.SearchRoute.Host}/1/indexes/{settings.IndexName}/query")
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)),
            };
            request.Headers.Add(CloudSearchRoute.ApplicationIdHeader, settings.ApplicationId);
            request.Headers.Add(CloudSearchRoute.ApiKeyHeader, settings.SearchApiKey);
            using var response = App.SearchRoute.SendAsync(request, CancellationToken.None).GetAwaiter().GetResult();
            return (response.StatusCode, JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()));
        }

        public List<string> SearchIds(string query)
        {
            var (status, body) = Search(JsonSerializer.Serialize(new { query, hitsPerPage = 50 }));
            Assert.Equal(HttpStatusCode.OK, status);
            return body.RootElement.GetProperty("hits").EnumerateArray().Select(h => h.GetProperty("objectID").GetString()!).ToList();
        }

        public void Dispose()
        {
            App.Dispose();
            folder.Dispose();
        }
    }
}
