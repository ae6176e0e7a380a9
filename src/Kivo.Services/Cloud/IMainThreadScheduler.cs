namespace Kivo.Services.Cloud;

/// <summary>
/// The app's main thread as the cloud sees it: results and events are posted to its context, and
/// delayed work (injected latency, the polling for push messages) runs there once its delay has
/// passed on the app's own real-time clock.
/// </summary>
public interface IMainThreadScheduler
{
    /// <summary>Where results and events are posted; null runs them on the thread that has them (tools).</summary>
    SynchronizationContext? Context { get; }

    /// <summary>
    /// True when the calling thread is the main thread of any app instance of this kind, not only of
    /// this one; such a thread sees only its own default cloud, never another thread's.
    /// </summary>
    bool IsCallerOnAnyMainThread { get; }

    /// <summary>Runs the action on the main thread once the delay has passed.</summary>
    void PostAfter(TimeSpan delay, Action action);
}
