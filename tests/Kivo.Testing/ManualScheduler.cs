using System.Collections.Concurrent;
using System.Diagnostics;
using Kivo.Services.Cloud;

namespace Kivo.Testing;

/// <summary>
/// A main thread that the test drives: what is posted to its context and what waits for a delay run
/// only when the test runs them, and its clock moves only when the test advances it, so a delay of
/// seconds takes no real time. From its creation until it is disposed it is the synchronization
/// context of the thread that made it, which is its main thread.
/// </summary>
public sealed class ManualScheduler : IMainThreadScheduler, IDisposable
{
    /// <summary>Seconds of one step of the clock: time advances a step at a time, running what came due after each.</summary>
    public const double StepSeconds = 1.0 / 60;

    /// <summary>Runs of work at one moment beyond which the main thread is taken to be posting to itself for ever.</summary>
    const int MaxRunsAtOnce = 100_000;

    readonly PostQueue queue = new();
    readonly SynchronizationContext? previous = SynchronizationContext.Current;
    readonly object gate = new();
    readonly List<(double Due, long Order, Action Action)> delayed = new();
    long delayedCount;
    double now;

    public ManualScheduler()
    {
        SynchronizationContext.SetSynchronizationContext(queue);
    }

    public SynchronizationContext Context => queue;

    public bool IsCallerOnAnyMainThread => SynchronizationContext.Current is PostQueue;

    /// <summary>Seconds on the main thread's clock since it was made.</summary>
    public double Now
    {
        get { lock (gate) return now; }
    }

    /// <summary>Steps of the clock taken so far.</summary>
    public int Steps { get; private set; }

    public void PostAfter(TimeSpan delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (gate) delayed.Add((now + delay.TotalSeconds, delayedCount++, action));
    }

    /// <summary>
    /// Runs what is due now: the work posted to the context in the order it came, then delayed work
    /// whose time has come, earliest first, and whatever they post for now in turn. Work that throws
    /// fails the test at once.
    /// </summary>
    public void RunDue()
    {
        queue.RequireMainThread();
        for (var ran = 0; ; ran++)
        {
            if (ran > MaxRunsAtOnce) throw new InvalidOperationException("Work keeps posting work for now; the main thread never runs out of it.");
            if (queue.TryTake(out var posted)) posted();
            else if (TakeDue() is { } due) due();
            else return;
        }
    }

    /// <summary>Moves the clock on by the time, a step at a time, running what came due after each step.</summary>
    public void Advance(TimeSpan by)
    {
        var end = Now + by.TotalSeconds;
        RunDue();
        while (Now < end - 1e-9) Step(Math.Min(StepSeconds, end - Now));
    }

    /// <summary>Steps the clock until the condition holds; false when the limit in the clock's seconds passed first.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 30)
    {
        var start = Now;
        while (!condition())
        {
            if (Now - start > limitSeconds) return false;
            Step(StepSeconds);
        }
        return true;
    }

    /// <summary>
    /// Steps the clock until the condition holds, pausing a millisecond between steps so that work on
    /// other threads (the cloud's worker, files) can finish; false when the real-time limit passed first.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, double realLimitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realLimitSeconds) return false;
            Step(StepSeconds);
            if (!condition()) Thread.Sleep(1);
        }
        return true;
    }

    void Step(double seconds)
    {
        lock (gate) now += seconds;
        Steps++;
        RunDue();
    }

    Action? TakeDue()
    {
        lock (gate)
        {
            var next = -1;
            for (var i = 0; i < delayed.Count; i++)
            {
                var (due, order, _) = delayed[i];
                if (due > now + 1e-9) continue;
                if (next < 0 || due < delayed[next].Due || (due == delayed[next].Due && order < delayed[next].Order)) next = i;
            }
            if (next < 0) return null;
            var action = delayed[next].Action;
            delayed.RemoveAt(next);
            return action;
        }
    }

    public void Dispose()
    {
        if (SynchronizationContext.Current == queue) SynchronizationContext.SetSynchronizationContext(previous);
    }

    /// <summary>The context of the main thread: posts from any thread wait in order for the test to run them.</summary>
    sealed class PostQueue : SynchronizationContext
    {
        readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> posts = new();
        readonly int mainThreadId = Environment.CurrentManagedThreadId;

        public override void Post(SendOrPostCallback d, object? state) => posts.Enqueue((d, state));

        // Another thread would wait for a test that runs the main thread only when it chooses to.
        public override void Send(SendOrPostCallback d, object? state)
        {
            RequireMainThread();
            d(state);
        }

        public override SynchronizationContext CreateCopy() => this;

        public bool TryTake(out Action work)
        {
            if (posts.TryDequeue(out var post))
            {
                work = () => post.Callback(post.State);
                return true;
            }
            work = () => { };
            return false;
        }

        public void RequireMainThread()
        {
            if (Environment.CurrentManagedThreadId != mainThreadId)
                throw new InvalidOperationException("Only the thread that made the scheduler runs its main-thread work.");
        }
    }
}
