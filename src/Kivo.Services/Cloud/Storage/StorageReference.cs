using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>A stored object (or a folder of them) by path.</summary>
public sealed class StorageReference
{
    readonly CloudStorage storage;

    internal StorageReference(CloudStorage storage, string path)
    {
        this.storage = storage;
        var segments = (path ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        Path = string.Join('/', segments);
    }

    /// <summary>The object's path without a leading "/"; empty for the root.</summary>
    public string Path { get; }
    public string FullPath => Path;
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public string Bucket => storage.App.Backend.Settings.StorageBucket;

    public StorageReference Root => new(storage, "");
    public StorageReference? Parent => Path.Length == 0 ? null : new StorageReference(storage, Path.Contains('/') ? Path[..Path.LastIndexOf('/')] : "");

    public StorageReference Child(string path) => new(storage, Path + "/" + path);

    public Task PutBytesAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var copy = bytes.ToArray();
        return storage.Run(() =>
        {
            storage.Objects.Put(storage.Uid(), admin: false, ObjectStore.NormalisePath(Path), copy);
            return true;
        });
    }

    /// <summary>The object's bytes; an object larger than the limit fails with <see cref="CloudErrorCode.DownloadSizeExceeded"/>.</summary>
    public Task<byte[]> GetBytesAsync(long maxDownloadSizeBytes) =>
        storage.Run(() => storage.Objects.Get(storage.Uid(), ObjectStore.NormalisePath(Path), maxDownloadSizeBytes));

    /// <summary>An https address that the web layer serves in process, good without signing in.</summary>
    public Task<Uri> GetDownloadUrlAsync() => storage.Run(() =>
    {
        var path = ObjectStore.NormalisePath(Path);
        return storage.DownloadUrl(path, storage.Objects.GetDownloadToken(storage.Uid(), path));
    });

    public Task DeleteAsync() => storage.Run(() =>
    {
        storage.Objects.Delete(storage.Uid(), ObjectStore.NormalisePath(Path));
        return true;
    });

    public override string ToString() => "gs://" + Bucket + "/" + Path;
}
