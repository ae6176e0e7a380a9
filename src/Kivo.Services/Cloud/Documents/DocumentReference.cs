/*
 * A handle made of a Firestore object and a path; creating one reads and writes nothing. Each
 * write is turned into a single WriteOperation and sent through Firestore.Commit. A CloudException
 * raised while preparing data comes back as a failed task, so awaiting callers meet it where
 * back-end errors appear. Reads run through Firestore.Run and wrap the result in a
 * DocumentSnapshot.
 */
using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>A document by path. Equal references name the same document.</summary>
public sealed class DocumentReference : IEquatable<DocumentReference>
{
    /// <summary>
    /// Keeps the path without checking or normalising it. Equality compares it character by
    /// character, so two spellings of one path would give unequal references.
    /// </summary>
    internal DocumentReference(CloudFirestore firestore, string path)
    {
        Firestore = firestore;
        Path = path;
    }

    public CloudFirestore Firestore { get; }
    public string Path { get; }
    public string Id => Path[(Path.LastIndexOf('/') + 1)..];
    public CollectionReference Parent => new(Firestore, DocumentStore.ParentOf(Path));

    public CollectionReference Collection(string path) => new(Firestore, DocumentStore.NormaliseCollectionPath(Path + "/" + path));

    /// <summary>Writes the data (a map or a model); with <see cref="SetOptions.MergeAll"/> the fields it does not name stay.</summary>
    public Task SetAsync(object data, SetOptions? options = null)
    {
        Dictionary<string, object?> map;
        try
        {
            // Null data raises ArgumentNullException, which is not caught below and so leaves the
            // call directly instead of through the task.
            map = CloudDataConverter.ToStoredMap(data, allowSentinels: true);
        }
        catch (CloudException ex)
        {
            return Task.FromException(ex);
        }
        return Firestore.Commit(new[] { new WriteOperation(options?.Merge == true ? WriteKind.Merge : WriteKind.Set, Path, map) });
    }

    /// <summary>Updates fields of an existing document; keys are field paths ("reactions.likes").</summary>
    public Task UpdateAsync(IDictionary<string, object?> updates)
    {
        Dictionary<string, object?> map;
        try
        {
            map = new Dictionary<string, object?>();
            foreach (var (field, value) in updates)
            {
                // Called for its check alone, as the result is dropped; a CloudException from it
                // becomes a failed task before anything is sent.
                DocumentStore.FieldSegments(field);
                // The key stays in dotted form and is not expanded into nested maps here.
                map[field] = CloudDataConverter.ToStored(value, allowSentinels: true, field);
            }
        }
        catch (CloudException ex)
        {
            return Task.FromException(ex);
        }
        return Firestore.Commit(new[] { new WriteOperation(WriteKind.Update, Path, map) });
    }

    public Task UpdateAsync(string field, object? value) => UpdateAsync(new Dictionary<string, object?> { [field] = value });

    public Task DeleteAsync() => Firestore.Commit(new[] { new WriteOperation(WriteKind.Delete, Path, null) });

    public Task<DocumentSnapshot> GetSnapshotAsync(Source source = Source.Default) =>
        Firestore.Run(() => DocumentSnapshot.From(this, Firestore.Backend.Documents.Read(Firestore.Uid(), Path)));

    /// <summary>
    /// The same path under two Firestore objects is not equal.
    /// </summary>
    public bool Equals(DocumentReference? other) => other is not null && other.Path == Path && other.Firestore == Firestore;
    public override bool Equals(object? obj) => Equals(obj as DocumentReference);
    /// <summary>
    /// Leaves out Firestore, which costs only collisions: equal references still have equal hashes.
    /// </summary>
    public override int GetHashCode() => Path.GetHashCode(StringComparison.Ordinal);
    public static bool operator ==(DocumentReference? a, DocumentReference? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(DocumentReference? a, DocumentReference? b) => !(a == b);
    public override string ToString() => Path;
}
