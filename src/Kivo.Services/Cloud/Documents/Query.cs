/*
 * Describes a query that is built up by chained calls and runs only in GetSnapshotAsync. The
 * builder methods go through With, which makes a new object with one part replaced, so a query can
 * be kept and extended in several directions. Filter values are converted as they are added, and a
 * bad one throws from the builder call. A cursor is kept raw until BuildCursor runs, because its
 * meaning depends on the final filters and orders, so its errors arrive as a failed task.
 */
using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// A query over one collection: filters (equality, ranges, array-contains), order by fields,
/// a limit and a start cursor. Each method answers a new query.
/// </summary>
public class Query
{
    /// <summary>
    /// Derived queries share these lists, so they must not be changed in place; Where and Order
    /// build a new array instead.
    /// </summary>
    readonly IReadOnlyList<QueryFilter> filters;
    readonly IReadOnlyList<QueryOrder> orders;
    readonly int? limit;
    /// <summary>
    /// The builder methods fill either Snapshot or Values, and leave the other null. Inclusive
    /// separates starting at the position from starting after it.
    /// </summary>
    readonly (DocumentSnapshot? Snapshot, object?[]? Values, bool Inclusive)? cursor;

    private protected Query(CloudFirestore firestore, string collectionPath)
        : this(firestore, collectionPath, Array.Empty<QueryFilter>(), Array.Empty<QueryOrder>(), null, null)
    {
    }

    Query(CloudFirestore firestore, string collectionPath, IReadOnlyList<QueryFilter> filters, IReadOnlyList<QueryOrder> orders, int? limit,
        (DocumentSnapshot?, object?[]?, bool)? cursor)
    {
        Firestore = firestore;
        CollectionPath = collectionPath;
        this.filters = filters;
        this.orders = orders;
        this.limit = limit;
        this.cursor = cursor;
    }

    public CloudFirestore Firestore { get; }
    private protected string CollectionPath { get; }

    /// <summary>
    /// Null means keep the current part, so a limit or cursor can be replaced but not removed.
    /// Filters and orders are replaced as well, which is why callers pass the whole extended list.
    /// </summary>
    Query With(IReadOnlyList<QueryFilter>? newFilters = null, IReadOnlyList<QueryOrder>? newOrders = null, int? newLimit = null,
        (DocumentSnapshot?, object?[]?, bool)? newCursor = null) =>
        new(Firestore, CollectionPath, newFilters ?? filters, newOrders ?? orders, newLimit ?? limit, newCursor ?? cursor);

    Query Where(string field, FilterOperator op, object? value)
    {
        DocumentStore.FieldSegments(field);
        // Sentinels are refused, since a filter compares against a plain stored value.
        return With(newFilters: filters.Append(new QueryFilter(field, op, CloudDataConverter.ToStored(value, false, field))).ToArray());
    }

    public Query WhereEqualTo(string field, object? value) => Where(field, FilterOperator.Equal, value);
    public Query WhereArrayContains(string field, object? value) => Where(field, FilterOperator.ArrayContains, value);
    public Query WhereLessThan(string field, object? value) => Where(field, FilterOperator.LessThan, value);
    public Query WhereLessThanOrEqualTo(string field, object? value) => Where(field, FilterOperator.LessThanOrEqual, value);
    public Query WhereGreaterThan(string field, object? value) => Where(field, FilterOperator.GreaterThan, value);
    public Query WhereGreaterThanOrEqualTo(string field, object? value) => Where(field, FilterOperator.GreaterThanOrEqual, value);

    public Query OrderBy(string field) => Order(field, false);
    public Query OrderByDescending(string field) => Order(field, true);

    Query Order(string field, bool descending)
    {
        DocumentStore.FieldSegments(field);
        // Appended in call order: OrderBy("a").OrderBy("b") gives the list a, b.
        return With(newOrders: orders.Append(new QueryOrder(field, descending)).ToArray());
    }

    public Query Limit(int count)
    {
        if (count <= 0) throw new CloudException(CloudErrorCode.InvalidArgument, "A query limit must be positive.");
        return With(newLimit: count);
    }

    /// <summary>Starts after the given document, by the values of the order fields it holds.</summary>
    public Query StartAfter(DocumentSnapshot snapshot) => With(newCursor: (snapshot, null, false));
    public Query StartAt(DocumentSnapshot snapshot) => With(newCursor: (snapshot, null, true));

    /// <summary>Starts after the given values of the order fields.</summary>
    public Query StartAfter(params object?[] values) => With(newCursor: (null, values, false));

    public Task<QuerySnapshot> GetSnapshotAsync(Source source = Source.Default)
    {
        QuerySpec spec;
        try
        {
            spec = new QuerySpec(CollectionPath, filters, orders, limit, BuildCursor());
        }
        catch (CloudException ex)
        {
            return Task.FromException<QuerySnapshot>(ex);
        }
        // The user is looked up when this work runs, not when the query was built.
        return Firestore.Run(() =>
        {
            var stored = Firestore.Backend.Documents.Query(Firestore.Uid(), admin: false, spec);
            var documents = stored.Select(d => DocumentSnapshot.From(new DocumentReference(Firestore, d.Path), d)).ToList();
            return new QuerySnapshot(this, documents);
        });
    }

    /// <summary>The cursor in the query's order, which includes the fields its range filters compare.</summary>
    QueryCursor? BuildCursor()
    {
        if (cursor is not { } c) return null;
        // Cursor values are matched to orders by position, so they must follow this list and not
        // just the orders the caller gave.
        var effective = DocumentStore.EffectiveOrders(filters, orders);
        if (c.Snapshot is { } snapshot)
        {
            if (!snapshot.Exists) throw new CloudException(CloudErrorCode.InvalidArgument, "A cursor needs a document that exists.");
            var values = new List<object?>();
            foreach (var order in effective)
            {
                // TryGetStored throws DataLoss for a damaged document, which also ends as a failed
                // task.
                if (!snapshot.TryGetStored(order.Field, out var value))
                    throw new CloudException(CloudErrorCode.InvalidArgument, $"The cursor document has no field '{order.Field}' to order by.");
                values.Add(value);
            }
            // The path goes along with the values to mark this one document among others that
            // share them.
            return new QueryCursor(values, snapshot.Reference.Path, c.Inclusive);
        }
        var given = c.Values!.Select((v, i) => CloudDataConverter.ToStored(v, false, "cursor[" + i + "]")).ToList();
        // With effective orders age and name, one value positions by age alone and two by both;
        // none or three are refused.
        if (given.Count == 0 || given.Count > effective.Count)
            throw new CloudException(CloudErrorCode.InvalidArgument, "A cursor needs a value for each order field, or for the first ones.");
        // Values alone start after (or at) every document that shares them.
        return new QueryCursor(given, null, c.Inclusive);
    }
}
