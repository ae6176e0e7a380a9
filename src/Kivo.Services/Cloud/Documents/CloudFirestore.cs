using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// Documents: collections and documents by path (empty segments ignored), writes, reads,
/// queries and transactions against the back end, as the signed-in user.
/// </summary>
public sealed class CloudFirestore
{
    const int TransactionAttempts = 5;

    internal CloudFirestore(CloudApp app)
    {
        App = app;
    }

    public CloudApp App { get; }

    public CollectionReference Collection(string path) => new(this, DocumentStore.NormaliseCollectionPath(path));

    public DocumentReference Document(string path) => new(this, DocumentStore.NormaliseDocumentPath(path));

    internal CloudBackend Backend => App.Backend;

    internal string? Uid() => Backend.Accounts.Authenticate(App.Auth.CurrentIdToken());

    internal Task<T> Run<T>(Func<T> work) => App.Dispatcher.Run(CloudService.Firestore, work);

    internal Task Commit(IReadOnlyList<WriteOperation> writes) => Run(() => Backend.Documents.Commit(Uid(), admin: false, writes, null));

    /// <summary>
    /// Runs the function with a transaction: its reads are live, its writes are applied together
    /// at the end, and it runs again (up to five times) when a document it read changed meanwhile.
    /// </summary>
    public async Task<T> RunTransactionAsync<T>(Func<Transaction, Task<T>> callback)
    {
        for (var attempt = 1; ; attempt++)
        {
            var transaction = new Transaction(this);
            var result = await callback(transaction);
            try
            {
                await Run(() => Backend.Documents.Commit(Uid(), admin: false, transaction.Writes, transaction.ReadVersions));
                return result;
            }
            catch (CloudException ex) when (ex.ErrorCode == CloudErrorCode.Aborted && attempt < TransactionAttempts)
            {
            }
        }
    }

    public Task RunTransactionAsync(Func<Transaction, Task> callback) => RunTransactionAsync(async t =>
    {
        await callback(t);
        return true;
    });

    /// <summary>A set of writes applied together.</summary>
    public WriteBatch StartBatch() => new(this);
}
