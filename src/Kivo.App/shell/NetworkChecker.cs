using System.Diagnostics;
using System.Globalization;
using Kivo.Engine.Core;
using Kivo.Engine.Web;

namespace Kivo.App.shell;

/// <summary>Network reachability and a speed check by downloading one small file from the app's storage.</summary>
public static class NetworkChecker
{
    const int SpeedCheckTimeoutMilliseconds = 5000;

    /// <summary>The small file the speed check downloads; a setting handed in by the composition root.</summary>
    public static string SpeedCheckUrl { get; set; } = "";

    public static bool Reconnected { get; private set; } = true;
    static readonly Stopwatch Stopwatch = new();

    public static event Action? OnInternetReachable;
    public static event Action? OnInternetNotReachable;
    public static event Action? OnReconnected;

    /// <summary>The last speed check's task, for callers (and tests) that want to wait for it.</summary>
    public static Task? LastSpeedCheck { get; private set; }

    public static bool IsInternetReachable()
    {
        if (NetworkReachability.Current != Reachability.NotReachable)
        {
            OnInternetReachable?.Invoke();
            LastSpeedCheck = CheckInternetSpeed();
            return true;
        }
        Reconnected = false;
        OnInternetNotReachable?.Invoke();
        return false;
    }

    public static void NetworkReconnected()
    {
        Reconnected = true;
        OnReconnected?.Invoke();
    }

    static async Task CheckInternetSpeed()
    {
        Stopwatch.Restart();
        using var cancel = new CancellationTokenSource(SpeedCheckTimeoutMilliseconds);
        var url = SpeedCheckUrl;
        var routes = WebRoutes.Current;
        try
        {
            // The token reaches the download itself, so the time-out really ends it.
            var bytes = await Task.Run(() => WebDownload.DownloadBytes(url, routes, cancel.Token), cancel.Token);
            Stopwatch.Stop();
            var kbps = Math.Round(bytes.Length * 8 / Math.Max(Stopwatch.Elapsed.TotalSeconds, 1e-6) / 1000, 2, MidpointRounding.ToEven);
            Stopwatch.Reset();
            var quality = Classify(kbps);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Internet speed is: {0} > {1} kbps", quality, kbps));
            if (quality == InternetConnectionQuality.Poor) OnInternetNotReachable?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error("InternetSpeedChecker Task was canceled or faulted. Exception: " + ex.Message);
            OnInternetNotReachable?.Invoke();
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
