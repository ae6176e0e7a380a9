using Kivo.App.cloud.wiring;
using Kivo.App.content;
using Kivo.App.scenes;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Zorvanta;

/// <summary>Composes the app on an engine and runs the executable's sub-commands.</summary>
public static class AppWiring
{
    /// <summary>
    /// Starts opening the run's cloud app (the app finds it in its <see cref="AppRun"/> once it is
    /// open), serves its download addresses and its post search through the engine's web layer and starts the app. The
    /// answer closes the cloud at the end of the run. A cloud that cannot be opened is logged with
    /// the file at fault; the app's start-up then reports it on screen and can try again.
    /// </summary>
    public static IDisposable Compose(EngineContext engine, AppOptions options)
    {
        var settings = new AppSettings
        {
            CloudDirectory = options.CloudDirectory,
            ContentCacheDirectory = Path.Combine(options.DataDirectory, "cache"),
            AdsSettingsFile = options.AdsFile,
            SignInAnonymouslyAtStart = options.Guest,
            PicturesDirectory = options.PicturesDirectory,
        };
        var run = AppRun.Of(engine);
        var cloudOptions = AppCloud.Options(engine, options.CloudDirectory, options.DataDirectory) with
        {
            SeedDirectory = settings.CloudSeedDirectory is { } seed && Directory.Exists(seed) ? seed : null,
        };
        run.OpenCloud(() => CloudApp.Create(cloudOptions), cloud => Opened(engine, cloud));
        if (options.Scene == CommandLine.GameSceneName)
            AppScenes.StartGame(engine, options.Game, options.Characters, options.Speed, settings);
        else if (options.Scene == CommandLine.WidgetsSceneName)
            AppScenes.StartWidgets(engine, settings);
        else if (options.Scene == CommandLine.FieldsSceneName)
            AppScenes.StartFields(engine, settings);
        else
            AppScenes.Start(engine, settings);
        return new Closing(run);
    }

    sealed class Closing(AppRun run) : IDisposable
    {
        public void Dispose() => run.CloseCloud();
    }

    static void Opened(EngineContext engine, CloudApp cloud)
    {
        if (cloud.SeedReport is { } report)
        {
            if (report.Loaded) engine.Log.Info($"Seeded the new cloud with {report.Documents} documents and {report.Pictures} pictures.");
            foreach (var problem in report.Problems) engine.Log.Warning("Seed: " + problem);
        }
        var route = cloud.StorageRoute;
        engine.Routes.Add(route.Host, route.Handler);
        engine.Routes.Add(cloud.SearchRoute.Host, cloud.SearchRoute.Handler);
    }

    /// <summary>What is wrong with options that only the app can judge (a game's name), or null.</summary>
    public static string? Check(AppOptions options)
    {
        if (options.Scene != CommandLine.GameSceneName) return null;
        var names = GameContent.GameNames;
        return names.Contains(options.Game)
            ? null
            : $"--game: no game named '{options.Game}'; the games are {string.Join(", ", names.Select(n => $"\"{n}\""))}";
    }

    /// <summary>Runs a cloud command (zorvanta COMMAND ...) with its own output streams; answers the exit code.</summary>
    public static int RunCommand(string[] args, TextWriter output, TextWriter error, Func<string, string?>? environment = null) =>
        CommandLine.Run(args, output, error, _ =>
        {
            error.WriteLine("zorvanta: give a command: push, analytics, crashes, config or seed");
            return CommandLine.UsageExitCode;
        }, environment);
}
