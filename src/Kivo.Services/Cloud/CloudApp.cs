using Kivo.Services.Cloud.Backend;
using Kivo.Services.Cloud.Search;

namespace Kivo.Services.Cloud;

/// <summary>
/// One app's connection to the local cloud and its service instances: accounts, documents,
/// storage, remote configuration, push messages, analytics, crash reports and the local sign-in
/// providers. Events and awaited results come back on the main thread of the options' scheduler,
/// by default on the synchronization context that was current when it was created. Whoever creates
/// it hands it to the code that uses it; there is no process-wide or thread-wide default.
/// </summary>
public sealed class CloudApp : IDisposable
{
    CloudApp(CloudOptions options)
    {
        Options = options;
        Log = options.Log ?? CloudLog.StandardError;
        Scheduler = options.Scheduler ?? new TimerScheduler(SynchronizationContext.Current, options.Time);
        Backend = CloudBackend.Open(options.CloudDirectory, options.Settings, options.Time, options.Rules);
        try
        {
            if (options.SeedDirectory is { } seed) SeedReport = Backend.Seed(seed);
            // The search index follows the posts from here on; what it has not seen yet (a new seed) it
            // takes in beside the app's first calls, and a search before that catches up itself.
            Search = new SearchIndex(Backend, Backend.Settings.Search, Log);
            Search.StartCatchUp();
            SearchRoute = new CloudSearchRoute(this, Search);
            Faults = options.Faults ?? CloudFaults.FromFile(Path.Combine(Backend.Directory, CloudFaults.FileName), Log);
            Dispatcher = new CloudDispatcher(Faults, Scheduler, options.Time, worker, options.MainThreadWait, Backend.Translate, options.TrackCall);
            Device = new DeviceState(options.DeviceDirectory, Log);
            Auth = new CloudAuth(this);
            Firestore = new CloudFirestore(this);
            Storage = new CloudStorage(this);
            RemoteConfig = new CloudRemoteConfig(this);
            Messaging = new CloudMessaging(this);
            Analytics = new CloudAnalytics(this);
            CrashReports = new CrashReports(this);
            GoogleSignIn = new LocalGoogleSignIn(this);
            AppleSignIn = new LocalAppleSignIn(this);
            InAppReview = new LocalInAppReview(this);
        }
        catch (Exception ex)
        {
            Search?.Dispose();
            Backend.Dispose();
            if (ex is Microsoft.Data.Sqlite.SqliteException sqlite) throw Backend.Translate(sqlite);
            throw;
        }
    }

    /// <summary>Connects to the cloud in the options' directory.</summary>
    public static CloudApp Create(CloudOptions options) => new(options);

    /// <summary>
    /// Checks that the app's cloud can be reached and reports its status; the result arrives on
    /// the caller's context. No app reports <see cref="CloudDependencyStatus.UnavailableMissing"/>,
    /// an offline app fault <see cref="CloudDependencyStatus.UnavailableOther"/>; a refusal fails the task.
    /// </summary>
    public static Task<CloudDependencyStatus> CheckDependenciesAsync(CloudApp? app)
    {
        if (app is not { IsDisposed: false })
        {
            var context = SynchronizationContext.Current;
            var missing = new TaskCompletionSource<CloudDependencyStatus>();
            CloudDispatcher.Post(context, () => missing.SetResult(CloudDependencyStatus.UnavailableMissing));
            return missing.Task;
        }
        var fault = app.Faults[CloudService.App];
        if (fault.Offline)
        {
            var context = SynchronizationContext.Current;
            var offline = new TaskCompletionSource<CloudDependencyStatus>();
            CloudDispatcher.Post(context, () => offline.SetResult(CloudDependencyStatus.UnavailableOther));
            return offline.Task;
        }
        return app.Dispatcher.Run(CloudService.App, () => CloudDependencyStatus.Available);
    }

    /// <summary>The same check under the name the start-up code uses.</summary>
    public static Task<CloudDependencyStatus> CheckAndFixDependenciesAsync(CloudApp? app) => CheckDependenciesAsync(app);

    public CloudOptions Options { get; }

    /// <summary>The server side, for administrative calls of tests and tools; the app reaches the cloud only through its services.</summary>
    internal CloudBackend Backend { get; }
    public CloudFaults Faults { get; }
    public SeedReport? SeedReport { get; }

    public CloudAuth Auth { get; }
    public CloudFirestore Firestore { get; }
    public CloudStorage Storage { get; }
    public CloudRemoteConfig RemoteConfig { get; }
    public CloudMessaging Messaging { get; }
    public CloudAnalytics Analytics { get; }
    public CrashReports CrashReports { get; }
    public LocalGoogleSignIn GoogleSignIn { get; }
    public LocalAppleSignIn AppleSignIn { get; }
    public LocalInAppReview InAppReview { get; }

    /// <summary>The in-process server of the storage download addresses, for the web layer's routing handler.</summary>
    public CloudStorageRoute StorageRoute => Storage.Route;

    /// <summary>The in-process post search service, for the web layer's routing handler.</summary>
    public CloudSearchRoute SearchRoute { get; }

    internal SearchIndex Search { get; }

    internal ICloudLog Log { get; }
    internal IMainThreadScheduler Scheduler { get; }
    internal SynchronizationContext? Context => Scheduler.Context;
    internal CloudDispatcher Dispatcher { get; }
    internal DeviceState Device { get; }

    public bool IsDisposed { get; private set; }

    readonly CloudWorker worker = new();

    /// <summary>How long closing waits for calls still on their way to the database.</summary>
    static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(CloudDatabase.BusySeconds + 1);

    /// <summary>Raises an event handler on the app's context.</summary>
    internal void Raise(Action raise) => CloudDispatcher.Post(Context, raise);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Messaging.Stop();
        // Writes made just before closing still reach the database.
        worker.Stop(CloseWait);
        Search.StopCatchUp(CloseWait);
        Search.Dispose();
        Backend.Dispose();
    }
}
