namespace Kivo.Engine.Core;

/// <summary>Static access to the current engine's log, for the app's helpers.</summary>
public static class Log
{
    static readonly Logger Orphan = new() { Echo = Console.Error };

    /// <summary>The current engine's logger, or a console logger when no engine runs on this thread.</summary>
    public static Logger Current => EngineContext.CurrentOrNull?.Log ?? Orphan;

    public static void Info(string message, object? context = null) => Current.Info(message, context);
    public static void Warning(string message, object? context = null) => Current.Warning(message, context);
    public static void Error(string message, object? context = null) => Current.Error(message, context);
    public static void Exception(Exception ex, object? context = null) => Current.Error(ex.ToString(), context);
}
