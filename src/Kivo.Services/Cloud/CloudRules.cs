namespace Kivo.Services.Cloud;

/// <summary>
/// What an app's users may do with its documents and stored objects. The app describes its own data
/// here; the back end asks these rules about every request of an app user and refuses what they do
/// not allow with <see cref="CloudErrorCode.PermissionDenied"/>. The user id is null when nobody is
/// signed in; paths arrive as their segments. Administrative calls (the command line, seeding) pass
/// the rules by.
/// </summary>
public abstract class CloudRules
{
    /// <summary>Rules that allow nothing: a cloud used through administrative calls only.</summary>
    public static CloudRules None { get; } = new NothingAllowed();

    public abstract bool CanRead(string? uid, IReadOnlyList<string> document);

    public abstract bool CanList(string? uid, IReadOnlyList<string> collection);

    /// <summary>
    /// A create, change or delete of one document, with its content before the commit and after all
    /// of the commit's writes to it: a batch or transaction is judged by what it does in the end.
    /// </summary>
    public abstract bool CanWrite(string? uid, IReadOnlyList<string> document, DocumentChange change);

    public abstract bool CanReadObject(string? uid, IReadOnlyList<string> path);

    /// <summary>An upload or delete of a stored object.</summary>
    public abstract bool CanWriteObject(string? uid, IReadOnlyList<string> path);

    sealed class NothingAllowed : CloudRules
    {
        public override bool CanRead(string? uid, IReadOnlyList<string> document) => false;
        public override bool CanList(string? uid, IReadOnlyList<string> collection) => false;
        public override bool CanWrite(string? uid, IReadOnlyList<string> document, DocumentChange change) => false;
        public override bool CanReadObject(string? uid, IReadOnlyList<string> path) => false;
        public override bool CanWriteObject(string? uid, IReadOnlyList<string> path) => false;
    }
}
