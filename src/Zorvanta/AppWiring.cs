using Kivo.App.scenes;
using Kivo.Engine.Core;

namespace Zorvanta;

/// <summary>Composes the app on an engine and runs the executable's sub-commands.</summary>
public static class AppWiring
{
    public static void Compose(EngineContext engine, AppOptions options)
    {
        _ = options;
        AppScenes.Start(engine);
    }

    /// <summary>Runs a command given as the first word (zorvanta COMMAND ...); returns the exit code.</summary>
    public static int RunCommand(string[] args)
    {
        Console.Error.WriteLine($"zorvanta: unknown command '{args[0]}'");
        return 2;
    }
}
