/*
 * Turns each event or user property into a queued closure that later writes it to the back end.
 * The public calls capture the user id and, for events, the time at once; Send queues the closure
 * and decides when to flush, and Flush drains the queue from the front. One lock guards both the
 * queue and the user id.
 */
namespace Kivo.Services.Cloud;

/// <summary>
/// Analytics: events with typed parameters, the user id and user properties, recorded by the back
/// end. Nothing is reported back to the caller; while the service is unreachable events wait on
/// the device and go out with the next one that gets through.
/// </summary>
public sealed class CloudAnalytics
{
    readonly CloudApp app;
    readonly object gate = new();
    readonly Queue<Action> waiting = new();
    string? userId;

    internal CloudAnalytics(CloudApp app)
    {
        this.app = app;
    }

    public string InstanceId => app.Device.InstanceId;

    public string? UserId
    {
        get { lock (gate) return userId; }
    }

    public void SetUserId(string? id)
    {
        lock (gate) userId = id;
    }

    public void SetUserProperty(string name, string? value)
    {
        // Read now rather than inside the closure, so a record that waits keeps the user who was
        // set when it was made.
        var user = UserId;
        Send(() => app.Backend.Events.SetUserProperty(InstanceId, user, name, value));
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());
    public void LogEvent(string name, string parameterName, string value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, long value) => LogEvent(name, new AnalyticsParameter(parameterName, value));
    public void LogEvent(string name, string parameterName, int value) => LogEvent(name, new AnalyticsParameter(parameterName, (long)value));
    public void LogEvent(string name, string parameterName, double value) => LogEvent(name, new AnalyticsParameter(parameterName, value));

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The array may belong to the caller, who could change it before the queued write runs.
        var list = parameters.ToArray();
        var user = UserId;
        var time = app.Backend.Now;
        Send(() => app.Backend.Events.RecordEvent(InstanceId, user, name, list, time));
    }

    void Send(Action record)
    {
        var fault = app.Faults.Snapshot(CloudService.Analytics);
        lock (gate)
        {
            // Queued before the fault check, so a refused call leaves its record behind; no timer
            // retries it, and the next Send that gets past the check flushes it too.
            waiting.Enqueue(record);
            if (fault.ToException(CloudService.Analytics) is not null) return;
            // The delay is passed on in seconds: 250 ms becomes 0.25.
            if (fault.LatencyMilliseconds > 0)
            {
                app.Dispatcher.After(fault.LatencyMilliseconds / 1000.0, null, Flush);
                return;
            }
        }
        app.Dispatcher.Background(Flush);
    }

    void Flush()
    {
        while (true)
        {
            Action next;
            // The lock covers just the dequeue; the write runs outside it, so callers that log
            // meanwhile don't wait for the database.
            lock (gate)
            {
                if (waiting.Count == 0) return;
                next = waiting.Dequeue();
            }
            try { next(); }
            catch (ObjectDisposedException) { return; }
            catch (Microsoft.Data.Sqlite.SqliteException ex)
            {
                // Kept for the next event that gets through, as while the service is unreachable.
                lock (gate)
                {
                    // A queue can't take an item at its front, so it is rebuilt: when A fails with
                    // B and C waiting, the order becomes A, B, C again. Returning then keeps the
                    // loop from retrying A at once.
                    var rest = waiting.ToList();
                    waiting.Clear();
                    waiting.Enqueue(next);
                    foreach (var record in rest) waiting.Enqueue(record);
                }
                app.Log.Warning("Analytics event kept for later: " + app.Backend.Translate(ex).Message);
                return;
            }
        }
    }
}
