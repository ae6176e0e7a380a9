/*
 * Keeps file objects as database rows keyed by path, with their bytes, size, owner and download
 * token. NormalisePath gives a path its one canonical form; the other methods use the path as it
 * is passed, for both the rule check and the exact match in SQL, so callers normalise first. Put,
 * Get, GetDownloadToken and Delete ask backend.Rules before touching the table, whereas Serve
 * relies on the download token instead. Failures surface as CloudException with a code for the
 * cause.
 */
using System.Globalization;

namespace Kivo.Services.Cloud.Backend;

/// <summary>
/// Stored objects (file storage) by path, read and written as the back end's rules allow. An
/// object belongs to the user who uploaded it last, and a user's objects together may hold at most
/// the per-user quota of the settings.
/// </summary>
sealed class ObjectStore
{
    readonly CloudBackend backend;

    public ObjectStore(CloudBackend backend)
    {
        this.backend = backend;
    }

    /// <summary>
    /// Empty segments are dropped, so "/a//b/" becomes "a/b" and the different spellings of a path
    /// reach the same row. Null counts as an empty path, and a path with no segments left is
    /// refused.
    /// </summary>
    public static string NormalisePath(string path)
    {
        var segments = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) throw new CloudException(CloudErrorCode.InvalidArgument, "A storage path needs at least one segment.");
        // A NUL ends the name early for much of what handles it, so it is refused like a step up.
        if (segments.Any(s => s is "." or ".." || s.Contains('\0', StringComparison.Ordinal))) throw new CloudException(CloudErrorCode.InvalidArgument, $"'{CloudNames.Shown(path!)}' is not a valid storage path.");
        // The name rules are applied to the joined form because that is the name stored.
        var name = string.Join('/', segments);
        if (CloudNames.ObjectNameProblem(name) is { } problem)
            throw new CloudException(CloudErrorCode.InvalidArgument, $"'{CloudNames.Shown(name)}' is not a valid storage path: {problem}.");
        return name;
    }

    /// <summary>
    /// Checks run in the order permission, object size, quota, and each throws before the upsert,
    /// so a refused upload leaves the earlier object as it was. An admin skips the permission and
    /// quota checks but not the size limit.
    /// </summary>
    public void Put(string? uid, bool admin, string path, byte[] bytes)
    {
        if (!admin) CheckWrite(uid, path);
        if (bytes.LongLength > backend.Settings.MaxObjectBytes)
            throw new CloudException(CloudErrorCode.ResourceExhausted, $"Object {path} is larger than the allowed {backend.Settings.MaxObjectBytes} bytes.");
        var now = backend.NowMilliseconds;
        // The project's owner has no quota; a request without a user counts as nobody's ("").
        var owner = admin ? null : uid ?? "";
        // The sum and the write share one transaction, so the total that was checked still holds
        // when the row is written.
        backend.InTransaction(transaction =>
        {
            if (owner is not null)
            {
                // The object the upload replaces no longer counts.
                using var used = backend.Command("SELECT coalesce(sum(size), 0) FROM objects WHERE owner = $owner AND path <> $path", transaction);
                used.Parameters.AddWithValue("$owner", owner);
                used.Parameters.AddWithValue("$path", path);
                var total = (long)used.ExecuteScalar()! + bytes.LongLength;
                var quota = backend.Settings.MaxUserStorageBytes;
                // Reaching the quota exactly is allowed. With a quota of 100 bytes and 90 stored,
                // replacing a 20-byte object of one's own by 30 bytes gives 70 + 30 = 100 and
                // passes; 31 bytes would fail.
                if (total > quota)
                    throw new CloudException(CloudErrorCode.ResourceExhausted, string.Create(CultureInfo.InvariantCulture,
                        $"Quota exceeded: object {path} would bring the user's stored objects to {total} bytes, more than the {quota} bytes each user may store."));
            }
            // On conflict the download token and creation time are left out of the update, so
            // download addresses already handed out keep working and serve the new bytes. The
            // owner does change, which moves the object's size to the last uploader's quota.
            using var upsert = backend.Command("""
                INSERT INTO objects(path, data, size, download_token, created_at, updated_at, owner) VALUES($path, $data, $size, $token, $now, $now, $owner)
                ON CONFLICT(path) DO UPDATE SET data = excluded.data, size = excluded.size, updated_at = excluded.updated_at, owner = excluded.owner
                """, transaction);
            // A NULL owner, as an admin upload has, never equals $owner in the sum above, so such
            // objects count towards no user's quota.
            upsert.Parameters.AddWithValue("$owner", (object?)owner ?? DBNull.Value);
            upsert.Parameters.AddWithValue("$path", path);
            upsert.Parameters.AddWithValue("$data", bytes);
            upsert.Parameters.AddWithValue("$size", bytes.LongLength);
            // This fresh token takes effect only when the path is new.
            upsert.Parameters.AddWithValue("$token", Guid.NewGuid().ToString("D"));
            upsert.Parameters.AddWithValue("$now", now);
            upsert.ExecuteNonQuery();
            return true;
        });
    }

    public byte[] Get(string? uid, string path, long maxBytes)
    {
        // The rules come before the lookup, so a caller without access gets the same refusal
        // whether or not the object exists.
        CheckRead(uid, path);
        return backend.Locked(_ =>
        {
            // The size is read on its own first, so an object over the caller's limit is refused
            // without loading its bytes.
            using var size = backend.Command("SELECT size FROM objects WHERE path = $path");
            size.Parameters.AddWithValue("$path", path);
            // ExecuteScalar returns null when there is no row, which fails the pattern and becomes
            // NotFound.
            if (size.ExecuteScalar() is not long length) throw NotFound(path);
            if (length > maxBytes)
                throw new CloudException(CloudErrorCode.DownloadSizeExceeded, $"Object {path} has {length} bytes, more than the maximum download size of {maxBytes} bytes.");
            using var select = backend.Command("SELECT data FROM objects WHERE path = $path");
            select.Parameters.AddWithValue("$path", path);
            return (byte[])select.ExecuteScalar()!;
        });
    }

    /// <summary>The object's download token, which its public address carries.</summary>
    public string GetDownloadToken(string? uid, string path)
    {
        CheckRead(uid, path);
        return DownloadToken(path) ?? throw NotFound(path);
    }

    /// <summary>
    /// Returns null for an unknown path and consults no rules; GetDownloadToken checks them first
    /// and turns null into NotFound.
    /// </summary>
    public string? DownloadToken(string path) => backend.Locked(_ =>
    {
        using var select = backend.Command("SELECT download_token FROM objects WHERE path = $path");
        select.Parameters.AddWithValue("$path", path);
        return select.ExecuteScalar() as string;
    });

    /// <summary>The bytes behind a download address, or null when the path or token does not match.</summary>
    public byte[]? Serve(string path, string? token) => backend.Locked(_ =>
    {
        using var select = backend.Command("SELECT data, download_token FROM objects WHERE path = $path");
        select.Parameters.AddWithValue("$path", path);
        using var reader = select.ExecuteReader();
        // A missing object, a missing token and a wrong token give the same null, so the caller
        // cannot tell them apart.
        if (!reader.Read() || token is null || reader.GetString(1) != token) return null;
        return (byte[])reader.GetValue(0);
    });

    /// <summary>The paths of every stored object under a folder, in order (for inspection).</summary>
    public List<string> Paths(string folder) => backend.Locked(_ =>
    {
        // Comparing the leading characters, not using LIKE, keeps "%" and "_" in a folder name
        // literal. The single slash put at the end of the prefix makes "photos" match "photos/a"
        // but not "photos2/a", and includes objects in deeper folders.
        using var select = backend.Command("SELECT path FROM objects WHERE substr(path, 1, length($prefix)) = $prefix ORDER BY path");
        select.Parameters.AddWithValue("$prefix", folder.TrimEnd('/') + "/");
        using var reader = select.ExecuteReader();
        var paths = new List<string>();
        while (reader.Read()) paths.Add(reader.GetString(0));
        return paths;
    });

    public void Delete(string? uid, string path)
    {
        CheckWrite(uid, path);
        var removed = backend.Locked(_ =>
        {
            using var delete = backend.Command("DELETE FROM objects WHERE path = $path");
            delete.Parameters.AddWithValue("$path", path);
            return delete.ExecuteNonQuery();
        });
        // The number of deleted rows shows whether the object existed, so no separate lookup is
        // needed, and deleting the same path twice fails the second time.
        if (removed == 0) throw NotFound(path);
    }

    static CloudException NotFound(string path) => new(CloudErrorCode.NotFound, $"Object does not exist at location: {path}");

    void CheckRead(string? uid, string path)
    {
        // The rules receive the path as segments, so it must be in the form NormalisePath returns;
        // a leading slash would add an empty segment. A null uid is passed on for the rules to
        // decide.
        if (!backend.Rules.CanReadObject(uid, path.Split('/'))) throw CloudException.PermissionDenied();
    }

    /// <summary>
    /// Guards uploads by non-admins and all deletions, so both depend on the same write rule.
    /// </summary>
    void CheckWrite(string? uid, string path)
    {
        if (!backend.Rules.CanWriteObject(uid, path.Split('/'))) throw CloudException.PermissionDenied();
    }
}
