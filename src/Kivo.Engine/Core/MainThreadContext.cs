using System.Collections.Concurrent;

namespace Kivo.Engine.Core;

/// <summary>
/// The main thread's synchronization context: awaited continuations and work posted from
/// other threads queue here and run when the frame loop drains it, once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    /// <summary>Longest <see cref="Send"/> waits for the frame loop to run the work.</summary>
    public const int SendTimeoutSeconds = 30;

    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    readonly Logger log;
    readonly int mainThreadId;

    public MainThreadContext(Logger log)
    {
        this.log = log;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Work waiting for the next drain.</summary>
    public int Pending => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(_ =>
        {
            try { d(state); done.SetResult(); }
            catch (Exception ex) { done.SetException(ex); }
        }, null);
        // A stopped frame loop never drains: fail the caller instead of blocking it for good.
        if (!done.Task.Wait(TimeSpan.FromSeconds(SendTimeoutSeconds)))
            throw new TimeoutException("The main thread did not run the sent work within " + SendTimeoutSeconds + " s.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call; work it queues waits for the next drain.</summary>
    public int Drain()
    {
        var count = queue.Count;
        var ran = 0;
        while (ran < count && queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception ex) { log.Error("Unhandled exception on the main thread: " + ex, ex); }
        }
        return ran;
    }
}
