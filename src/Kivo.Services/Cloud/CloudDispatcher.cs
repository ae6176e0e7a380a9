using Kivo.Engine.Core;

namespace Kivo.Services.Cloud;

/// <summary>
/// Runs a service call against the back end and completes its task on the caller's
/// synchronization context, after the injected latency and with the injected faults.
/// </summary>
sealed class CloudDispatcher
{
    readonly CloudFaults faults;

    public CloudDispatcher(CloudFaults faults)
    {
        this.faults = faults;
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

    /// <summary>Runs an action on the context after a delay; on an engine's context the delay is counted on its real-time clock.</summary>
    public static void After(double seconds, SynchronizationContext? context, Action action)
    {
        if (EngineContext.CurrentOrNull is { IsDisposed: false } engine && context == engine.Sync)
        {
            var due = engine.Clock.RealTimeSinceStart + seconds;
            void Check(object? _)
            {
                if (engine.IsDisposed) return;
                if (engine.Clock.RealTimeSinceStart + 1e-9 >= due) action();
                else engine.Sync.Post(Check, null);
            }
            engine.Sync.Post(Check, null);
            return;
        }
        Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ =>
        {
            if (context is null) action();
            else context.Post(_ => action(), null);
        }, TaskScheduler.Default);
    }

    /// <summary>Runs an action on the context at its next drain, or at once without one.</summary>
    public static void Post(SynchronizationContext? context, Action action)
    {
        if (context is null) action();
        else context.Post(_ => action(), null);
    }
}
