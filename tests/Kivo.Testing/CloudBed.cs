using Kivo.Engine.Hosting;
using Kivo.Services.Cloud;

namespace Kivo.Testing;

/// <summary>
/// A local cloud in a temporary folder, a cloud app for the running device and a headless host whose
/// frames deliver the cloud's callbacks. Each device keeps its own folder beside the cloud's, so a
/// restart keeps both and another device shares only the cloud.
/// </summary>
public class CloudBed : IDisposable
{
    readonly List<CloudApp> apps = new();
    readonly bool hostPerRun;

    /// <summary>The services alone: one host for every run.</summary>
    public CloudBed(TimeProvider? time = null, string? seed = null) : this(time, seed, hostPerRun: false) { }

    /// <param name="hostPerRun">Each run gets a new host on the device's folder, as the app restarts with its engine.</param>
    protected CloudBed(TimeProvider? time, string? seed, bool hostPerRun)
    {
        Folder = new TempFolder("cloud");
        Time = time ?? TimeProvider.System;
        Seed = seed;
        this.hostPerRun = hostPerRun;
        Host = NewHost(Device);
        App = Open(Device);
        RunStarted(App);
    }

    /// <summary>A new run's app is ready on its host; a bed connects it where the app would.</summary>
    protected virtual void RunStarted(CloudApp app) { }

    /// <summary>Holds the cloud's folder and one folder per device.</summary>
    public TempFolder Folder { get; }
    public TimeProvider Time { get; }
    public string? Seed { get; }
    public HeadlessHost Host { get; private set; }
    public CloudApp App { get; private set; }

    /// <summary>The device of the current run.</summary>
    public string Device { get; private set; } = "device";

    public string CloudDirectory => Folder.File("cloud");
    public string DeviceDirectory(string? device = null) => Folder.File(device ?? Device);

    /// <summary>
    /// How long a bed's main thread waits for a cloud call: long enough that a call's result is
    /// there at the next frame however slowly a loaded machine runs it (a frame of the headless
    /// host takes no real time). The short wait of a real run is tried by the tests of a busy database.
    /// </summary>
    public static readonly TimeSpan MainThreadWait = TimeSpan.FromSeconds(10);

    /// <summary>What each app of the bed is created with; a bed may add to it.</summary>
    public virtual CloudOptions Options(string device) => new()
    {
        CloudDirectory = CloudDirectory,
        DeviceDirectory = DeviceDirectory(device),
        SeedDirectory = Seed,
        Time = Time,
        MainThreadWait = MainThreadWait,
    };

    /// <summary>Another device's app at the same time, on the current host; ended with the bed.</summary>
    public CloudApp Open(string device) => Open(Options(device));

    /// <summary>An app on options of the caller's making, on the current host; ended with the bed.</summary>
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
        if (hostPerRun)
        {
            Host.Dispose();
            Host = NewHost(Device);
        }
        App = Open(Device);
        RunStarted(App);
        return App;
    }

    HeadlessHost NewHost(string device) => hostPerRun ? new HeadlessHost(dataDirectory: DeviceDirectory(device)) : new HeadlessHost();

    public T Await<T>(Task<T> task) => Host.Await(task);
    public void Await(Task task) => Host.Await(task);
    public CloudException Fails(Task task) => Host.Fails<CloudException>(task);

    public CloudUser SignInAnonymously(CloudApp? app = null) => Await((app ?? App).Auth.SignInAnonymouslyAsync()).User;

    /// <summary>Signs the current run in anonymously and answers the user's id.</summary>
    public string SignIn() => SignInAnonymously().UserId;

    public void Dispose()
    {
        foreach (var app in apps) app.Dispose();
        Host.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
