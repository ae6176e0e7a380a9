using Kivo.App.cloud.wiring;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.App.Tests.cloud;

/// <summary>
/// The app's runs on one device against a local cloud: each run has its own host on the device's
/// folder and its cloud app is the run's cloud, as the app's start-up connects it.
/// </summary>
public class AppCloudBed(string? seed = null, int width = 540, int height = 960) : CloudBed(time: null, seed, hostPerRun: true, width, height)
{
    protected override void RunStarted(CloudApp app) => AppRun.Of(Host.Engine).Cloud = app;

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
