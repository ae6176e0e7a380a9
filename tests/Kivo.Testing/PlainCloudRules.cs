using Kivo.Services.Cloud;

namespace Kivo.Testing;

/// <summary>
/// Access rules a test can read at a glance, for a signed-in user only: their own documents and
/// objects under users/{uid}/, which they read, list and write; the posts of "blogs", which they read
/// and list and only an administrator writes; any other object, which they read and cannot write.
/// </summary>
public sealed class PlainCloudRules : CloudRules
{
    public const string Users = "users";
    public const string Posts = "blogs";

    public static PlainCloudRules Instance { get; } = new();

    PlainCloudRules() { }

    public override bool CanRead(string? uid, IReadOnlyList<string> document) =>
        uid is not null && (IsOwn(uid, document) || document is [Posts, _]);

    public override bool CanList(string? uid, IReadOnlyList<string> collection) =>
        uid is not null && (IsOwn(uid, collection) || collection is [Posts]);

    public override bool CanWrite(string? uid, IReadOnlyList<string> document, DocumentChange change) =>
        uid is not null && IsOwn(uid, document);

    public override bool CanReadObject(string? uid, IReadOnlyList<string> path) =>
        uid is not null && (path is not [Users, ..] || IsOwn(uid, path));

    public override bool CanWriteObject(string? uid, IReadOnlyList<string> path) =>
        uid is not null && path is [Users, _, _, ..] && IsOwn(uid, path);

    static bool IsOwn(string uid, IReadOnlyList<string> path) => path is [Users, var owner, ..] && owner == uid;
}
