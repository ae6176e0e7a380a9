/*
 * Checks WebDownload.DownloadBytes on worker threads against services registered in the host's
 * routes. A test takes the routes on its own thread, passes them to the worker, and lets WaitFor
 * run frames until the task ends. Results and errors are then read from the original tasks.
 */
using System.Diagnostics;
using System.Net;
using Kivo.Engine.Hosting;
using Kivo.Engine.Web;

namespace Kivo.Engine.Tests.Web;

public class WebDownloadTests
{
    /// <summary>
    /// Keeps frames running while a worker is busy and gives up after five seconds of real time, so
    /// a stuck download fails the test and does not hang it.
    /// </summary>
    static void WaitFor(HeadlessHost host, Task task)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted && watch.Elapsed.TotalSeconds < 5)
        {
            host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the download did not end within 5 s");
    }

    [Fact]
    public void A_worker_downloads_through_the_routes_it_was_handed()
    {
        using var host = new HeadlessHost();
        var routes = host.Engine.Routes;
        // The cast to byte wraps at 256, so the 5000 bytes repeat 0 to 255.
        var payload = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        WebRoutes.Register("storage.local", (request, _) => Task.FromResult(
            request.RequestUri!.AbsolutePath == "/speed.png"
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(payload) }
                : new HttpResponseMessage(HttpStatusCode.NotFound)));

        byte[]? downloaded = null;
        var found = Task.Run(() => downloaded = WebDownload.DownloadBytes("https://storage.local/speed.png", routes, CancellationToken.None));
        var missing = Task.Run(() => WebDownload.DownloadBytes("https://storage.local/gone.png", routes, CancellationToken.None));
        // The empty continuation completes normally even when a download failed, so the expected
        // failure is left to be examined below.
        WaitFor(host, Task.WhenAll(found, missing).ContinueWith(_ => { }));

        Assert.Equal(payload, downloaded);
        var error = Assert.IsType<HttpRequestException>(missing.Exception!.InnerException);
        Assert.Equal(HttpStatusCode.NotFound, error.StatusCode);
    }

    [Fact]
    public void Cancelling_the_token_ends_the_download_itself()
    {
        using var host = new HeadlessHost();
        var routes = host.Engine.Routes;
        WebRoutes.Register("storage.local", async (_, token) =>
        {
            // This service never answers by itself; only the token can end it.
            await Task.Delay(Timeout.Infinite, token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var token = cancel.Token;

        var download = Task.Run(() => WebDownload.DownloadBytes("https://storage.local/speed.png", routes, token));
        WaitFor(host, download.ContinueWith(_ => { }));

        // Task.Run was not given the token, so a cancellation thrown inside the delegate can leave
        // the task faulted and not cancelled. Both forms are accepted.
        Assert.True(download.IsCanceled || download.Exception?.InnerException is OperationCanceledException);
    }

    [Fact]
    public void An_unknown_host_fails_the_download()
    {
        using var host = new HeadlessHost();
        var routes = host.Engine.Routes;

        var download = Task.Run(() => WebDownload.DownloadBytes("https://cdn.example/file", routes, CancellationToken.None));
        WaitFor(host, download.ContinueWith(_ => { }));

        var error = Assert.IsType<HttpRequestException>(download.Exception!.InnerException);
        Assert.Equal(WebRoutes.UnknownHostError, error.Message);
    }
}
