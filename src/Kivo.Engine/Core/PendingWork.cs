using System.Diagnostics;
using System.Globalization;

namespace Kivo.Engine.Core;

/// <summary>
/// Work off the main thread whose result is on its way back to it: a cloud call on the cloud's
/// thread, a web exchange, a worker task the app started. A host on a virtual clock waits for it
/// before the next frame (in real time, each piece of work for at most <see cref="Limit"/>), so the
/// frames a run shows do not depend on how fast the machine is. Thread-safe.
/// </summary>
public sealed class PendingWork
{
    /// <summary>How long a frame waits for one piece of work before it goes on without it.</summary>
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(5);

    // The piece of work the code running now belongs to (set around the start of a web exchange),
    // so that a service answering it in process can wait out a delay of its own (see Delay).
    static readonly AsyncLocal<Ticket?> Flowing = new();

    readonly object gate = new();
    readonly HashSet<Ticket> open = new();
    readonly List<Delayed> delays = new();
    readonly EngineContext engine;

    internal PendingWork(EngineContext engine)
    {
        this.engine = engine;
        engine.EarlyFrame += RunDueDelays;
    }

    public TimeSpan Limit { get; set; } = DefaultLimit;

    /// <summary>Pieces of work under way.</summary>
    public int Count
    {
        get { lock (gate) return open.Count; }
    }

    /// <summary>
    /// Counts a piece of work until the answer is disposed. The work must have posted its result to
    /// the main thread before it disposes the answer, so the frame that no longer waits sees it.
    /// </summary>
    public IDisposable Begin(string what)
    {
        var ticket = new Ticket(this, what);
        lock (gate) open.Add(ticket);
        return ticket;
    }

    /// <summary>Runs <paramref name="start"/> as part of the given work (from <see cref="Begin"/>), for what it calls to find.</summary>
    public static T Within<T>(IDisposable? work, Func<T> start)
    {
        var before = Flowing.Value;
        Flowing.Value = work as Ticket;
        try { return start(); }
        finally { Flowing.Value = before; }
    }

    /// <summary>
    /// Counts a worker task until its outcome is posted to the main thread; await the answer there
    /// (not the task itself), so the outcome comes with the frame that stopped waiting for it.
    /// </summary>
    public Task<T> Track<T>(Task<T> work, string what)
    {
        var delivered = new TaskCompletionSource<T>();
        Deliver(work, what, done =>
        {
            if (done.IsCanceled) delivered.TrySetCanceled();
            else if (done.Exception is { } failure) delivered.TrySetException(failure.InnerExceptions);
            else delivered.TrySetResult(((Task<T>)done).Result);
        });
        return delivered.Task;
    }

    /// <inheritdoc cref="Track{T}(Task{T}, string)"/>
    public Task Track(Task work, string what)
    {
        var delivered = new TaskCompletionSource();
        Deliver(work, what, done =>
        {
            if (done.IsCanceled) delivered.TrySetCanceled();
            else if (done.Exception is { } failure) delivered.TrySetException(failure.InnerExceptions);
            else delivered.TrySetResult();
        });
        return delivered.Task;
    }

