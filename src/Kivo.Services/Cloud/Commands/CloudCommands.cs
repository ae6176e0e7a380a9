using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// The project owner's calls behind the executable's cloud commands (push, analytics, crashes,
/// config, seed), on the cloud of a directory and past the access rules. Only a seed may make a
/// cloud: every other command needs one that is already there, so a misspelt directory is refused
/// instead of becoming a new, empty cloud. Failures are <see cref="CloudException"/>s naming the file.
/// </summary>
public sealed class CloudCommands : IDisposable
{
    readonly CloudBackend backend;

    CloudCommands(CloudBackend backend)
    {
        this.backend = backend;
    }

    /// <summary>The cloud of a directory that holds one; a directory without a cloud database is refused and left as it is.</summary>
    public static CloudCommands OpenExisting(string cloudDirectory)
    {
        var database = Path.Combine(cloudDirectory, CloudBackend.DatabaseFileName);
        if (File.Exists(cloudDirectory))
            throw new CloudException(CloudErrorCode.FailedPrecondition, $"{cloudDirectory} is a file, not a cloud directory.");
        if (!File.Exists(database))
            throw new CloudException(CloudErrorCode.NotFound,
                $"There is no cloud in {cloudDirectory} (it has no {CloudBackend.DatabaseFileName}); check --cloud-dir, or make one by starting the app or with 'zorvanta seed DIR'.");
        return new CloudCommands(CloudBackend.Open(cloudDirectory));
    }

    /// <summary>The cloud of a directory, made when there is none (for seeding).</summary>
    public static CloudCommands OpenOrCreate(string cloudDirectory)
    {
        if (File.Exists(cloudDirectory))
            throw new CloudException(CloudErrorCode.FailedPrecondition, $"{cloudDirectory} is a file, not a cloud directory.");
        return new CloudCommands(CloudBackend.Open(cloudDirectory));
    }

    public string Directory => backend.Directory;

    /// <summary>Queues a push message for every device, or for the device with the token; answers its id.</summary>
    public long Push(CloudMessage message, string? token) => Run(() => backend.SendMessage(message, token));

    public IReadOnlyList<AnalyticsEventRecord> AnalyticsEvents(int limit, string? name) => Run(() => backend.ListAnalyticsEvents(limit, name));

    public IReadOnlyList<UserPropertyRecord> UserProperties() => Run(backend.ListUserProperties);

    public IReadOnlyList<CrashReportRecord> CrashReports(int limit) => Run(() => backend.ListCrashReports(limit));

    public IReadOnlyDictionary<string, string> RemoteValues() => Run(backend.RemoteValues);

    public void SetRemoteValue(string key, string value) => Run(() =>
    {
        backend.SetRemoteValue(key, value);
        return true;
    });

    /// <summary>True when there was a value to remove.</summary>
    public bool RemoveRemoteValue(string key) => Run(() => backend.RemoveRemoteValue(key));

    /// <summary>Loads the posts of a folder once, all or nothing.</summary>
    public SeedReport Seed(string seedDirectory) => Run(() => backend.Seed(seedDirectory));

    T Run<T>(Func<T> work)
    {
        try
        {
            return work();
        }
        catch (Microsoft.Data.Sqlite.SqliteException ex)
        {
            throw backend.Translate(ex);
        }
    }

    public void Dispose() => backend.Dispose();
}
