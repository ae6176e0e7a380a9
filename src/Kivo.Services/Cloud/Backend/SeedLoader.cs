/*
 * Turns post files into documents and pictures in two phases. Load has Read parse each file into a
 * Post held in memory, picture bytes included, and opens the write transaction only while the
 * shared problems list is still empty. Read adds missing pictures to that list itself; its other
 * failures are thrown, and Load records them under the file's name. Value and Timestamp convert
 * the JSON, and PicturePaths then works on the converted fields, not on the JSON.
 */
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
/// path in the folder or, failing that, from a file of the same name beside the posts. A seed is
/// all or nothing: every file is read first, then everything (and the mark that the cloud is
/// seeded) is written in one transaction; a folder with a problem loads nothing and marks nothing.
/// </summary>
static class SeedLoader
{
    /// <summary>
    /// Load tests only whether this key exists; the time stored under it is not read here.
    /// </summary>
    const string SeededKey = "seeded";

    /// <summary>
    /// Holds the picture bytes, not the source files, so the write phase no longer depends on the
    /// folder.
    /// </summary>
    sealed record Post(string Path, Dictionary<string, object?> Fields, List<(string StoragePath, byte[] Bytes)> Pictures);

    /// <summary>
    /// Loaded is false both for a cloud that was seeded before and for a failed seed; only the
    /// failed one has entries in Problems.
    /// </summary>
    public static SeedReport Load(CloudBackend backend, string directory)
    {
        if (backend.GetMeta(SeededKey) is not null) return new SeedReport(false, 0, 0, Array.Empty<string>());
        var problems = new List<string>();
        var posts = new List<Post>();
        if (!Directory.Exists(directory))
        {
            problems.Add($"seed folder '{directory}' does not exist");
            return new SeedReport(false, 0, 0, problems);
        }
        string[] files;
        try
        {
            // Ordinal order makes the writing order the same on every machine. It matters when two
            // files name the same document, since the later file is then written last.
            files = Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"seed folder '{directory}' cannot be read: {ex.Message}");
            return new SeedReport(false, 0, 0, problems);
        }
        // An empty folder counts as a problem, so the seeded mark is not set and a later call
        // looks at the folder again.
        if (files.Length == 0) problems.Add($"seed folder '{directory}' holds no posts (*.json files)");
        foreach (var file in files)
        {
            try
            {
                // Catching inside the loop lets the remaining files still be read, so one report
                // lists the problems of all files instead of only the first.
                posts.Add(Read(directory, file, problems));
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or CloudException or FormatException
                                           or InvalidOperationException or ArgumentException or OverflowException)
            {
                problems.Add($"{Path.GetFileName(file)}: {ex.Message}");
            }
        }
        if (problems.Count > 0) return new SeedReport(false, 0, 0, problems);

        try
        {
            // The lambda's result, the number of pictures put, comes back through InTransaction.
            // Only a CloudException becomes a problem in the report; any other exception goes on
            // to the caller.
            var pictures = backend.InTransaction(_ =>
            {
                var count = 0;
                foreach (var post in posts)
                {
                    backend.Documents.Commit(null, admin: true, new[] { new WriteOperation(WriteKind.Set, post.Path, post.Fields) }, null);
                    foreach (var (storagePath, bytes) in post.Pictures)
                    {
                        backend.Objects.Put(null, admin: true, storagePath, bytes);
                        count++;
                    }
                }
                // Set inside the same transaction as the posts, so that the mark cannot remain
                // without them or they without it.
                backend.SetMeta(SeededKey, DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                return count;
            });
            return new SeedReport(true, posts.Count, pictures, problems);
        }
        catch (CloudException ex)
        {
            problems.Add(ex.Message);
            return new SeedReport(false, 0, 0, problems);
        }
    }

