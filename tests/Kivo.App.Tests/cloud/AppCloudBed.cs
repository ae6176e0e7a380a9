using Kivo.App.cloud.wiring;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.App.Tests.cloud;

/// <summary>
/// The app's runs on one device against a local cloud: each run has its own headless host on the
/// device's folder, as the app restarts with its engine, and its cloud app, wired as the app wires
/// it, is the run's cloud, as the app's start-up connects it.
/// </summary>
public class AppCloudBed(string? seed = null, int width = 540, int height = 960) : CloudBed(time: null, seed)
{
    // Fields, not captured parameters: the base starts the first run before the body of this constructor.
    readonly int width = width;
    readonly int height = height;
    HeadlessHost? host;

    /// <summary>The host of the current run; its frames deliver the cloud's callbacks.</summary>
    public HeadlessHost Host => host!;

    protected override void BeginRun(string device)
    {
        host?.Dispose();
        host = new HeadlessHost(width: width, height: height, dataDirectory: DeviceDirectory(device));
    }

    protected override void RunStarted(CloudApp app) => AppRun.Of(Host.Engine).Cloud = app;

    public override bool WaitUntil(Func<bool> condition, double realLimitSeconds = 10) => Host.WaitUntil(condition, realLimitSeconds);

    protected override void EndMainThread() => host?.Dispose();

    /// <summary>The app's own wiring on the run's host, with the bed's seed and clock.</summary>
    public override CloudOptions Options(string device) =>
        AppCloud.Options(Host.Engine, CloudDirectory, DeviceDirectory(device)) with { SeedDirectory = Seed, Time = Time, MainThreadWait = MainThreadWait };

    /// <summary>Starts the app: boot, then the shell scene with its cloud components.</summary>
    public SharedAssets StartShell()
    {
        var assets = AppScenes.Start(Host.Engine);
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.IsSceneLoaded(SceneName.SCENE_INITIALIZER)), "The shell did not load.");
        return assets;
    }

    public T Shell<T>() where T : class => Host.Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<T>()!;

    public IReadOnlyList<string> Errors => Host.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    public bool Logged(LogLevel level, string message) => Host.Log.Entries.Any(e => e.Level == level && e.Message == message);
}
