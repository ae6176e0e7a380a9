/*
 * Queues converted writes in call order and hands them over in one commit; nothing is sent before
 * CommitAsync. The adding methods return the batch itself so calls can be chained, and Transaction
 * uses UpdateMap too, so both treat updates alike.
 */
using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>Writes that the back end applies together or not at all.</summary>
public sealed class WriteBatch
{
    readonly CloudFirestore firestore;
    readonly List<WriteOperation> writes = new();

    internal WriteBatch(CloudFirestore firestore)
    {
        this.firestore = firestore;
    }

    public WriteBatch Set(DocumentReference reference, object data, SetOptions? options = null)
    {
        writes.Add(new WriteOperation(options?.Merge == true ? WriteKind.Merge : WriteKind.Set, reference.Path, CloudDataConverter.ToStoredMap(data, true)));
        return this;
    }

    public WriteBatch Update(DocumentReference reference, IDictionary<string, object?> updates)
    {
        writes.Add(new WriteOperation(WriteKind.Update, reference.Path, UpdateMap(updates)));
        return this;
    }

    public WriteBatch Delete(DocumentReference reference)
    {
        writes.Add(new WriteOperation(WriteKind.Delete, reference.Path, null));
        return this;
    }

    /// <summary>
    /// Commits a copy, so a write added afterwards does not join a commit already started.
    /// </summary>
    public Task CommitAsync() => firestore.Commit(writes.ToArray());

    internal static Dictionary<string, object?> UpdateMap(IDictionary<string, object?> updates)
    {
        var map = new Dictionary<string, object?>();
        foreach (var (field, value) in updates)
        {
            // The result is dropped; only an exception matters here, and it leaves before the
            // caller queues anything.
            DocumentStore.FieldSegments(field);
            map[field] = CloudDataConverter.ToStored(value, true, field);
        }
        return map;
    }
}
