using Microsoft.Data.Sqlite;

namespace Kivo.Services.Cloud;

/// <summary>
/// Runs a service call against the back end and completes its task on the caller's
/// synchronization context, after the injected latency and with the injected faults. From a main
/// thread the call runs on the app's cloud worker, which the caller waits for only briefly.
/// </summary>
sealed class CloudDispatcher
{
    readonly CloudFaults faults;
    readonly IMainThreadScheduler scheduler;
    readonly TimeProvider time;
    readonly CloudWorker worker;
    readonly TimeSpan mainThreadWait;
    readonly Func<SqliteException, CloudException> translate;
    readonly Func<string, IDisposable>? trackCall;

    public CloudDispatcher(CloudFaults faults, IMainThreadScheduler scheduler, TimeProvider time, CloudWorker worker, TimeSpan mainThreadWait,
        Func<SqliteException, CloudException> translate, Func<string, IDisposable>? trackCall = null)
    {
        this.trackCall = trackCall;
        this.faults = faults;
        this.scheduler = scheduler;
        this.time = time;
        this.worker = worker;
        this.mainThreadWait = mainThreadWait;
        this.translate = translate;
    }

    public CloudFaults Faults => faults;

    public Task Run(CloudService service, Action work) => Run(service, () =>
    {
        work();
        return true;
    });

    /// <summary>
    /// Without latency the work starts at once and the result reaches the caller's context at its
    /// next drain, as a network answer would; with latency the work starts when the delay is over.
    /// A database that stays busy fails the call as unavailable after a bounded time, off the main
    /// thread. Without a context (tools, benchmarks) the call completes synchronously.
    /// </summary>
    public Task<T> Run<T>(CloudService service, Func<T> work)
    {
        var fault = faults.Snapshot(service);
        var context = SynchronizationContext.Current;
        var source = new TaskCompletionSource<T>();

        void Execute()
        {
            T result;
            try
            {
                if (fault.ToException(service) is { } refused) throw refused;
                result = work();
            }
            catch (Exception ex)
            {
                var error = ex is SqliteException sqlite ? translate(sqlite) : ex;
                Post(context, () => source.TrySetException(error));
                return;
            }
            Post(context, () => source.TrySetResult(result));
        }

        // The latency is the service's own behaviour, counted like the app's other delays on its
        // scheduler; only the call itself, once under way, is tracked.
        var what = "the " + service + " call";
        if (fault.LatencyMilliseconds > 0)
        {
            After(fault.LatencyMilliseconds / 1000.0, context, () => OnWorker(context, Execute, what));
            return source.Task;
        }
        OnWorker(context, Execute, what);
        return source.Task;
    }

    /// <summary>
    /// Runs work that answers nobody (a recorded event, an ended session) behind the calls before it;
    /// true when it has run by the time this returns.
    /// </summary>
    public bool Background(Action work) => OnWorker(SynchronizationContext.Current, work, "the cloud's background work");

    bool OnWorker(SynchronizationContext? context, Action work, string what)
    {
        if (context is null || worker.IsCurrent)
        {
            work();
            return true;
        }
        var call = trackCall?.Invoke(what);
        if (call is null) return worker.Run(work, mainThreadWait);
        // The work posts its result before the call stops being counted.
        return worker.Run(() =>
        {
            try { work(); }
            finally { call.Dispose(); }
        }, mainThreadWait);
    }

    /// <summary>
    /// Runs an action on the context after a delay; on the app's main thread the delay is counted by
    /// its scheduler (on the app's real-time clock), elsewhere on the wall clock.
    /// </summary>
    public void After(double seconds, SynchronizationContext? context, Action action)
    {
        var delay = TimeSpan.FromSeconds(seconds);
        if (context == scheduler.Context) scheduler.PostAfter(delay, action);
        else TimerScheduler.After(delay, context, action, time);
    }

    /// <summary>Runs an action on the context at its next drain, or at once without one.</summary>
    public static void Post(SynchronizationContext? context, Action action)
    {
        if (context is null) action();
        else context.Post(_ => action(), null);
    }
}
