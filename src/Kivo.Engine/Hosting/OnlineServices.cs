using Kivo.Engine.Core;

namespace Kivo.Engine.Hosting;

/// <summary>Options of the engine's online-services start.</summary>
public sealed class InitializationOptions
{
    public string EnvironmentName { get; private set; } = "production";

    public InitializationOptions SetEnvironmentName(string name)
    {
        EnvironmentName = name;
        return this;
    }
}

/// <summary>
/// The engine's online services. The desktop edition has none of its own to start, so the start
/// completes at once; the call stays so the start-up sequence keeps its order.
/// </summary>
public static class OnlineServices
{
    /// <summary>The environment the current engine's services were started in; null before their start.</summary>
    public static string? EnvironmentName => EngineContext.Current.OnlineEnvironmentName;

    public static Task InitializeAsync(InitializationOptions options)
    {
        EngineContext.Current.OnlineEnvironmentName = options.EnvironmentName;
        return Task.CompletedTask;
    }
}
