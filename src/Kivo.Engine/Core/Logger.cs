namespace Kivo.Engine.Core;

public enum LogLevel { Information, Warning, Error }

/// <summary>One line of the log, as tests and the console see it.</summary>
public sealed record LogEntry(LogLevel Level, string Message, object? Context);

/// <summary>The engine's log: three levels, an optional context object, and a capture tests read.</summary>
public sealed class Logger
{
    /// <summary>Lines kept by default: a long run keeps its latest lines, not every line since it started.</summary>
    public const int DefaultCapacity = 10_000;

    readonly List<LogEntry> entries = new();
    readonly object gate = new();

    /// <summary>Where lines also go as text; null keeps the log silent (tests).</summary>
    public TextWriter? Echo { get; set; }

    /// <summary>Lowest level written to <see cref="Echo"/>.</summary>
    public LogLevel EchoLevel { get; set; } = LogLevel.Information;

    /// <summary>The most lines kept; older ones are dropped, a quarter at a time so a full log costs little to write to.</summary>
    public int Capacity { get; init; } = DefaultCapacity;

    public event Action<LogEntry>? Logged;

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public void Info(string message, object? context = null) => Write(LogLevel.Information, message, context);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, context);
        lock (gate)
        {
            if (entries.Count >= Capacity) entries.RemoveRange(0, Math.Min(entries.Count, Math.Max(1, Capacity / 4)));
            entries.Add(entry);
        }
        if (Echo is { } echo && level >= EchoLevel)
        {
            var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
            lock (gate) echo.WriteLine($"[{tag}] {message}");
        }
        Logged?.Invoke(entry);
    }

    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
