using Kivo.App.cloud;
using Kivo.App.scenes;
using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

/// <summary>
/// A headless host and the run's cloud app (the default instance) on fresh directories;
/// <see cref="NextRun"/> begins the next run of the same device against the same cloud.
/// </summary>
public sealed class CloudBed : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kivo-app-cloud-" + Guid.NewGuid().ToString("N"));

    public CloudBed(string? seed = null)
    {
        Host = new HeadlessHost();
        Seed = seed;
        App = Open();
    }

    public HeadlessHost Host { get; private set; }
    public string? Seed { get; }
    public CloudApp App { get; private set; }
    public string CloudDirectory => Path.Combine(root, "cloud");
    public string DeviceDirectory => Path.Combine(root, "device");

    CloudApp Open() => CloudApp.Create(AppCloud.Options(Host.Engine, CloudDirectory, DeviceDirectory) with { SeedDirectory = Seed });

    /// <summary>Ends this run (its cloud app and its host) and starts the next one on the same device.</summary>
    public CloudApp NextRun()
    {
        App.Dispose();
        Host.Dispose();
        Host = new HeadlessHost();
        return App = Open();
    }

    /// <summary>Starts the app: boot, then the shell scene with its cloud components.</summary>
    public SharedAssets StartShell()
    {
        var assets = AppScenes.Start(Host.Engine);
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.IsSceneLoaded(SceneName.SCENE_INITIALIZER)), "The shell did not load.");
        return assets;
    }

    public T Shell<T>() where T : class => Host.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<T>()!;

    public T Await<T>(Task<T> task)
    {
        Assert.True(Host.WaitUntil(() => task.IsCompleted), "The task did not complete.");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Assert.True(Host.WaitUntil(() => task.IsCompleted), "The task did not complete.");
        task.GetAwaiter().GetResult();
    }

    public string SignIn() => Await(App.Auth.SignInAnonymouslyAsync()).User.UserId;

    public IReadOnlyList<string> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    public bool Logged(LogLevel level, string message) => Host.Log.Entries.Any(e => e.Level == level && e.Message == message);

    public void Dispose()
    {
        App.Dispose();
        Host.Dispose();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
