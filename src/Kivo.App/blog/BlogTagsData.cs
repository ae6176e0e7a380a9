using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kivo.App.blog;

/// <summary>The tag list of the remote value "blog_tags": {"blog_tags": [tag, ...]} in chip order.</summary>
public sealed class BlogTagsData
{
    [JsonPropertyName("blog_tags")] public List<BlogTagData>? blogTags { get; set; }

    /// <summary>The list in a JSON text; fails with the parser's error for text that is not one.</summary>
    public static BlogTagsData Parse(string json) =>
        JsonSerializer.Deserialize<BlogTagsData>(json) ?? throw new JsonException("The tag list is empty.");
}
