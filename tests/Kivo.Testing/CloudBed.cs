using Kivo.Services.Cloud;

namespace Kivo.Testing;

/// <summary>
/// A local cloud in a temporary folder and a cloud app for the running device, on a main thread that
/// the bed runs. Each device keeps its own folder beside the cloud's, so a restart keeps both and
/// another device shares only the cloud. A bed of its own kind says what its main thread is and how
/// its apps are wired.
/// </summary>
public abstract class CloudBed : IDisposable
{
    readonly List<CloudApp> apps = new();

    protected CloudBed(TimeProvider? time, string? seed)
    {
        Folder = new TempFolder("cloud");
        Time = time ?? TimeProvider.System;
        Seed = seed;
        PrepareCloud(CloudDirectory);
        BeginRun(Device);
        App = Open(Device);
        RunStarted(App);
    }

    /// <summary>Before the first app opens: a bed may lay down a cloud folder made earlier (the base's fields are set, a derived bed's are not yet).</summary>
    protected virtual void PrepareCloud(string cloudDirectory) { }

    /// <summary>A run begins on the device, before its app opens; a bed whose runs each have a main thread of their own makes it here.</summary>
    protected virtual void BeginRun(string device) { }

    /// <summary>A new run's app is ready; a bed connects it where the app would.</summary>
    protected virtual void RunStarted(CloudApp app) { }

    /// <summary>Ends the bed's main thread, after its apps and before its folder.</summary>
    protected abstract void EndMainThread();

    /// <summary>Runs the bed's main thread until the condition holds; false when the real-time limit passed first.</summary>
    public abstract bool WaitUntil(Func<bool> condition, double realLimitSeconds = 10);

    /// <summary>Holds the cloud's folder and one folder per device.</summary>
    public TempFolder Folder { get; }
    public TimeProvider Time { get; }
    public string? Seed { get; }
    public CloudApp App { get; private set; }

    /// <summary>The device of the current run.</summary>
    public string Device { get; private set; } = "device";

    public string CloudDirectory => Folder.File("cloud");
    public string DeviceDirectory(string? device = null) => Folder.File(device ?? Device);

    /// <summary>
    /// How long a bed's main thread waits for a cloud call: long enough that a call's result is
    /// there at the next run of the main thread however slowly a loaded machine runs it (the bed's
    /// clock takes no real time). The short wait of a real run is tried by the tests of a busy database.
    /// </summary>
    public static readonly TimeSpan MainThreadWait = TimeSpan.FromSeconds(10);

    /// <summary>What each app of the bed is created with; a bed adds its main thread, log and rules.</summary>
    public virtual CloudOptions Options(string device) => new()
    {
        CloudDirectory = CloudDirectory,
        DeviceDirectory = DeviceDirectory(device),
        SeedDirectory = Seed,
        Time = Time,
        MainThreadWait = MainThreadWait,
    };

    /// <summary>Another device's app at the same time, on the current main thread; ended with the bed.</summary>
    public CloudApp Open(string device) => Open(Options(device));

    /// <summary>An app on options of the caller's making, on the current main thread; ended with the bed.</summary>
    public CloudApp Open(CloudOptions options)
    {
        var app = CloudApp.Create(options);
        apps.Add(app);
        return app;
    }

    /// <summary>Ends the current run and starts the next one, on the same device unless another is named.</summary>
    public CloudApp Restart(string? device = null)
    {
        App.Dispose();
        apps.Remove(App);
        Device = device ?? Device;
        BeginRun(Device);
        App = Open(Device);
        RunStarted(App);
        return App;
    }

    /// <summary>Real seconds a task may take before the test fails instead of hanging.</summary>
    public const double AwaitLimitSeconds = 10;

    /// <summary>The task's result, once the main thread has run until it completed; its own exception when it failed.</summary>
    public T Await<T>(Task<T> task)
    {
        Finish(task);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Finish(task);
        task.GetAwaiter().GetResult();
    }

    /// <summary>The cloud error the task failed with; the test fails when it succeeded or failed otherwise.</summary>
    public CloudException Fails(Task task)
    {
        Finish(task);
        return Assert.IsAssignableFrom<CloudException>(task.Exception?.GetBaseException());
    }

    void Finish(Task task) =>
        Assert.True(WaitUntil(() => task.IsCompleted, AwaitLimitSeconds), $"The task did not complete within {AwaitLimitSeconds} s.");

    public CloudUser SignInAnonymously(CloudApp? app = null) => Await((app ?? App).Auth.SignInAnonymouslyAsync()).User;

    /// <summary>Signs the current run in anonymously and answers the user's id.</summary>
    public string SignIn() => SignInAnonymously().UserId;

    public void Dispose()
    {
        foreach (var app in apps) app.Dispose();
        EndMainThread();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
