namespace Kivo.Services.Cloud;

/// <summary>The documents a query matched, in the back end's order.</summary>
public sealed class QuerySnapshot
{
    internal QuerySnapshot(Query query, IReadOnlyList<DocumentSnapshot> documents)
    {
        Query = query;
        Documents = documents;
    }

    public Query Query { get; }
    public IReadOnlyList<DocumentSnapshot> Documents { get; }
    public int Count => Documents.Count;
}
