using Kivo.App.content;
using Kivo.App.scenes;
using Kivo.Engine.Core;

namespace Zorvanta;

/// <summary>Composes the app on an engine and runs the executable's sub-commands.</summary>
public static class AppWiring
{
    public static void Compose(EngineContext engine, AppOptions options)
    {
        if (options.Scene == CommandLine.GameSceneName)
        {
            AppScenes.StartGame(engine, options.Game, options.Characters, options.Speed);
            return;
        }
        AppScenes.Start(engine);
    }

    /// <summary>What is wrong with options that only the app can judge (a game's name), or null.</summary>
    public static string? Check(AppOptions options)
    {
        if (options.Scene != CommandLine.GameSceneName) return null;
        var names = GameContent.Shared.Games.Select(g => g.Name).ToList();
        return names.Contains(options.Game)
            ? null
            : $"--game: no game named '{options.Game}'; the games are {string.Join(", ", names.Select(n => $"\"{n}\""))}";
    }

    /// <summary>Runs a command given as the first word (zorvanta COMMAND ...); returns the exit code.</summary>
    public static int RunCommand(string[] args)
    {
        Console.Error.WriteLine($"zorvanta: unknown command '{args[0]}'");
        return 2;
    }
}
