using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.wiring;

/// <summary>
/// The engine's main thread for the cloud: its context, and delayed work that runs in the first
/// frame whose real-time clock has reached the delay, right after that frame's main-thread work.
/// The real-time clock keeps delays independent of the time scale (a paused game still gets its
/// answers). The frame hook is attached only while work waits.
/// </summary>
public sealed class EngineMainThreadScheduler : IMainThreadScheduler
{
    readonly EngineContext engine;
    readonly object gate = new();
    readonly List<(double Due, Action Action)> waiting = new();
    bool hooked;

    public EngineMainThreadScheduler(EngineContext engine)
    {
        this.engine = engine;
    }

    public SynchronizationContext Context => engine.Sync;

    public bool IsCallerOnAnyMainThread => EngineContext.CurrentOrNull is not null;

    public void PostAfter(TimeSpan delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var due = engine.Clock.RealTimeSinceStart + delay.TotalSeconds;
        lock (gate)
        {
            waiting.Add((due, action));
            if (hooked) return;
            hooked = true;
            engine.EarlyFrame += RunDue;
        }
    }

    void RunDue()
    {
        var now = engine.Clock.RealTimeSinceStart + 1e-9;
        var due = new List<Action>();
        lock (gate)
        {
            // In the order they were posted, as work posted to the context runs.
            foreach (var (at, action) in waiting)
                if (at <= now) due.Add(action);
            waiting.RemoveAll(w => w.Due <= now);
            if (waiting.Count == 0)
            {
                hooked = false;
                engine.EarlyFrame -= RunDue;
            }
        }
        foreach (var action in due)
        {
            try { action(); }
            catch (Exception ex) { engine.Log.Error("Unhandled exception on the main thread: " + ex, action.Target); }
        }
    }
}
