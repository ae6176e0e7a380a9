namespace Kivo.Services.Cloud;

/// <summary>A collection by path; also the query of all its documents.</summary>
public sealed class CollectionReference : Query
{
    internal CollectionReference(CloudFirestore firestore, string path) : base(firestore, path)
    {
    }

    public string Id => Path[(Path.LastIndexOf('/') + 1)..];
    public string Path => CollectionPath;

    /// <summary>The document that holds this collection, or null for a top-level collection.</summary>
    public DocumentReference? Parent => Path.Contains('/') ? new DocumentReference(Firestore, Path[..Path.LastIndexOf('/')]) : null;

    /// <summary>A new document with a fresh id; nothing is written until the caller writes it.</summary>
    public DocumentReference Document() => new(Firestore, Path + "/" + SignedToken.RandomId(20));

    /// <summary>The document with this id; an id with "/" in it would change the path and is refused, as is any id the service does not take.</summary>
    public DocumentReference Document(string id)
    {
        if (string.IsNullOrEmpty(id)) throw new CloudException(CloudErrorCode.InvalidArgument, "A document id must not be empty.");
        if (id.Contains('/')) throw new CloudException(CloudErrorCode.InvalidArgument, $"A document id must not contain '/': '{id}'.");
        Backend.DocumentStore.CheckId(id);
        return new DocumentReference(Firestore, Path + "/" + id);
    }

    public Task<DocumentReference> AddAsync(object data)
    {
        var document = Document();
        return document.SetAsync(data).ContinueWith(t =>
        {
            t.GetAwaiter().GetResult();
            return document;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public override bool Equals(object? obj) => obj is CollectionReference other && other.Path == Path && other.Firestore == Firestore;
    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Path;
}
