using System.Net.Http.Headers;
using System.Text;
using Kivo.Engine.Core;

namespace Kivo.Engine.Web;

/// <summary>
/// One HTTP exchange, polled like a frame-based engine expects: the transfer runs on a worker and
/// its outcome becomes visible (<see cref="IsDone"/>, <see cref="Result"/>...) at the start of a
/// frame on the main thread, never in between.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    readonly List<KeyValuePair<string, string>> requestHeaders = new();
    readonly byte[]? body;
    readonly string? contentType;
    readonly TaskCompletionSource<WebRequest> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    WebRequestOperation? operation;
    CancellationTokenSource? cancel;
    Outcome? pending;
    int timeoutSeconds;
    volatile bool aborted;

    WebRequest(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
        this.body = body;
        this.contentType = contentType;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null, null);

    /// <summary>A POST of a raw body, sent as it is with the given content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, HttpMethod.Post, body, contentType);
    }

    public string Url { get; }
    public HttpMethod Method { get; }

    /// <summary>Whole seconds the exchange may take in real time before it fails as "Request timeout"; 0 waits for ever.</summary>
    public int TimeoutSeconds
    {
        get => timeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeoutSeconds = value;
        }
    }

    /// <summary>The routes this request goes through; the current engine's unless set before sending (as a worker must).</summary>
    public WebRoutes? Routes { get; set; }

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The HTTP status, or 0 while no response has come.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    public byte[] DownloadedBytes { get; private set; } = [];
    public string DownloadedText => Encoding.UTF8.GetString(DownloadedBytes);

    /// <summary>Response and content headers by name, any letter case; repeated values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Raised on the main thread when the request is done (also when aborted).</summary>
    internal event Action? Finished;

    /// <summary>Sets a header, replacing one of the same name; only before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent) throw new InvalidOperationException("Headers cannot change once the request is sent.");
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.LastOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Starts the exchange. Poll <see cref="WebRequestOperation.IsDone"/> once per frame, or await it.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (operation != null) return operation;
        operation = new WebRequestOperation(this);
        IsSent = true;
        if (IsDone) return operation; // aborted before it was sent

        var engine = EngineContext.CurrentOrNull;
        var routes = Routes ??= engine?.Routes ?? throw new InvalidOperationException("A request sent where no engine runs needs its Routes.");
        engine?.WebRequests.Watch(this);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Deliver(new Outcome(WebResult.ConnectionError, 0, WebRoutes.MalformedUrlError, [], NoHeaders), engine);
            return operation;
        }

        cancel = new CancellationTokenSource();
        var inFlight = engine?.PendingWork.Begin("the answer to " + Method + " " + Url);
        if (TimeoutSeconds > 0) cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        var message = BuildMessage(uri);
        var token = cancel.Token;
        // An in-process service that holds its answer back on purpose finds the exchange (PendingWork.Delay).
        PendingWork.Within(inFlight, () => Task.Run(() => ExchangeAsync(routes.Client, message, token), CancellationToken.None))
            .ContinueWith(t =>
            {
                try { Deliver(t.Result, engine); }
                finally { inFlight?.Dispose(); }
            }, TaskScheduler.Default);
        return operation;
    }

    /// <summary>Sends (if not yet sent) and completes on the main thread once the request is done, whatever its result.</summary>
    public Task<WebRequest> SendAsync()
    {
        SendWebRequest();
        return completion.Task;
    }

    internal Task<WebRequest> Completion => completion.Task;

    /// <summary>Stops the exchange at once: done, with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        aborted = true;
        try { cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
        Publish(new Outcome(WebResult.ConnectionError, 0, AbortedError, [], NoHeaders));
    }

    /// <summary>Aborts a running exchange and releases it.</summary>
    public void Dispose()
    {
        if (IsSent && !IsDone) Abort();
        cancel?.Dispose();
        cancel = null;
    }

    public override string ToString() => $"{Method} {Url} ({Result})";

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(Method, uri);
        if (body != null)
        {
            message.Content = new ByteArrayContent(body);
            if (!string.IsNullOrEmpty(contentType)) message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        foreach (var (name, value) in requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type...) live on the body; a request without one has none to set.
            if (message.Content is { } content)
            {
                content.Headers.Remove(name);
                content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    async Task<Outcome> ExchangeAsync(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        using var _ = message;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .WaitAsync(token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            var headers = CollectHeaders(response);
            byte[] bytes;
            try
            {
                bytes = await response.Content.ReadAsByteArrayAsync(token).WaitAsync(token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                return new Outcome(WebResult.DataProcessingError, code, "Data processing error: " + ex.Message, [], headers);
            }
            if (code >= 400)
                return new Outcome(WebResult.ProtocolError, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), bytes, headers);
            return new Outcome(WebResult.Success, code, null, bytes, headers);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new Outcome(WebResult.ConnectionError, 0, aborted ? AbortedError : TimeoutError, [], NoHeaders);
        }
        catch (Exception ex)
        {
            return new Outcome(WebResult.ConnectionError, 0, ex is HttpRequestException ? ex.Message : "Cannot connect to destination host: " + ex.Message, [], NoHeaders);
        }
    }

    static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source) headers[name] = string.Join(", ", values);
        }
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;
    }

    /// <summary>Called when the exchange ends; the outcome waits for the next frame of its engine.</summary>
    void Deliver(Outcome outcome, EngineContext? engine)
    {
        // Without a frame loop to wait for, a request made on a worker completes where it ends.
        if (engine is null) Publish(outcome);
        else Volatile.Write(ref pending, outcome);
    }

    /// <summary>The worker has finished; the outcome waits for a frame.</summary>
    internal bool HasDeliveredOutcome => Volatile.Read(ref pending) != null;

    /// <summary>On the frame: makes a delivered outcome visible. True once the request is done.</summary>
    internal bool PollDelivered()
    {
        if (IsDone) return true;
        if (Volatile.Read(ref pending) is not { } outcome) return false;
        Publish(outcome);
        return true;
    }

    void Publish(Outcome outcome)
    {
        if (IsDone) return;
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        DownloadedBytes = outcome.Bytes;
        ResponseHeaders = outcome.Headers;
        IsDone = true;
        try { Finished?.Invoke(); }
        finally { completion.TrySetResult(this); }
    }

    sealed record Outcome(WebResult Result, long Code, string? Error, byte[] Bytes, IReadOnlyDictionary<string, string> Headers);
}
