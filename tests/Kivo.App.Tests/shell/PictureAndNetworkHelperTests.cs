/*
 * Checks cropping and sprite creation for pictures, and the internet checker with its speed
 * classes, against a headless engine. The network tests set the engine's reachability first, then
 * register an in-process route and point the run's speed check at it, and only then call the
 * checker. Its yes-or-no answer and its download are separate results, so the tests wait on
 * LastSpeedCheck before they read the log. The checker's event and flags are static, while the
 * host and the counter belong to one test instance.
 */
using System.Net;
using Kivo.App.shell.network;
using Kivo.App.shell.pictures;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.Web;
using SkiaSharp;

namespace Kivo.App.Tests.shell;

public class PictureHelperTests
{
    [Fact]
    public void The_centre_square_of_a_wide_picture_is_cut_from_its_middle()
    {
        using var host = new HeadlessHost();
        // Red margins 50 pixels wide on both sides make a wrong offset visible. The square's side
        // is the shorter edge, 200, so the cut starts at (300 - 200) / 2 = 50 and keeps columns 50
        // to 249, the blue ones.
        var picture = Picture.Create(300, 200);
        for (var x = 0; x < 300; x++)
            for (var y = 0; y < 200; y++)
                picture.SetPixel(x, y, x < 50 || x >= 250 ? SKColors.Red : SKColors.Blue);
        picture.Apply();

        var sprite = picture.CropToSquare()!;

        Assert.Equal((200f, 200f), (sprite.Rect.Width, sprite.Rect.Height));
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
        // Opposite corners are enough: a square cut from the left edge would show red at (0, 0),
        // one cut from the right edge red at (199, 199).
        Assert.Equal(SKColors.Blue, sprite.Picture.GetPixel(0, 0));
        Assert.Equal(SKColors.Blue, sprite.Picture.GetPixel(199, 199));
    }

    [Fact]
    public void Missing_pictures_log_and_give_nothing()
    {
        using var host = new HeadlessHost();
        // The cast picks the picture overload for a null receiver. Both calls must return null and
        // log an error instead of throwing.
        Assert.Null(((Picture?)null).ToSprite());
        Assert.Null(((Picture?)null).CropToSquare());
        Assert.True(host.Log.Contains(LogLevel.Error, "Texture is null. Cannot create Sprite."));
        Assert.True(host.Log.Contains(LogLevel.Error, "Original texture is null!"));
    }
}

public sealed class NetworkCheckerTests : IDisposable
{
    readonly HeadlessHost host = new();
    int notReachable;

    /// <summary>
    /// The event is static and outlives this instance. xUnit builds a new instance for each test
    /// case, so the counter starts at zero.
    /// </summary>
    public NetworkCheckerTests() => NetworkChecker.OnInternetNotReachable += CountNotReachable;

    void CountNotReachable() => notReachable++;

    public void Dispose()
    {
        // Without this, the static event would keep the finished instance alive and go on calling
        // its handler during later tests.
        NetworkChecker.OnInternetNotReachable -= CountNotReachable;
        host.Dispose();
    }

    /// <summary>
    /// The lower bound of a class belongs to it: 49.99 is still Poor and 50 is Moderate, 549.99 is
    /// still Moderate and 550 is Good.
    /// </summary>
    [Theory]
    [InlineData(49.99, InternetConnectionQuality.Poor)]
    [InlineData(50, InternetConnectionQuality.Moderate)]
    [InlineData(549.99, InternetConnectionQuality.Moderate)]
    [InlineData(550, InternetConnectionQuality.Good)]
    [InlineData(2000, InternetConnectionQuality.Excellent)]
    public void Speeds_are_classified(double kbps, InternetConnectionQuality quality) =>
        Assert.Equal(quality, NetworkChecker.Classify(kbps));

    [Fact]
    public void No_network_at_all_reports_not_reachable_without_a_download()
    {
        host.Engine.Reachability.Override = Reachability.NotReachable;
        Assert.False(NetworkChecker.IsInternetReachable());
        // The failed check clears this static flag, and it stays cleared until NetworkReconnected
        // sets it again below.
        Assert.False(NetworkChecker.Reconnected);
        Assert.Equal(1, notReachable);
        NetworkChecker.NetworkReconnected();
        Assert.True(NetworkChecker.Reconnected);
    }

    [Fact]
    public void A_fast_download_logs_its_speed_class()
    {
        host.Engine.Reachability.Override = Reachability.ReachableViaLocalAreaNetwork;
        // The route answers inside the process with 400,000 bytes, so the result needs no real
        // network. It has to be registered before the check starts its download.
        WebRoutes.Register("speed.test", (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[400_000]) }));
        AppRun.Of(host.Engine).SpeedCheckUrl = "https://speed.test/file.jpg";

        Assert.True(NetworkChecker.IsInternetReachable());
        // The true returned above does not wait for the speed. The log line can be relied on only
        // once this task has completed.
        Assert.True(host.WaitUntil(() => NetworkChecker.LastSpeedCheck!.IsCompleted));
        // 400 kB in process is fast on any machine, but how fast depends on the machine.
        Assert.Contains(host.Log.Entries, e => System.Text.RegularExpressions.Regex.IsMatch(e.Message, @"^Internet speed is: (Good|Excellent) > [0-9.]+ kbps$"));
        Assert.Equal(0, notReachable);
    }

    [Fact]
    public void A_download_that_outlasts_five_seconds_is_cancelled_and_reported()
    {
        // The five seconds are the engine's, virtual here: frames do not wait for the stalled download.
        host.WaitForPendingWork = false;
        host.Engine.Reachability.Override = Reachability.ReachableViaLocalAreaNetwork;
        var started = false;
        var cancelled = false;
        // The 30-second delay is longer than the five-second limit, so within the test the token
        // is what ends it. The exception is rethrown after the flag is set, which keeps the
        // request cancelled instead of letting it return OK.
        WebRoutes.Register("slow.test", async (_, token) =>
        {
            started = true;
            try { await Task.Delay(TimeSpan.FromSeconds(30), token); }
            catch (OperationCanceledException) { cancelled = true; throw; }
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        AppRun.Of(host.Engine).SpeedCheckUrl = "https://slow.test/file.jpg";

        NetworkChecker.IsInternetReachable();
        // The download reaches the server before the engine's clock moves on.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started), TimeSpan.FromSeconds(10)));
        // Eight leaves room beyond the five-second limit. A completed task is enough here, since
        // the log entry below tells how it ended.
        Assert.True(host.WaitUntil(() => NetworkChecker.LastSpeedCheck!.IsCompleted, 8));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("InternetSpeedChecker Task was canceled or faulted. Exception: ", StringComparison.Ordinal));
        // The engine reports a local network, yet a download that runs out of time still raises
        // the not-reachable event, and only once.
        Assert.Equal(1, notReachable);
        // The server sees the cancellation on a pool thread: a busy machine (the suites run side by side) may take a while to get to it.
        Assert.True(host.WaitUntil(() => Volatile.Read(ref cancelled)));
    }
}
