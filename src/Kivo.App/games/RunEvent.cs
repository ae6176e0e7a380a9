using System.Runtime.CompilerServices;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// A process-wide event of the app: whoever subscribed in the running app hears it, whatever its
/// scene. Listeners are kept per engine, so engines side by side (tests) never hear each other,
/// and a listener left behind by a finished engine goes away with it. Main thread only.
/// </summary>
public sealed class RunEvent<T>
{
    readonly ConditionalWeakTable<EngineContext, List<Action<T>>> perEngine = new();

    public void Add(Action<T>? listener)
    {
        if (listener != null) perEngine.GetOrCreateValue(EngineContext.Current).Add(listener);
    }

    public void Remove(Action<T>? listener)
    {
        if (listener != null && perEngine.TryGetValue(EngineContext.Current, out var list)) list.Remove(listener);
    }

    public bool HasListeners => EngineContext.CurrentOrNull is { } engine && perEngine.TryGetValue(engine, out var list) && list.Count > 0;

    /// <summary>Calls every listener in subscription order; one that throws is logged and the rest still hear it.</summary>
    public void Invoke(T value)
    {
        if (EngineContext.CurrentOrNull is not { } engine || !perEngine.TryGetValue(engine, out var list)) return;
        foreach (var listener in list.ToArray())
        {
            try { listener(value); }
            catch (Exception ex) { engine.Log.Error("Event listener failed: " + ex, listener.Target); }
        }
    }
}

/// <summary>A process-wide event without arguments; see <see cref="RunEvent{T}"/>.</summary>
public sealed class RunEvent
{
    readonly ConditionalWeakTable<EngineContext, List<Action>> perEngine = new();

    public void Add(Action? listener)
    {
        if (listener != null) perEngine.GetOrCreateValue(EngineContext.Current).Add(listener);
    }

    public void Remove(Action? listener)
    {
        if (listener != null && perEngine.TryGetValue(EngineContext.Current, out var list)) list.Remove(listener);
    }

    public bool HasListeners => EngineContext.CurrentOrNull is { } engine && perEngine.TryGetValue(engine, out var list) && list.Count > 0;

    public void Invoke()
    {
        if (EngineContext.CurrentOrNull is not { } engine || !perEngine.TryGetValue(engine, out var list)) return;
        foreach (var listener in list.ToArray())
        {
            try { listener(); }
            catch (Exception ex) { engine.Log.Error("Event listener failed: " + ex, listener.Target); }
        }
    }
}
