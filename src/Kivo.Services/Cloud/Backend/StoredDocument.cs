namespace Kivo.Services.Cloud.Backend;

/// <summary>One document as the store holds it; times in microseconds since the epoch.</summary>
sealed record StoredDocument(string Path, Dictionary<string, object?> Data, long CreateTime, long UpdateTime);

enum WriteKind { Set, Merge, Update, Create, Delete }

/// <summary>One write of a commit. For updates the data keys are dotted field paths.</summary>
sealed record WriteOperation(WriteKind Kind, string Path, Dictionary<string, object?>? Data);

enum FilterOperator { Equal, ArrayContains, LessThan, LessThanOrEqual, GreaterThan, GreaterThanOrEqual }

sealed record QueryFilter(string Field, FilterOperator Operator, object? Value);

sealed record QueryOrder(string Field, bool Descending);

/// <summary>A cursor: the values of the order fields and the document path (null: values only), exclusive (start after) or inclusive (start at).</summary>
sealed record QueryCursor(IReadOnlyList<object?> Values, string? Path, bool Inclusive);

sealed record QuerySpec(string Collection, IReadOnlyList<QueryFilter> Filters, IReadOnlyList<QueryOrder> Orders, int? Limit, QueryCursor? Cursor);
