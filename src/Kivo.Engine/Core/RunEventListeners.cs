namespace Kivo.Engine.Core;

/// <summary>One engine's listeners of every run event, by event, in subscription order. Main thread only.</summary>
sealed class RunEventListeners
{
    static readonly Delegate[] None = [];

    // Run events are declared once (static fields of the app), so their entries are few and never go stale.
    readonly Dictionary<object, List<Delegate>> byEvent = new(ReferenceEqualityComparer.Instance);

    public void Add(object runEvent, Delegate listener)
    {
        if (!byEvent.TryGetValue(runEvent, out var listeners)) byEvent.Add(runEvent, listeners = new List<Delegate>());
        listeners.Add(listener);
    }

    public void Remove(object runEvent, Delegate listener)
    {
        if (byEvent.TryGetValue(runEvent, out var listeners)) listeners.Remove(listener);
    }

    public int Count(object runEvent) => byEvent.TryGetValue(runEvent, out var listeners) ? listeners.Count : 0;

    /// <summary>Listeners of all run events together.</summary>
    public int TotalCount => byEvent.Values.Sum(static listeners => listeners.Count);

    /// <summary>A copy, so listeners may subscribe and unsubscribe while the event is raised.</summary>
    public Delegate[] Snapshot(object runEvent) => byEvent.TryGetValue(runEvent, out var listeners) && listeners.Count > 0 ? listeners.ToArray() : None;
}
