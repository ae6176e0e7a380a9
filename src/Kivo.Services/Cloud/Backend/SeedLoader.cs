using System.Globalization;
using System.Text.Json;

namespace Kivo.Services.Cloud.Backend;

/// <summary>What a seeding did: documents and pictures loaded, and what it could not find.</summary>
public sealed record SeedReport(bool Loaded, int Documents, int Pictures, IReadOnlyList<string> Problems);

/// <summary>
/// Loads a folder of post files into a new cloud, once. Each *.json file is one document of
/// "blogs" (or of its "collection" member), its id the "id" member or the file name. Timestamps
/// are written {"$timestamp": "2025-03-01T09:00:00Z"}; "dateCreated" may also be the plain text.
/// The pictures named by "imageUrl" and "photos" are storage paths, read from the same relative
/// path in the folder or, failing that, from a file of the same name beside the posts.
/// </summary>
static class SeedLoader
{
    const string SeededKey = "seeded";

    public static SeedReport Load(CloudBackend backend, string directory)
    {
        if (backend.GetMeta(SeededKey) is not null) return new SeedReport(false, 0, 0, Array.Empty<string>());
        var problems = new List<string>();
        int documents = 0, pictures = 0;
        if (Directory.Exists(directory))
        {
            foreach (var file in Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                try
                {
                    using var json = JsonDocument.Parse(File.ReadAllText(file));
                    var root = json.RootElement;
                    var fields = new Dictionary<string, object?>();
                    string id = Path.GetFileNameWithoutExtension(file), collection = "blogs";
                    foreach (var member in root.EnumerateObject())
                    {
                        if (member.Name == "id") id = member.Value.GetString() ?? id;
                        else if (member.Name == "collection") collection = member.Value.GetString() ?? collection;
                        else if (member.Name == "dateCreated" && member.Value.ValueKind == JsonValueKind.String) fields[member.Name] = Timestamp(member.Value.GetString()!);
                        else fields[member.Name] = Value(member.Value);
                    }
                    backend.Documents.Commit(null, admin: true,
                        new[] { new WriteOperation(WriteKind.Set, DocumentStore.NormaliseDocumentPath(collection + "/" + id), fields) }, null);
                    documents++;
                    foreach (var picture in PicturePaths(fields))
                    {
                        var source = FindPicture(directory, picture);
                        if (source is null)
                        {
                            problems.Add($"{Path.GetFileName(file)}: picture '{picture}' not found");
                            continue;
                        }
                        backend.Objects.Put(null, admin: true, ObjectStore.NormalisePath(picture), File.ReadAllBytes(source));
                        pictures++;
                    }
                }
                catch (Exception ex) when (ex is JsonException or IOException or CloudException or FormatException)
                {
                    problems.Add($"{Path.GetFileName(file)}: {ex.Message}");
                }
            }
        }
        else
        {
            problems.Add($"seed folder '{directory}' does not exist");
        }
        backend.SetMeta(SeededKey, DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        return new SeedReport(true, documents, pictures, problems);
    }

    static IEnumerable<string> PicturePaths(Dictionary<string, object?> fields)
    {
        if (fields.GetValueOrDefault("imageUrl") is string cover && cover.Length > 0) yield return cover;
        if (fields.GetValueOrDefault("photos") is List<object?> photos)
            foreach (var photo in photos.OfType<string>().Where(p => p.Length > 0)) yield return photo;
    }

    static string? FindPicture(string directory, string storagePath)
    {
        var relative = ObjectStore.NormalisePath(storagePath);
        var root = Path.GetFullPath(directory);
        var exact = Path.GetFullPath(Path.Combine(root, relative));
        if (exact.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(exact)) return exact;
        var byName = Path.Combine(root, Path.GetFileName(relative));
        return File.Exists(byName) ? byName : null;
    }

    static object? Value(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => element.GetString(),
        // Boxed apart: a conditional of a long and a double would make every whole number a double.
        JsonValueKind.Number => element.TryGetInt64(out var l) ? (object)l : element.GetDouble(),
        JsonValueKind.Array => element.EnumerateArray().Select(Value).ToList(),
        JsonValueKind.Object when element.TryGetProperty("$timestamp", out var text) => Timestamp(text.GetString()!),
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(m => m.Name, m => Value(m.Value)),
        _ => null,
    };

    static CloudTimestamp Timestamp(string text) =>
        CloudTimestamp.FromDateTimeOffset(DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal));
}