    void Deliver(Task work, string what, Action<Task> complete)
    {
        var ticket = Begin(what);
        work.ContinueWith(done =>
        {
            // Posted first, then no longer counted: a frame that stops waiting finds the outcome queued.
            engine.Sync.Post(_ => complete(done), null);
            ticket.Dispose();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// A delay on the engine's real-time clock, for a service that holds its answer back on purpose
    /// (an injected latency), from any thread. The work the caller belongs to is not waited for
    /// meanwhile: the delay passes as the app's own delays do, in virtual seconds on a virtual clock.
    /// </summary>
    public Task Delay(TimeSpan delay, CancellationToken cancellationToken = default)
    {
        // Only this engine's work waits on this engine's clock (tests run engines side by side).
        var wait = new Delayed(Flowing.Value is { } work && work.Owner == this ? work : null, delay.TotalSeconds);
        if (cancellationToken.IsCancellationRequested)
        {
            wait.Done.SetCanceled(cancellationToken);
            return wait.Done.Task;
        }
        // Queued before the work stops counting, so the frame that goes on starts the delay.
        engine.Sync.Post(_ => Start(wait), null);
        if (wait.Resumes is { } ticket) Suspend(ticket, true);
        var registration = cancellationToken.Register(() =>
        {
            if (Finish(wait)) wait.Done.TrySetCanceled(cancellationToken);
        });
        lock (gate)
        {
            if (!wait.Finished)
            {
                wait.Cancellation = registration;
                return wait.Done.Task;
            }
        }
        registration.Dispose();
        return wait.Done.Task;
    }

    void Start(Delayed wait)
    {
        lock (gate)
        {
            if (wait.Finished) return;
            wait.Due = engine.Clock.RealTimeSinceStart + wait.Seconds;
            delays.Add(wait);
        }
    }

    void RunDueDelays()
    {
        List<Delayed>? due = null;
        lock (gate)
        {
            if (delays.Count == 0) return;
            var now = engine.Clock.RealTimeSinceStart + 1e-9;
            foreach (var wait in delays)
                if (wait.Due <= now) (due ??= new()).Add(wait);
        }
        if (due is null) return;
        foreach (var wait in due)
            if (Finish(wait)) wait.Done.TrySetResult();
    }

    /// <summary>Ends a delay once (due or cancelled): its work counts again before anything it holds back runs.</summary>
    bool Finish(Delayed wait)
    {
        CancellationTokenRegistration registration;
        lock (gate)
        {
            if (wait.Finished) return false;
            wait.Finished = true;
            delays.Remove(wait);
            registration = wait.Cancellation;
        }
        registration.Dispose();
        if (wait.Resumes is { } ticket) Suspend(ticket, false);
        return true;
    }

    void Suspend(Ticket ticket, bool suspended)
    {
        lock (gate)
        {
            ticket.Suspended = suspended;
            if (!suspended) ticket.Restart();
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Blocks until no work younger than <see cref="Limit"/> is under way (work that waits out a
    /// <see cref="Delay"/> does not count). Work that outlives the limit is logged once and not
    /// waited for again. Answers false when it gave up on some.
    /// </summary>
    public bool WaitForAll()
    {
        // Made only when some work is given up: every headless frame comes here.
        List<string>? givenUp = null;
        lock (gate)
        {
            while (true)
            {
                var soonest = TimeSpan.MaxValue;
                foreach (var ticket in open)
                {
                    if (ticket.GivenUp || ticket.Suspended) continue;
                    var left = Limit - ticket.Age;
                    if (left <= TimeSpan.Zero)
                    {
                        ticket.GivenUp = true;
                        (givenUp ??= new List<string>()).Add(ticket.What);
                        continue;
                    }
                    if (left < soonest) soonest = left;
                }
                if (soonest == TimeSpan.MaxValue) break;
                // Woken by every end of work, and when the next piece reaches the limit.
                Monitor.Wait(gate, soonest);
            }
        }
        if (givenUp is null) return true;
        foreach (var what in givenUp)
            engine.Log.Warning(string.Format(CultureInfo.InvariantCulture, "The frame went on without {0}: it was not done after {1:0.#} s.", what, Limit.TotalSeconds));
        return false;
    }

    void End(Ticket ticket)
    {
        lock (gate)
        {
            if (open.Remove(ticket)) Monitor.PulseAll(gate);
        }
    }

    sealed class Ticket(PendingWork owner, string what) : IDisposable
    {
        long started = Stopwatch.GetTimestamp();

        public PendingWork Owner { get; } = owner;
        public string What { get; } = what;
        public bool GivenUp { get; set; }
        public bool Suspended { get; set; }
        public TimeSpan Age => Stopwatch.GetElapsedTime(started);

        public void Restart() => started = Stopwatch.GetTimestamp();

        public void Dispose() => Owner.End(this);
    }

    sealed class Delayed(Ticket? resumes, double seconds)
    {
        public readonly Ticket? Resumes = resumes;
        public readonly double Seconds = seconds;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public double Due;
        public bool Finished;
        public CancellationTokenRegistration Cancellation;
    }
}
