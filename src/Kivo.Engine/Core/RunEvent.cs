namespace Kivo.Engine.Core;

/// <summary>
/// An event that the app's code subscribes to and raises through a static member, heard by every
/// listener of the running app whatever its scene. The listeners live in the current engine
/// (<see cref="EngineContext.RunEvents"/>), so engines side by side never hear each other and a
/// finished engine takes its listeners with it. Main thread only.
/// </summary>
public sealed class RunEvent<T>
{
    public void Add(Action<T>? listener)
    {
        if (listener != null) EngineContext.Current.RunEvents.Add(this, listener);
    }

    public void Remove(Action<T>? listener)
    {
        if (listener != null) EngineContext.Current.RunEvents.Remove(this, listener);
    }

    public bool HasListeners => EngineContext.CurrentOrNull?.RunEvents.Count(this) > 0;

    /// <summary>Calls every listener in subscription order; one that throws is logged and the rest still hear it.</summary>
    public void Invoke(T value)
    {
        if (EngineContext.CurrentOrNull is not { } engine) return;
        foreach (var listener in engine.RunEvents.Snapshot(this))
        {
            try { ((Action<T>)listener)(value); }
            catch (Exception ex) { engine.Log.Error("Event listener failed: " + ex, listener.Target); }
        }
    }
}

/// <summary>A run event without arguments; see <see cref="RunEvent{T}"/>.</summary>
public sealed class RunEvent
{
    public void Add(Action? listener)
    {
        if (listener != null) EngineContext.Current.RunEvents.Add(this, listener);
    }

    public void Remove(Action? listener)
    {
        if (listener != null) EngineContext.Current.RunEvents.Remove(this, listener);
    }

    public bool HasListeners => EngineContext.CurrentOrNull?.RunEvents.Count(this) > 0;

    public void Invoke()
    {
        if (EngineContext.CurrentOrNull is not { } engine) return;
        foreach (var listener in engine.RunEvents.Snapshot(this))
        {
            try { ((Action)listener)(); }
            catch (Exception ex) { engine.Log.Error("Event listener failed: " + ex, listener.Target); }
        }
    }
}
