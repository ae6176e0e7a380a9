using System.Text.Json.Serialization;

namespace Kivo.App.blog;

/// <summary>The answer of a post search; members other than these are ignored.</summary>
public sealed class AlgoliaSearchResponse
{
    [JsonPropertyName("hits")] public List<AlgoliaBlogHit>? hits { get; set; }
    [JsonPropertyName("nbHits")] public int nbHits { get; set; }
}
