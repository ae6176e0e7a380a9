using System.Diagnostics;
using System.Globalization;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.Web;

namespace Kivo.App.shell.network;

/// <summary>Network reachability and a speed check by downloading one small file from the app's storage.</summary>
public static class NetworkChecker
{
    const int SpeedCheckTimeoutMilliseconds = 5000;

    static readonly RunEvent InternetReachableEvent = new();
    static readonly RunEvent InternetNotReachableEvent = new();
    static readonly RunEvent ReconnectedEvent = new();

    /// <summary>The small file the speed check downloads; a setting of the run (<see cref="AppRun.SpeedCheckUrl"/>).</summary>
    public static string SpeedCheckUrl => AppRun.Current.SpeedCheckUrl;

    public static bool Reconnected
    {
        get => AppRun.Current.NetworkReconnected;
        set => AppRun.Current.NetworkReconnected = value;
    }

    public static event Action? OnInternetReachable { add => InternetReachableEvent.Add(value); remove => InternetReachableEvent.Remove(value); }
    public static event Action? OnInternetNotReachable { add => InternetNotReachableEvent.Add(value); remove => InternetNotReachableEvent.Remove(value); }
    public static event Action? OnReconnected { add => ReconnectedEvent.Add(value); remove => ReconnectedEvent.Remove(value); }

    /// <summary>The last speed check's task, for callers (and tests) that want to wait for it.</summary>
    public static Task? LastSpeedCheck => AppRun.Current.LastSpeedCheck;

    public static bool IsInternetReachable()
    {
        var run = AppRun.Current;
        if (NetworkReachability.Current != Reachability.NotReachable)
        {
            InternetReachableEvent.Invoke();
            run.LastSpeedCheck = CheckInternetSpeed(run.SpeedCheckUrl);
            return true;
        }
        Reconnected = false;
        InternetNotReachableEvent.Invoke();
        return false;
    }

    public static void NetworkReconnected()
    {
        Reconnected = true;
        ReconnectedEvent.Invoke();
    }

    static async Task CheckInternetSpeed(string url)
    {
        var stopwatch = Stopwatch.StartNew();
        using var cancel = new CancellationTokenSource();
        // The time-out is counted on the engine's real-time clock, like the app's other time-outs
        // (a headless run's is virtual); the token reaches the download itself, so it really ends it.
        var timeout = Tweens.DelayedCall(SpeedCheckTimeoutMilliseconds / 1000f, cancel.Cancel).SetUnscaled();
        var routes = WebRoutes.Current;
        try
        {
            var download = Task.Run(() => WebDownload.DownloadBytes(url, routes, cancel.Token), cancel.Token);
            var bytes = await EngineContext.Current.PendingWork.Track(download, "the speed check's download");
            stopwatch.Stop();
            var kbps = Math.Round(bytes.Length * 8 / Math.Max(stopwatch.Elapsed.TotalSeconds, 1e-6) / 1000, 2, MidpointRounding.ToEven);
            var quality = Classify(kbps);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Internet speed is: {0} > {1} kbps", quality, kbps));
            if (quality == InternetConnectionQuality.Poor) InternetNotReachableEvent.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("InternetSpeedChecker Task was canceled or faulted. Exception: " + ex.Message);
            InternetNotReachableEvent.Invoke();
        }
        finally
        {
            Tweens.Cancel(timeout.Id);
        }
    }

    public static InternetConnectionQuality Classify(double kbps) => kbps switch
    {
        < 50 => InternetConnectionQuality.Poor,
        < 550 => InternetConnectionQuality.Moderate,
        < 2000 => InternetConnectionQuality.Good,
        _ => InternetConnectionQuality.Excellent,
    };
}
