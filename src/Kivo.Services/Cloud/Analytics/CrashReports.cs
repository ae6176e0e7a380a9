namespace Kivo.Services.Cloud;

/// <summary>Crash reports: the user id and non-fatal errors, recorded by the back end.</summary>
public sealed class CrashReports
{
    readonly CloudApp app;
    string? userId;

    internal CrashReports(CloudApp app)
    {
        this.app = app;
    }

    public string? UserId => userId;

    public void SetUserId(string? id) => userId = id;

    /// <summary>Records an error as a non-fatal report; a report that cannot be sent is dropped with a warning.</summary>
    public void RecordException(Exception exception) => Record(exception, fatal: false);

    public void LogException(Exception exception) => RecordException(exception);

    internal void Record(Exception exception, bool fatal)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var fault = app.Faults.Snapshot(CloudService.CrashReports);
        if (fault.ToException(CloudService.CrashReports) is { } refused)
        {
            app.Log.Warning("Crash report not sent: " + refused.Message);
            return;
        }
        var type = exception.GetType().FullName ?? exception.GetType().Name;
        var user = userId;
        void Send()
        {
            try { app.Backend.Events.RecordCrash(app.Device.InstanceId, user, fatal, type, exception.Message, exception.ToString()); }
            catch (Microsoft.Data.Sqlite.SqliteException ex) { app.Log.Warning("Crash report not sent: " + app.Backend.Translate(ex).Message); }
            catch (ObjectDisposedException) { }
        }
        if (fault.LatencyMilliseconds > 0) app.Dispatcher.After(fault.LatencyMilliseconds / 1000.0, null, Send);
        else app.Dispatcher.Background(Send);
    }
}
