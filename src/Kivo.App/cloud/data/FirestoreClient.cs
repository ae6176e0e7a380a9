using System.Globalization;
using System.Text;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.data;

/// <summary>
/// The app's document operations on the main thread, with one rule for errors: a cloud error
/// (or one wrapped around a cloud error) is logged with its code and message, any other error
/// with its operation and path. Writes answer whether they were stored, so a caller that would
/// lose data can tell; callers that do not care simply ignore the answer.
/// </summary>
public static class FirestoreClient
{
    const string FirestoreErrorFormat = "HandleFirestoreException: code: {0}, message: {1}";
    static readonly CompositeFormat FirestoreError = CompositeFormat.Parse(FirestoreErrorFormat);

    /// <summary>The documents of the run's cloud app.</summary>
    public static CloudFirestore Firestore => AppRun.Current.ConnectedCloud.Firestore;

    /// <summary>Merges the model or field map into the document; fields it does not name stay. True when stored.</summary>
    public static Task<bool> SetDocumentTask(DocumentReference documentReference, object customObject) =>
        Write("SetDocumentTask", documentReference, () => documentReference.SetAsync(customObject, SetOptions.MergeAll));

    /// <summary>
    /// The same merge, answering why it was not stored: <see cref="CloudErrorCode.Ok"/> when it was, else
    /// the cloud's code (<see cref="CloudErrorCode.Unknown"/> for a failure that carries none), for a
    /// caller that tells the owner what went wrong. Answers in <paramref name="expected"/> are the caller's
    /// to report and are not logged as errors.
    /// </summary>
    public static async Task<CloudErrorCode> SetDocumentOutcomeTask(DocumentReference documentReference, object customObject, params CloudErrorCode[] expected)
    {
        try
        {
            await documentReference.SetAsync(customObject, SetOptions.MergeAll);
            return CloudErrorCode.Ok;
        }
        catch (Exception ex)
        {
            var code = ErrorCodeOf(ex);
            if (!expected.Contains(code)) HandleException(ex, "SetDocumentTask", documentReference.Path);
            return code;
        }
    }

    /// <summary>The cloud's code of a failure (also one wrapped around a cloud error); Unknown for any other.</summary>
    public static CloudErrorCode ErrorCodeOf(Exception exception) =>
        (exception as CloudException ?? exception.InnerException as CloudException ?? exception.GetBaseException() as CloudException)?.ErrorCode ?? CloudErrorCode.Unknown;

    /// <summary>Updates fields of the existing document; keys are field paths ("reactions.likes"). True when stored.</summary>
    public static Task<bool> UpdateDocumentTask(DocumentReference documentReference, IDictionary<string, object?> dictionary) =>
        Write("UpdateDocumentTask", documentReference, () => documentReference.UpdateAsync(dictionary));

    /// <summary>Updates one field of the existing document, also with a transform such as an increment. True when stored.</summary>
    public static Task<bool> UpdateDocumentFieldTask(DocumentReference documentReference, string fieldKey, object? fieldValue) =>
        Write("UpdateDocumentFieldTask", documentReference, () => documentReference.UpdateAsync(fieldKey, fieldValue));

    static async Task<bool> Write(string operation, DocumentReference reference, Func<Task> write)
    {
        try
        {
            await write();
            return true;
        }
        catch (Exception ex)
        {
            HandleException(ex, operation, reference.Path);
            return false;
        }
    }

    /// <summary>
    /// The document as a model with its reference set; nothing for a missing document (no log) or
    /// one that cannot be read or converted (logged). Fails only when the read cannot be started.
    /// </summary>
    public static async Task<T?> GetDocument<T>(DocumentReference docRef) where T : class, IFirestoreReferable
    {
        Task<DocumentSnapshot> read;
        try
        {
            read = docRef.GetSnapshotAsync();
        }
        catch (Exception ex)
        {
            HandleException(ex, "GetDocument", docRef?.Path);
            throw;
        }
        try
        {
            return Convert<T>(await read);
        }
        catch (Exception ex)
        {
            HandleException(ex, "GetDocument", docRef.Path);
            return null;
        }
    }

    /// <summary>The same read; the callback gets the model or nothing, and is not called after an error.</summary>
    public static async void GetDocument<T>(DocumentReference docRef, Action<T?> document) where T : class, IFirestoreReferable
    {
        T? model;
        try
        {
            model = Convert<T>(await docRef.GetSnapshotAsync());
        }
        catch (Exception ex)
        {
            HandleException(ex, "GetDocument", docRef?.Path);
            return;
        }
        document(model);
    }

    /// <summary>Calls back with whether the document exists; not called after an error.</summary>
    public static async void GetDocumentExists(DocumentReference docRef, Action<bool> exists)
    {
        bool found;
        try
        {
            found = (await docRef.GetSnapshotAsync()).Exists;
        }
        catch (Exception ex)
        {
            HandleException(ex, "GetDocumentExists", docRef?.Path);
            return;
        }
        exists(found);
    }

    /// <summary>
    /// The query's documents as models, in the query's order. A document that does not convert is
    /// logged and skipped; a query that fails is logged and fails the task.
    /// </summary>
    public static async Task<List<T>> GetDocumentsFromQuery<T>(Query query) where T : class, IFirestoreReferable
    {
        var result = new List<T>();
        try
        {
            var snapshot = await query.GetSnapshotAsync();
            foreach (var document in snapshot.Documents)
            {
                T? model;
                try
                {
                    model = document.ConvertTo<T>();
                }
                catch (CloudException ex)
                {
                    HandleException(ex, "GetDocumentsFromQuery", document.Reference.Path);
                    continue;
                }
                if (model is null) continue;
                model.documentReference = document.Reference;
                result.Add(model);
            }
        }
        catch (Exception ex)
        {
            HandleException(ex, "GetDocumentsFromQuery", (query as CollectionReference)?.Path ?? "query");
            throw;
        }
        return result;
    }

    /// <summary>Runs the function as a transaction on <see cref="Firestore"/>; its task is returned unchanged.</summary>
    public static Task<bool> RunTransactionAsync(Func<Transaction, Task<bool>> transaction) => Firestore.RunTransactionAsync(transaction);

    static T? Convert<T>(DocumentSnapshot snapshot) where T : class, IFirestoreReferable
    {
        if (!snapshot.Exists) return null;
        var model = snapshot.ConvertTo<T>();
        if (model is not null) model.documentReference = snapshot.Reference;
        return model;
    }

    static void HandleException(Exception exception, string operation, string? path)
    {
        var cloud = exception as CloudException ?? exception.InnerException as CloudException;
        if (cloud is not null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, FirestoreError, cloud.ErrorCode, cloud.Message));
            return;
        }
        var cause = exception.GetBaseException();
        Log.Error($"[FirestoreClient] {operation} failed ({path}): {cause.GetType().Name}: {cause.Message}");
    }
}
