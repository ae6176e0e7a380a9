/*
 * Collects the reads and writes of one attempt. A read goes to the store at once and records the
 * version it saw, while a write is only converted and queued in call order. Both collections are
 * exposed internally, and every read has to come before the first write.
 */
using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>Reads and buffered writes of one transaction attempt.</summary>
public sealed class Transaction
{
    readonly CloudFirestore firestore;
    readonly List<WriteOperation> writes = new();
    readonly Dictionary<string, long> reads = new();

    internal Transaction(CloudFirestore firestore)
    {
        this.firestore = firestore;
    }

    internal IReadOnlyList<WriteOperation> Writes => writes;
    internal IReadOnlyDictionary<string, long> ReadVersions => reads;

    public Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference reference)
    {
        // Thrown from the call itself, not through the returned task, because the method is not
        // async.
        if (writes.Count > 0) throw new CloudException(CloudErrorCode.InvalidArgument, "A transaction must read before it writes.");
        return firestore.Run(() =>
        {
            var stored = firestore.Backend.Documents.Read(firestore.Uid(), reference.Path);
            // An absent document is recorded as version 0; reading a path again replaces its
            // earlier entry.
            reads[reference.Path] = stored?.UpdateTime ?? 0;
            return DocumentSnapshot.From(reference, stored);
        });
    }

    public void Set(DocumentReference reference, object data, SetOptions? options = null) =>
        writes.Add(new WriteOperation(options?.Merge == true ? WriteKind.Merge : WriteKind.Set, reference.Path, CloudDataConverter.ToStoredMap(data, true)));

    public void Update(DocumentReference reference, IDictionary<string, object?> updates) =>
        writes.Add(new WriteOperation(WriteKind.Update, reference.Path, WriteBatch.UpdateMap(updates)));

    public void Delete(DocumentReference reference) => writes.Add(new WriteOperation(WriteKind.Delete, reference.Path, null));
}
