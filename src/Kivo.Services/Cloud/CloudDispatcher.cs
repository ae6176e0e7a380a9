namespace Kivo.Services.Cloud;

/// <summary>
/// Runs a service call against the back end and completes its task on the caller's
/// synchronization context, after the injected latency and with the injected faults.
/// </summary>
sealed class CloudDispatcher
{
    readonly CloudFaults faults;
    readonly IMainThreadScheduler scheduler;
    readonly TimeProvider time;

    public CloudDispatcher(CloudFaults faults, IMainThreadScheduler scheduler, TimeProvider time)
    {
        this.faults = faults;
        this.scheduler = scheduler;
        this.time = time;
    }

    public CloudFaults Faults => faults;

    public Task Run(CloudService service, Action work) => Run(service, () =>
    {
        work();
        return true;
    });

    /// <summary>
    /// Without latency the work runs at once and the result reaches the caller's context at its next
    /// drain, as a network answer would; with latency the work runs when the delay is over.
    /// Without a context (tools, benchmarks) the call completes synchronously.
    /// </summary>
    public Task<T> Run<T>(CloudService service, Func<T> work)
    {
        var fault = faults.Snapshot(service);
        var context = SynchronizationContext.Current;
        var source = new TaskCompletionSource<T>();

        void Execute()
        {
            try
            {
                if (fault.ToException(service) is { } refused) throw refused;
                source.TrySetResult(work());
            }
            catch (Exception ex)
            {
                source.TrySetException(ex);
            }
        }

        if (fault.LatencyMilliseconds > 0)
        {
            After(fault.LatencyMilliseconds / 1000.0, context, Execute);
            return source.Task;
        }

        if (context is null)
        {
            Execute();
            return source.Task;
        }

        T result;
        try
        {
            if (fault.ToException(service) is { } refused) throw refused;
            result = work();
        }
        catch (Exception ex)
        {
            context.Post(_ => source.TrySetException(ex), null);
            return source.Task;
        }
        context.Post(_ => source.TrySetResult(result), null);
        return source.Task;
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
