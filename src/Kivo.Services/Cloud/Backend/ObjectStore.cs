namespace Kivo.Services.Cloud.Backend;

/// <summary>Stored objects (file storage) by path, read and written as the back end's rules allow.</summary>
sealed class ObjectStore
{
    readonly CloudBackend backend;

    public ObjectStore(CloudBackend backend)
    {
        this.backend = backend;
    }

    public static string NormalisePath(string path)
    {
        var segments = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0) throw new CloudException(CloudErrorCode.InvalidArgument, "A storage path needs at least one segment.");
        // A NUL ends the name early for much of what handles it, so it is refused like a step up.
        if (segments.Any(s => s is "." or ".." || s.Contains('\0', StringComparison.Ordinal))) throw new CloudException(CloudErrorCode.InvalidArgument, $"'{path}' is not a valid storage path.");
        return string.Join('/', segments);
    }

    public void Put(string? uid, bool admin, string path, byte[] bytes)
    {
        if (!admin) CheckWrite(uid, path);
        if (bytes.LongLength > backend.Settings.MaxObjectBytes)
            throw new CloudException(CloudErrorCode.ResourceExhausted, $"Object {path} is larger than the allowed {backend.Settings.MaxObjectBytes} bytes.");
        var now = backend.NowMilliseconds;
        backend.Locked(_ =>
        {
            using var upsert = backend.Command("""
                INSERT INTO objects(path, data, size, download_token, created_at, updated_at) VALUES($path, $data, $size, $token, $now, $now)
                ON CONFLICT(path) DO UPDATE SET data = excluded.data, size = excluded.size, updated_at = excluded.updated_at
                """);
            upsert.Parameters.AddWithValue("$path", path);
            upsert.Parameters.AddWithValue("$data", bytes);
            upsert.Parameters.AddWithValue("$size", bytes.LongLength);
            upsert.Parameters.AddWithValue("$token", Guid.NewGuid().ToString("D"));
            upsert.Parameters.AddWithValue("$now", now);
            upsert.ExecuteNonQuery();
        });
    }

    public byte[] Get(string? uid, string path, long maxBytes)
    {
        CheckRead(uid, path);
        return backend.Locked(_ =>
        {
            using var size = backend.Command("SELECT size FROM objects WHERE path = $path");
            size.Parameters.AddWithValue("$path", path);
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
        if (!reader.Read() || token is null || reader.GetString(1) != token) return null;
        return (byte[])reader.GetValue(0);
    });

    /// <summary>The paths of every stored object under a folder, in order (for inspection).</summary>
    public List<string> Paths(string folder) => backend.Locked(_ =>
    {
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
        if (removed == 0) throw NotFound(path);
    }

    static CloudException NotFound(string path) => new(CloudErrorCode.NotFound, $"Object does not exist at location: {path}");

    void CheckRead(string? uid, string path)
    {
        if (!backend.Rules.CanReadObject(uid, path.Split('/'))) throw CloudException.PermissionDenied();
    }

    void CheckWrite(string? uid, string path)
    {
        if (!backend.Rules.CanWriteObject(uid, path.Split('/'))) throw CloudException.PermissionDenied();
    }
}