    static Post Read(string directory, string file, List<string> problems)
    {
        // The document is disposed when Read returns, so nothing in the Post may keep a
        // JsonElement; Value copies everything out into ordinary objects.
        using var json = JsonDocument.Parse(File.ReadAllText(file));
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"a post is a JSON object, not {Describe(root.ValueKind)}");
        var fields = new Dictionary<string, object?>();
        string id = Path.GetFileNameWithoutExtension(file), collection = "blogs";
        // "id" and "collection" only shape the path and do not become fields. If a member is
        // repeated at this level, the last one wins. A "dateCreated" that is not text goes through
        // Value, which handles the "$timestamp" form.
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name == "id") id = Name(member);
            else if (member.Name == "collection") collection = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : throw NotText(member);
            else if (member.Name == "dateCreated" && member.Value.ValueKind == JsonValueKind.String) fields[member.Name] = Timestamp(member.Value.GetString()!);
            else fields[member.Name] = Value(member.Value);
        }
        // For example, first.json with neither "id" nor "collection" gives "blogs/first".
        var path = DocumentStore.NormaliseDocumentPath(collection + "/" + id);
        var pictures = new List<(string, byte[])>();
        foreach (var picture in PicturePaths(fields))
        {
            var source = FindPicture(directory, picture);
            // Recorded rather than thrown, so each missing picture of the post is listed. The
            // incomplete Post is still returned, but the entry in problems keeps Load from writing
            // it.
            if (source is null) problems.Add($"{Path.GetFileName(file)}: picture '{picture}' not found");
            else pictures.Add((ObjectStore.NormalisePath(picture), File.ReadAllBytes(source)));
        }
        return new Post(path, fields, pictures);
    }

    /// <summary>
    /// Used for the id, where a "/" would add a level to the document path. The "collection" member
    /// does not go through this check.
    /// </summary>
    static string Name(JsonProperty member)
    {
        if (member.Value.ValueKind != JsonValueKind.String) throw NotText(member);
        var text = member.Value.GetString()!;
        if (text.Length == 0 || text.Contains('/', StringComparison.Ordinal))
            throw new FormatException($"\"{member.Name}\" must be a name without \"/\", not '{text}'");
        return text;
    }

    static FormatException NotText(JsonProperty member) =>
        new($"\"{member.Name}\" must be text, not {Describe(member.Value.ValueKind)}");

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "text",
    };

    /// <summary>
    /// Entries of "photos" that are empty or not text are skipped without a problem. A path named
    /// by both members is returned twice, and so is stored and counted twice.
    /// </summary>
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
        // GetFullPath resolves any ".." before the comparison, so the test sees the real target.
        // The separator belongs to the prefix because "/seed2/a.jpg" also starts with "/seed".
        var exact = Path.GetFullPath(Path.Combine(root, relative));
        if (exact.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(exact)) return exact;
        // Only the last part of the path is kept: "photos/a.jpg" is looked for as "a.jpg" directly
        // in the folder.
        var byName = Path.Combine(root, Path.GetFileName(relative));
        return File.Exists(byName) ? byName : null;
    }

    /// <summary>
    /// The "$timestamp" arm must stay above the plain object arm, or timestamps would be loaded as
    /// maps; other members beside "$timestamp" are ignored. A key repeated in a nested object makes
    /// ToDictionary throw ArgumentException, which Load reports for that file.
    /// </summary>
    static object? Value(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var l) ? l : element.GetDouble(),
        JsonValueKind.Array => element.EnumerateArray().Select(Value).ToList(),
        JsonValueKind.Object when element.TryGetProperty("$timestamp", out var text) =>
            text.ValueKind == JsonValueKind.String ? Timestamp(text.GetString()!) : throw new FormatException("\"$timestamp\" must be text"),
        JsonValueKind.Object => element.EnumerateObject().ToDictionary(m => m.Name, m => Value(m.Value)),
        _ => null,
    };

    /// <summary>
    /// Text without an offset is read as UTC, whatever the machine's time zone:
    /// "2025-03-01T09:00:00" means the same as with "Z". An offset in the text is respected.
    /// </summary>
    static CloudTimestamp Timestamp(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
            ? CloudTimestamp.FromDateTimeOffset(time)
            : throw new FormatException($"'{text}' is not a date and time such as 2025-03-01T09:00:00Z");
}
