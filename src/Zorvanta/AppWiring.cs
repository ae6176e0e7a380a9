using Kivo.App.content;
using Kivo.App.scenes;
using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Zorvanta;

/// <summary>Composes the app on an engine and runs the executable's sub-commands.</summary>
public static class AppWiring
{
    static readonly HashSet<string> CloudCommandNames = new(StringComparer.Ordinal) { "push", "analytics", "crashes", "config", "seed" };

    /// <summary>
    /// Connects the run's cloud app (the app finds it in its <see cref="AppRun"/>), serves its
    /// download addresses through the engine's web layer and starts the app. The cloud app belongs to the caller; null when the cloud could not be
    /// opened (logged), in which case the app's start-up check reports it missing. A cloud already
    /// being opened (<see cref="StartOpeningCloud"/>) is waited for; otherwise it is opened here.
    /// </summary>
    public static CloudApp? Compose(EngineContext engine, AppOptions options, CloudOpening? opening = null)
    {
        var settings = Settings(options);
        var cloud = Attach(engine, options, opening ?? StartOpeningCloud(engine, options));
        if (options.Scene == CommandLine.GameSceneName)
            AppScenes.StartGame(engine, options.Game, options.Characters, options.Speed, settings);
        else
            AppScenes.Start(engine, settings);
        return cloud;
    }

    /// <summary>
    /// Starts opening the cloud (its database, a first seed) on a thread of its own, so that it
    /// overlaps the opening of the window. Its events still arrive on the engine's main thread.
    /// </summary>
    public static CloudOpening StartOpeningCloud(EngineContext engine, AppOptions options) => CloudOpening.Start(engine, options, Settings(options));

    static AppSettings Settings(AppOptions options) => new()
    {
        CloudDirectory = options.CloudDirectory,
        ContentCacheDirectory = Path.Combine(options.DataDirectory, "cache"),
    };

    static CloudApp? Attach(EngineContext engine, AppOptions options, CloudOpening opening)
    {
        var (cloud, error) = opening.Wait();
        if (cloud is null)
        {
            engine.Log.Error($"The cloud in {options.CloudDirectory} could not be opened: {error?.Message}");
            return null;
        }
        if (cloud.SeedReport is { Loaded: true } report)
        {
            engine.Log.Info($"Seeded the new cloud with {report.Documents} documents and {report.Pictures} pictures.");
            foreach (var problem in report.Problems) engine.Log.Warning("Seed: " + problem);
        }
        var route = cloud.StorageRoute;
        engine.Routes.Add(route.Host, route.Handler);
        AppRun.Of(engine).Cloud = cloud;
        return cloud;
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

    /// <summary>Runs a command given as the first word (zorvanta COMMAND ...); returns the exit code.</summary>
    public static int RunCommand(string[] args) => RunCommand(args, Console.Out, Console.Error);

    public static int RunCommand(string[] args, TextWriter output, TextWriter error, Func<string, string?>? environment = null)
    {
        if (!CloudCommandNames.Contains(args[0]))
        {
            error.WriteLine($"zorvanta: unknown command '{args[0]}'");
            return 2;
        }
        string cloudDirectory;
        string[] rest;
        try
        {
            (cloudDirectory, rest) = CommandLine.ParseCommand(args, environment);
        }
        catch (CommandLineException ex)
        {
            error.WriteLine("zorvanta: " + ex.Message);
            return 2;
        }
        return CloudCommands.Run(rest, cloudDirectory, output);
    }
}
