using System.Globalization;
using System.Text;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// The document service's limits on what one document holds: 1 MiB in all, counted as the service
/// counts it (names and texts by their UTF-8 bytes, plus the document's name), and maps and arrays
/// nested at most 20 levels deep; every field name, nested ones too, as <see cref="CloudNames"/>
/// allows (not empty, not "__x__", at most 1,500 bytes). A write past them fails with
/// InvalidArgument and stores nothing, so no document can grow beyond what every reader can read back.
/// </summary>
static class DocumentLimits
{
    public const int MaxBytes = 1_048_576;
    public const int MaxDepth = 20;

    public static void Check(string path, Dictionary<string, object?> data)
    {
        var size = NameSize(path) + 32;
        foreach (var (key, value) in data)
        {
            CheckFieldName(key, path);
            size += TextSize(key) + Size(value, 0, path, key);
        }
        if (size > MaxBytes)
            throw new CloudException(CloudErrorCode.InvalidArgument,
                string.Create(CultureInfo.InvariantCulture, $"Document '{path}' would hold {size} bytes, more than the {MaxBytes} bytes a document may hold."));
    }

    /// <summary>The size of a value <paramref name="depth"/> maps and arrays deep.</summary>
    static long Size(object? value, int depth, string path, string field)
    {
        switch (value)
        {
            case null or bool: return 1;
            case string s: return TextSize(s);
            case byte[] bytes: return bytes.Length;
            case ReferenceValue r: return NameSize(r.Path);
            case List<object?> list:
                CheckDepth(depth + 1, path, field);
                long items = 0;
                foreach (var item in list) items += Size(item, depth + 1, path, field);
                return items;
            case Dictionary<string, object?> map:
                CheckDepth(depth + 1, path, field);
                long fields = 0;
                foreach (var (key, item) in map)
                {
                    CheckFieldName(key, path);
                    fields += TextSize(key) + Size(item, depth + 1, path, field);
                }
                return fields;
            default: return 8;
        }
    }

    /// <summary>Refuses a field name the service does not take; <paramref name="path"/> names the document, when known.</summary>
    public static void CheckFieldName(string name, string? path)
    {
        if (CloudNames.FieldNameProblem(name) is { } problem)
            throw new CloudException(CloudErrorCode.InvalidArgument,
                $"'{CloudNames.Shown(name)}' is not a valid field name{(path is null ? "" : $" (document '{path}')")}: {problem}.");
    }

    static void CheckDepth(int depth, string path, string field)
    {
        if (depth > MaxDepth)
            throw new CloudException(CloudErrorCode.InvalidArgument,
                $"Field '{field}' of document '{path}' nests maps and arrays more than {MaxDepth} levels deep.");
    }

    static long TextSize(string text) => Encoding.UTF8.GetByteCount(text) + 1;

    static long NameSize(string path) => DocumentStore.Segments(path).Sum(s => TextSize(s)) + 16;
}
