using System.Text.Json.Serialization;

namespace Kivo.App.blog;

/// <summary>One hit of a post search: the post's document id in "blogs", and a path that is read but not used.</summary>
public sealed class AlgoliaBlogHit
{
    [JsonPropertyName("objectID")] public string? objectID { get; set; }
    [JsonPropertyName("path")] public string? path { get; set; }
}
