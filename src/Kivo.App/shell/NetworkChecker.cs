using System.Diagnostics;
using Kivo.Engine.Core;
using Kivo.Engine.Web;

namespace Kivo.App.shell;

/// <summary>Network reachability and a speed check by downloading one small file from the app's storage.</summary>
public static class NetworkChecker
{
    const int SpeedCheckTimeoutMilliseconds = 5000;

    static readonly RunEvent internetReachable = new();
    static readonly RunEvent internetNotReachable = new();
    static readonly RunEvent reconnected = new();

    /// <summary>The small file the speed check downloads; a setting of the run (<see cref="AppRun.SpeedCheckUrl"/>).</summary>
    public static string SpeedCheckUrl => AppRun.Current.SpeedCheckUrl;

    public static bool Reconnected
    {
        get => AppRun.Current.NetworkReconnected;
        set => AppRun.Current.NetworkReconnected = value;
    }

    public static event Action? OnInternetReachable { add => internetReachable.Add(value); remove => internetReachable.Remove(value); }
    public static event Action? OnInternetNotReachable { add => internetNotReachable.Add(value); remove => internetNotReachable.Remove(value); }
    public static event Action? OnReconnected { add => reconnected.Add(value); remove => reconnected.Remove(value); }

    /// <summary>The last speed check's task, for callers (and tests) that want to wait for it.</summary>
    public static Task? LastSpeedCheck => AppRun.Current.LastSpeedCheck;

    public static bool IsInternetReachable()
    {
        var run = AppRun.Current;
        if (NetworkReachability.Current != Reachability.NotReachable)
        {
            internetReachable.Invoke();
            run.LastSpeedCheck = CheckInternetSpeed(run.SpeedCheckUrl);
            return true;
        }
        Reconnected = false;
        internetNotReachable.Invoke();
        return false;
    }

    public static void NetworkReconnected()
    {
        Reconnected = true;
        reconnected.Invoke();
    }

    static async Task CheckInternetSpeed(string url)
    {
        var stopwatch = Stopwatch.StartNew();
        using var cancel = new CancellationTokenSource(SpeedCheckTimeoutMilliseconds);
        var routes = WebRoutes.Current;
        try
        {
            // The token reaches the download itself, so the time-out really ends it.
            var bytes = await Task.Run(() => WebDownload.DownloadBytes(url, cancel.Token, routes), cancel.Token);
            stopwatch.Stop();
            var kbps = Math.Round(bytes.Length * 8 / Math.Max(stopwatch.Elapsed.TotalSeconds, 1e-6) / 1000, 2, MidpointRounding.ToEven);
            var quality = Classify(kbps);
            Log.Info(string.Format("Internet speed is: {0} > {1} kbps", quality, kbps));
            if (quality == InternetConnectionQuality.Poor) internetNotReachable.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("InternetSpeedChecker Task was canceled or faulted. Exception: " + ex.Message);
            internetNotReachable.Invoke();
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
