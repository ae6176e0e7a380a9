using System.Text.Json;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// One document as the store holds it; times in microseconds since the epoch. A document whose
/// stored data no longer decodes (a damaged file, a writer that broke the limits) still exists,
/// but its fields fail with <see cref="CloudErrorCode.DataLoss"/>, so that it spoils only itself
/// and not the query or the commit it appears in.
/// </summary>
sealed class StoredDocument
{
    readonly Dictionary<string, object?>? data;

    public StoredDocument(string path, Dictionary<string, object?> data, long createTime, long updateTime)
        : this(path, data, null, createTime, updateTime)
    {
    }

    StoredDocument(string path, Dictionary<string, object?>? data, string? damage, long createTime, long updateTime)
    {
        Path = path;
        this.data = data;
        Damage = damage;
        CreateTime = createTime;
        UpdateTime = updateTime;
    }

    /// <summary>The document as decoded from its stored UTF-8 data.</summary>
    public static StoredDocument Decode(string path, byte[] utf8, long createTime, long updateTime)
    {
        try
        {
            return new StoredDocument(path, ValueCodec.Decode(utf8), null, createTime, updateTime);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            return new StoredDocument(path, null, ex.Message, createTime, updateTime);
        }
    }

    public string Path { get; }
    public long CreateTime { get; }
    public long UpdateTime { get; }

    /// <summary>Why the stored data could not be decoded; null for a readable document.</summary>
    public string? Damage { get; }

    /// <summary>The fields; those of a damaged document fail with <see cref="CloudErrorCode.DataLoss"/>.</summary>
    public Dictionary<string, object?> Data => data ?? throw new CloudException(CloudErrorCode.DataLoss,
        $"Document '{Path}' cannot be read: its stored data is damaged ({Damage}).");

    /// <summary>The fields, or none for a damaged document.</summary>
    public Dictionary<string, object?>? ReadableData => data;
}

enum WriteKind { Set, Merge, Update, Create, Delete }

/// <summary>One write of a commit. For updates the data keys are dotted field paths.</summary>
sealed record WriteOperation(WriteKind Kind, string Path, Dictionary<string, object?>? Data);

enum FilterOperator { Equal, ArrayContains, LessThan, LessThanOrEqual, GreaterThan, GreaterThanOrEqual }

sealed record QueryFilter(string Field, FilterOperator Operator, object? Value);

sealed record QueryOrder(string Field, bool Descending);

/// <summary>A cursor: the values of the order fields and the document path (null: values only), exclusive (start after) or inclusive (start at).</summary>
sealed record QueryCursor(IReadOnlyList<object?> Values, string? Path, bool Inclusive);

sealed record QuerySpec(string Collection, IReadOnlyList<QueryFilter> Filters, IReadOnlyList<QueryOrder> Orders, int? Limit, QueryCursor? Cursor);
