namespace Kivo.Services.Cloud;

/// <summary>
/// The one thread on which a cloud app's calls reach the database, one after another in the order
/// they were made. A caller on the main thread waits only a few milliseconds for its call: a call
/// that takes longer (a database another process holds locked) goes on here while frames go on.
/// </summary>
sealed class CloudWorker : IDisposable
{
    readonly object gate = new();
    readonly Queue<Job> jobs = new();
    Thread? thread;
    bool stopping;

    sealed class Job(Action work)
    {
        public readonly Action Work = work;
        public bool Done;
    }

    /// <summary>True on the worker's own thread.</summary>
    public bool IsCurrent => Thread.CurrentThread == thread;

    /// <summary>
    /// Queues the work behind the calls before it and waits for it up to the given time; true when it
    /// has run by then. The work must not throw (it reports its outcome itself). On the worker's own
    /// thread, and once the worker is stopped, it runs at once.
    /// </summary>
    public bool Run(Action work, TimeSpan wait)
    {
        if (IsCurrent)
        {
            work();
            return true;
        }
        var job = new Job(work);
        lock (gate)
        {
            if (stopping)
            {
                job = null;
            }
            else
            {
                jobs.Enqueue(job);
                if (thread is null)
                {
                    thread = new Thread(Loop) { IsBackground = true, Name = "cloud" };
                    thread.Start();
                }
                Monitor.PulseAll(gate);
            }
        }
        if (job is null)
        {
            work();
            return true;
        }
        lock (job)
        {
            if (!job.Done && wait > TimeSpan.Zero) Monitor.Wait(job, wait);
            return job.Done;
        }
    }

    void Loop()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (jobs.Count == 0 && !stopping) Monitor.Wait(gate);
                if (jobs.Count == 0) return;
                job = jobs.Dequeue();
            }
            try
            {
                job.Work();
            }
            catch (Exception)
            {
                // The work reports its own outcome; nothing may end the worker.
            }
            lock (job)
            {
                job.Done = true;
                Monitor.PulseAll(job);
            }
        }
    }

    /// <summary>Lets the calls already queued finish (waiting for them up to the given time), then ends the thread.</summary>
    public void Stop(TimeSpan wait)
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = thread;
            Monitor.PulseAll(gate);
        }
        if (running is not null && !IsCurrent) running.Join(wait);
    }

    public void Dispose() => Stop(TimeSpan.Zero);
}
