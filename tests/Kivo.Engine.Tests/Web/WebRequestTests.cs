/*
 * Checks the life of a WebRequest, from sending to result, against in-process services registered
 * with WebRoutes. The host must exist before a service is registered, because registration goes to
 * the routes of the current engine. Transfers run on workers while their outcome is published by a
 * frame, so tests send the request, run frames through RunUntilDone and only then read result,
 * code, error and body. The abort, frame and await tests drive these steps by hand to pin down
 * when completion shows and on which thread.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Web;
using WebRequest = Kivo.Engine.Web.WebRequest;

namespace Kivo.Engine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// Bounds the waits in real time; a request timeout under test has to stay well below it, or
    /// the wait would give up first.
    /// </summary>
    const double RealWaitLimitSeconds = 5;

    /// <summary>Runs frames until the request is done, bounded in real time since transfers run on workers.</summary>
    static void RunUntilDone(HeadlessHost host, WebRequest request)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < RealWaitLimitSeconds)
        {
            host.RunFrame();
            // Sleeping gives the worker time to progress; the second check skips the pause when
            // the frame just run has completed the request.
            if (!request.IsDone) Thread.Sleep(1);
        }
        Assert.True(request.IsDone, $"{request} did not finish within {RealWaitLimitSeconds} s");
    }

    /// <summary>
    /// Returns an already completed task, so a service built on it answers without waiting.
    /// </summary>
    static Task<HttpResponseMessage> Answer(HttpStatusCode code, string text, string contentType = "text/plain")
    {
        var response = new HttpResponseMessage(code) { Content = new StringContent(text, Encoding.UTF8, contentType) };
        return Task.FromResult(response);
    }

    [Fact]
    public void A_get_reaches_the_registered_service_with_its_headers_and_returns_body_and_headers()
    {
        using var host = new HeadlessHost();
        HttpRequestMessage? seen = null;
        WebRoutes.Register("storage.local", (request, _) =>
        {
            // Kept so that the request as the service saw it can be examined once the exchange is
            // over.
            seen = request;
            var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3]) };
            response.Headers.Add("X-Served-By", "local");
            return Task.FromResult(response);
        });
        using var request = WebRequest.Get("https://storage.local/cats/tom.png?token=abc");
        request.SetRequestHeader("X-Trace", "first");
        // The name differs from the line before only in case, so this call must replace the first
        // value and not add a second one.
        request.SetRequestHeader("x-trace", "second");

        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal((WebResult.Success, 200L, (string?)null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal([1, 2, 3], request.DownloadedBytes);
        Assert.Equal("local", request.GetResponseHeader("x-served-by"));
        Assert.Equal("/cats/tom.png", seen!.RequestUri!.AbsolutePath);
        Assert.Equal("?token=abc", seen.RequestUri.Query);
        Assert.Equal(["second"], seen.Headers.GetValues("X-Trace"));
    }

    [Fact]
    public void A_post_sends_its_raw_body_with_content_type_and_custom_headers()
    {
        using var host = new HeadlessHost();
        string? body = null, type = null, key = null;
        // The leading wildcard has to match the "app1-dsn" label of the address requested below.
        WebRoutes.Register("*.search.local", async (request, token) =>
        {
            body = await request.Content!.ReadAsStringAsync(token);
            type = request.Content.Headers.ContentType?.ToString();
            key = request.Headers.GetValues("X-Api-Key").Single();
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"nbHits\":0}", Encoding.UTF8, "application/json") };
        });
        // Cyrillic letters take two bytes each in UTF-8 and the quotes are escaped, so a body that
        // was re-encoded or altered on the way would not compare equal.
        var json = "{\"query\":\"кот \\\"Tom\\\"\"}";
        using var request = WebRequest.Post("https://app1-dsn.search.local/1/indexes/posts/query", Encoding.UTF8.GetBytes(json), "application/json");
        request.SetRequestHeader("X-Api-Key", "key-1");

        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(json, body);
        // An exact match: the content type must arrive as given, with no charset added.
        Assert.Equal("application/json", type);
        Assert.Equal("key-1", key);
        Assert.Equal("{\"nbHits\":0}", request.DownloadedText);
        // Only the start is compared, because StringContent appends a charset to the media type of
        // the response.
        Assert.StartsWith("application/json", request.GetResponseHeader("Content-Type"));
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, 404, "HTTP/1.1 404 Not Found")]
    [InlineData(HttpStatusCode.InternalServerError, 500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_a_protocol_error_with_its_code_and_body(HttpStatusCode status, long code, string error)
    {
        using var host = new HeadlessHost();
        WebRoutes.Register("api.local", (_, _) => Answer(status, "no such cat"));
        using var request = WebRequest.Get("http://api.local/lite/me");

        request.SendWebRequest();
        RunUntilDone(host, request);

        // The error text is built like an HTTP status line, from the code and its reason phrase.
        // The body stays readable although the request failed.
        Assert.Equal((WebResult.ProtocolError, code, error), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("no such cat", request.DownloadedText);
    }

    /// <summary>
    /// The cases fail for different reasons: the first address is well formed but has no route, the
    /// second is no URL, and the third names a registered host under a scheme that is not accepted.
    /// With no response received, the code stays 0.
    /// </summary>
    [Theory]
    [InlineData("https://nowhere.example/picture.jpg", WebRoutes.UnknownHostError)]
    [InlineData("not a url", WebRoutes.MalformedUrlError)]
    [InlineData("ftp://storage.local/file", WebRoutes.MalformedUrlError)]
    public void A_request_nothing_can_answer_is_a_connection_error_without_a_code(string url, string error)
    {
        using var host = new HeadlessHost();
        WebRoutes.Register("storage.local", (_, _) => Answer(HttpStatusCode.OK, "x"));
        using var request = WebRequest.Get(url);

        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal((WebResult.ConnectionError, 0L, error), (request.Result, request.ResponseCode, request.Error));
        Assert.Empty(request.DownloadedBytes);
    }

    [Fact]
    public void A_service_that_throws_answers_500_and_logs_the_failure()
    {
        using var host = new HeadlessHost();
        // Throws directly instead of returning a failed task. The caller must still get an
        // ordinary 500 answer, and the exception's text must reach the host's log.
        WebRoutes.Register("api.local", (_, _) => throw new InvalidOperationException("database locked"));
        using var request = WebRequest.Get("http://api.local/x");

        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal((WebResult.ProtocolError, 500L), (request.Result, request.ResponseCode));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("database locked"));
    }

    [Fact]
    public void A_request_slower_than_its_timeout_fails_as_a_request_timeout()
    {
        using var host = new HeadlessHost();
        WebRoutes.Register("slow.local", async (_, token) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(5), token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var request = WebRequest.Get("http://slow.local/");
        // The service would need five seconds, so the one-second timeout is what ends the request,
        // well inside the limit of RunUntilDone.
        request.TimeoutSeconds = 1;

        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal((WebResult.ConnectionError, 0L, WebRequest.TimeoutError), (request.Result, request.ResponseCode, request.Error));
    }

    [Fact]
    public void Abort_ends_a_running_request_at_once_as_request_aborted_and_cancels_the_service()
    {
        using var host = new HeadlessHost();
        using var serviceCancelled = new ManualResetEventSlim();
        using var serviceStarted = new ManualResetEventSlim();
        WebRoutes.Register("slow.local", async (_, token) =>
        {
            // Registered before the start is signalled, so a cancellation that follows the signal
            // cannot be missed.
            token.Register(serviceCancelled.Set);
            serviceStarted.Set();
            await Task.Delay(Timeout.Infinite, token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var request = WebRequest.Get("http://slow.local/");
        var operation = request.SendWebRequest();
        var completions = 0;
        operation.Completed += _ => completions++;
        // Without this wait, Abort could come before the service has run at all, and its
        // cancellation would never be signalled.
        Assert.True(serviceStarted.Wait(TimeSpan.FromSeconds(RealWaitLimitSeconds)));

        request.Abort();

        // No frame has run since Abort, so the completed state, the error and the callback must
        // all come from the call itself.
        Assert.True(operation.IsDone);
        Assert.Equal((WebResult.ConnectionError, WebRequest.AbortedError), (request.Result, request.Error));
        Assert.Equal(1, completions);
        Assert.True(serviceCancelled.Wait(TimeSpan.FromSeconds(RealWaitLimitSeconds)));
        // Further frames give a late outcome from the worker the chance to show up; it must
        // neither replace the error nor raise Completed again.
        host.RunFrames(3);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Completion_becomes_visible_only_on_a_frame()
    {
        using var host = new HeadlessHost();
        WebRoutes.Register("api.local", (_, _) =>
        {
            var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") };
            return Task.FromResult(response);
        });
        using var request = WebRequest.Get("http://api.local/");
        var operation = request.SendWebRequest();
        // -1 is no frame's number, so a callback that never ran cannot pass for one that did.
        var completedOnFrame = -1L;
        operation.Completed += _ => completedOnFrame = host.Engine.Clock.FrameCount;
        // Asks for a task on the request already under way, to check that awaiting code is held
        // back until the frame just as the operation is.
        var task = request.SendAsync();

        // Let the worker finish the whole exchange without running a frame.
        var watch = Stopwatch.StartNew();
        while (!request.HasDeliveredOutcome && watch.Elapsed.TotalSeconds < RealWaitLimitSeconds) Thread.Sleep(1);
        Assert.True(request.HasDeliveredOutcome);

        // The worker has delivered its outcome, yet the public state must still read as in
        // progress, since no frame has run to publish it.
        Assert.False(operation.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(task.IsCompleted);

        host.RunFrame();

        Assert.True(operation.IsDone);
        // The count is the same inside the callback and after RunFrame, which shows that Completed
        // was raised during that very frame.
        Assert.Equal(host.Engine.Clock.FrameCount, completedOnFrame);
        Assert.Equal("ok", request.DownloadedText);
    }

    [Fact]
    public void Awaiting_the_request_resumes_on_the_main_thread_during_a_frame()
    {
        using var host = new HeadlessHost();
        WebRoutes.Register("api.local", (_, _) => Answer(HttpStatusCode.OK, "hello"));
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        string? text = null;

        // Runs on the test's thread up to its await. What follows the await needs a frame, so the
        // thread recorded there shows who resumed it.
        async Task FetchAsync()
        {
            var request = await WebRequest.Get("http://api.local/greeting").SendAsync();
            resumedOn = Environment.CurrentManagedThreadId;
            text = request.DownloadedText;
            request.Dispose();
        }

        var fetching = FetchAsync();
        Assert.Null(resumedOn);

        var watch = Stopwatch.StartNew();
        while (!fetching.IsCompleted && watch.Elapsed.TotalSeconds < RealWaitLimitSeconds)
        {
            // The loop must run on the test's thread, because the continuation is resumed from
            // within these frames; blocking on the task here would keep it from ever finishing.
            host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.True(fetching.IsCompletedSuccessfully);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal("hello", text);
    }

    [Fact]
    public void Each_engine_has_its_own_routes()
    {
        using var first = new HeadlessHost();
        WebRoutes.Register("api.local", (_, _) => Answer(HttpStatusCode.OK, "first"));
        Assert.True(first.Engine.Routes.Serves("api.local"));

        // Creating the second host makes its routes the current ones, so the service has to be
        // registered before this line to belong to the first.
        using var second = new HeadlessHost();
        Assert.False(WebRoutes.Current.Serves("api.local"));
        Assert.False(second.Engine.Routes.Serves("API.LOCAL"));
        // The first engine keeps its service after the second was created, and the upper-case name
        // shows that hosts are matched without regard to case.
        Assert.True(first.Engine.Routes.Serves("API.LOCAL"));
    }
}
