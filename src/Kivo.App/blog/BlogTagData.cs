using System.Text.Json.Serialization;

namespace Kivo.App.blog;

/// <summary>One tag of the remote tag list: the id posts carry in "tags", and its name per language.</summary>
public sealed class BlogTagData
{
    [JsonPropertyName("id")] public string? id { get; set; }
    [JsonPropertyName("displayName")] public LocalizedTextFiledFirestore? displayName { get; set; }
}
