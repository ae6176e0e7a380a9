/*
 * Holds listeners in a plain list and calls them one after another, in the order they were added.
 * The three classes differ only in how many values Invoke passes on: none, one or two. Invoke
 * walks a copy of the list, so a listener may add or remove listeners, itself included, while the
 * event is running.
 */
using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

/// <summary>A widget event with listeners added and removed at run time; a failing listener is logged and the rest still run.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    /// <summary>
    /// Removes the first equal entry only: a listener added twice needs two removals, and one that
    /// is not in the list is ignored.
    /// </summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Because the copy is taken up front, a listener removed during this run is still called,
        // and one added waits for the next Invoke.
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception ex) { Log.Error("UI event listener failed: " + ex, listener.Target); }
        }
    }
}

/// <summary>A widget event carrying one value.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception ex) { Log.Error("UI event listener failed: " + ex, listener.Target); }
        }
    }
}

/// <summary>A widget event carrying two values.</summary>
public sealed class UIEvent<T1, T2>
{
    readonly List<Action<T1, T2>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T1, T2> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T1, T2> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T1 first, T2 second)
    {
        foreach (var listener in listeners.ToArray())
        {
            try { listener(first, second); }
            catch (Exception ex) { Log.Error("UI event listener failed: " + ex, listener.Target); }
        }
    }
}
