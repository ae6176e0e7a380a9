/*
 * Gives path-based access to the stored objects of one app. Each path method builds a
 * StorageReference, whose operations come back here for Run, Uid and Objects, so the work executes
 * through the app's dispatcher under the storage service. The download addresses are built here
 * and parsed by CloudStorageRoute, so the two must change together.
 */
using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>File storage by path: put, get with a size limit, download addresses, delete.</summary>
public sealed class CloudStorage
{
    internal CloudStorage(CloudApp app)
    {
        App = app;
        Route = new CloudStorageRoute(app);
    }

    public CloudApp App { get; }

    /// <summary>Serves the download addresses in process.</summary>
    public CloudStorageRoute Route { get; }

    public StorageReference RootReference => new(this, "");

    public StorageReference GetReference(string path) => new(this, path);

    public Task PutBytesAsync(string path, byte[] bytes) => GetReference(path).PutBytesAsync(bytes);
    public Task<byte[]> GetBytesAsync(string path, long maxDownloadSizeBytes) => GetReference(path).GetBytesAsync(maxDownloadSizeBytes);
    public Task<Uri> GetDownloadUrlAsync(string path) => GetReference(path).GetDownloadUrlAsync();
    public Task DeleteAsync(string path) => GetReference(path).DeleteAsync();

    /// <summary>
    /// References call this inside the work given to Run, so the user is identified when the work
    /// executes.
    /// </summary>
    internal string? Uid() => App.Backend.Accounts.Authenticate(App.Auth.CurrentIdToken());

    internal Task<T> Run<T>(Func<T> work) => App.Dispatcher.Run(CloudService.Storage, work);

    internal ObjectStore Objects => App.Backend.Objects;

    internal Uri DownloadUrl(string path, string token)
    {
        var settings = App.Backend.Settings;
        // The path is escaped whole: cats/a.png becomes cats%2Fa.png, a single segment.
        return new Uri($"https://{settings.StorageHost}/v0/b/{Uri.EscapeDataString(settings.StorageBucket)}/o/{Uri.EscapeDataString(path)}?alt=media&token={Uri.EscapeDataString(token)}");
    }
}
