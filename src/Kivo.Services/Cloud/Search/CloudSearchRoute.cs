/*
 * Answers search requests in process, without a network. SendAsync first applies the injected
 * faults, then checks address, method, credentials and index name, and only then reads the body.
 * ReadBodyAsync bounds the size and TryReadQuery turns the JSON into checked arguments for the
 * index. Answer and Error write the JSON, and both finish in Json. The route keeps no state
 * between requests; its settings come from the index.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kivo.Services.Cloud.Search;

namespace Kivo.Services.Cloud;

/// <summary>
/// The local search service, served in process for the web layer's routing handler under
/// <see cref="Host"/>: POST "/1/indexes/{index}/query" with the headers "X-Algolia-Application-Id"
/// and "X-Algolia-API-Key" (the search-only key) and a JSON body {"query": text, "hitsPerPage": n,
/// "page": n}, answered with {"hits": [{"objectID", "path"}], "nbHits", "page", "nbPages",
/// "hitsPerPage", "processingTimeMS", "query"}. Errors answer {"message", "status"} with the status
/// code a search service gives: 400 for a bad request, 403 for a wrong application or key, 404 for
/// an unknown index or address.
/// </summary>
public sealed class CloudSearchRoute
{
    public const string ApplicationIdHeader = "X-Algolia-Application-Id";
    public const string ApiKeyHeader = "X-Algolia-API-Key";

    /// <summary>The longest query text a request may carry, in UTF-16 code units.</summary>
    public const int MaxQueryLength = 512;

    /// <summary>The largest request body read.</summary>
    const int MaxBodyBytes = 64 * 1024;

    const string QueryPathStart = "/1/indexes/";
    const string QueryPathEnd = "/query";

    readonly CloudApp app;
    readonly SearchIndex index;

    internal CloudSearchRoute(CloudApp app, SearchIndex index)
    {
        this.app = app;
        this.index = index;
    }

    SearchSettings Settings => index.Settings;

    /// <summary>The host of the application's addresses.</summary>
    public string Host => Settings.Host;

    /// <summary>The handler as a delegate, for routers keyed by host.</summary>
    public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Handler => SendAsync;

    /// <summary>
    /// The order of the checks decides which error a caller sees: a wrong key gets 403 whatever
    /// index it names, and no body is read until address, method, key and index have passed.
    /// Offline throws, as a failed connection would, while a refusal comes back as an ordinary
    /// error response.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var fault = app.Faults.Snapshot(CloudService.Search);
        if (fault.LatencyMilliseconds > 0)
        {
            var latency = TimeSpan.FromMilliseconds(fault.LatencyMilliseconds);
            // A delay supplied in the options replaces the real wait; otherwise the wait runs on
            // the app's time source.
            await (app.Options.Delay?.Invoke(latency, cancellationToken) ?? Task.Delay(latency, app.Options.Time, cancellationToken)).ConfigureAwait(false);
        }
        // Needed even after the wait, since a supplied delay may ignore the token, and with no
        // latency nothing has looked at it yet.
        cancellationToken.ThrowIfCancellationRequested();
        if (fault.Offline) throw new HttpRequestException(HttpRequestError.ConnectionError, "The search service is unavailable (offline).");
        if (fault.Refuse is { } code) return Error(request, StatusOf(code), string.IsNullOrEmpty(fault.Message) ? "The search service refused the request." : fault.Message);

        var uri = request.RequestUri;
        if (uri is null || !string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase)) return Error(request, HttpStatusCode.NotFound, "Unknown application.");
        var path = uri.AbsolutePath;
        // The length test demands at least one character of index name. "/1/indexes/query" passes
        // both text tests because they share a slash, but its 16 characters are fewer than 11 + 6,
        // and the slice below would fail on it.
        if (!path.StartsWith(QueryPathStart, StringComparison.Ordinal) || !path.EndsWith(QueryPathEnd, StringComparison.Ordinal)
            || path.Length <= QueryPathStart.Length + QueryPathEnd.Length)
            return Error(request, HttpStatusCode.NotFound, "Path not found.");
        if (request.Method != HttpMethod.Post) return Error(request, HttpStatusCode.MethodNotAllowed, "Method not allowed.");
        if (!Authorized(request)) return Error(request, HttpStatusCode.Forbidden, "Invalid Application-ID or API key");

        // Unescaped only after slicing, so an escaped slash stays part of the name, and
        // "my%20index" is compared as "my index".
        var indexName = Uri.UnescapeDataString(path[QueryPathStart.Length..^QueryPathEnd.Length]);
        if (!string.Equals(indexName, Settings.IndexName, StringComparison.Ordinal)) return Error(request, HttpStatusCode.NotFound, "Index does not exist");

        var body = await ReadBodyAsync(request.Content, cancellationToken).ConfigureAwait(false);
        if (body is null) return Error(request, HttpStatusCode.RequestEntityTooLarge, "The request body is too large.");
        // Checked ahead of parsing so that bad bytes get their own message.
        if (!System.Text.Unicode.Utf8.IsValid(body)) return Error(request, HttpStatusCode.BadRequest, "The request body is not valid UTF-8.");
        if (!TryReadQuery(body, out var query, out var hitsPerPage, out var page, out var problem)) return Error(request, HttpStatusCode.BadRequest, problem);

        // Times the index query alone; injected latency and reading the body are not counted.
        var watch = Stopwatch.StartNew();
        var result = index.Query(query, hitsPerPage, page);
        return Answer(request, query, hitsPerPage, page, result, watch.ElapsedMilliseconds);
    }

    /// <summary>
    /// The request's body, or null when it is larger than <see cref="MaxBodyBytes"/>: reading stops
    /// at the limit, so a huge body costs no more than a small one.
    /// </summary>
    static async Task<byte[]?> ReadBodyAsync(HttpContent? content, CancellationToken cancellationToken)
    {
        // No content counts as an empty body, which TryReadQuery accepts as a search with the
        // defaults.
        if (content is null) return [];
        // A declared length over the limit is refused before the stream is opened. An unknown
        // length is null, compares as false and is left to the counted read below.
        if (content.Headers.ContentLength > MaxBodyBytes) return null;
        var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            // The one extra byte tells a body of exactly 65,536 bytes, which is accepted, from a
            // longer one.
            var buffer = new byte[MaxBodyBytes + 1];
            var length = 0;
            // One read may return less than was asked for, so reading goes on until the stream
            // ends or the buffer is full.
            while (length < buffer.Length)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
                if (read == 0) break;
                length += read;
            }
            return length > MaxBodyBytes ? null : buffer[..length];
        }
    }

    /// <summary>
    /// Both headers must be present, and the application id must match in case as well.
    /// </summary>
    bool Authorized(HttpRequestMessage request)
    {
        var applicationId = Header(request, ApplicationIdHeader);
        var key = Header(request, ApiKeyHeader);
        if (applicationId is null || key is null) return false;
        // The key is compared in constant time, so its characters cannot be found one by one.
        return string.Equals(applicationId, Settings.ApplicationId, StringComparison.Ordinal)
               && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(Settings.SearchApiKey));
    }

    /// <summary>
    /// Uses the first value when a header is repeated, and null when it is absent.
    /// </summary>
    static string? Header(HttpRequestMessage request, string name) =>
        request.Headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;

    /// <summary>
    /// On true the values are ready for the index; on false only the problem text is meant to be
    /// used. A property that is absent keeps its default, but an explicit null is an error, and
    /// unknown properties are ignored.
    /// </summary>
    bool TryReadQuery(byte[] body, out string query, out int hitsPerPage, out int page, out string problem)
    {
        query = "";
        hitsPerPage = 20;
        page = 0;
        problem = "";
        if (body.Length == 0) return true;
        try
        {
            using var json = JsonDocument.Parse(body);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "The request body must be a JSON object.";
                return false;
            }
            if (root.TryGetProperty("query", out var text))
            {
                if (text.ValueKind != JsonValueKind.String)
                {
                    problem = "\"query\" must be a string.";
                    return false;
                }
                // Throws InvalidOperationException for text that cannot be decoded, which the last
                // catch turns into a problem text.
                query = text.GetString() ?? "";
                if (HasLoneSurrogate(query))
                {
                    problem = "\"query\" must be valid Unicode text.";
                    return false;
                }
                if (query.Length > MaxQueryLength)
                {
                    problem = $"\"query\" is longer than {MaxQueryLength} characters.";
                    return false;
                }
            }
            // The kind is tested first because TryGetInt32 throws on anything but a number, and
            // the catch below would then blame the query. Values such as 2.5 or 3000000000 make it
            // return false.
            if (root.TryGetProperty("hitsPerPage", out var hits)
                && (hits.ValueKind != JsonValueKind.Number || !hits.TryGetInt32(out hitsPerPage) || hitsPerPage < 1 || hitsPerPage > Settings.MaxHitsPerPage))
            {
                problem = $"\"hitsPerPage\" must be a whole number from 1 to {Settings.MaxHitsPerPage}.";
                return false;
            }
            // There is no upper bound here, so a page past the last one still reaches the index.
            if (root.TryGetProperty("page", out var number) && (number.ValueKind != JsonValueKind.Number || !number.TryGetInt32(out page) || page < 0))
            {
                problem = "\"page\" must be a whole number from 0.";
                return false;
            }
            return true;
        }
        catch (JsonException ex)
        {
            problem = "The request body is not JSON: " + ex.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            // A text that cannot be decoded, such as an escaped half of a surrogate pair.
            problem = "\"query\" must be valid Unicode text.";
            return false;
        }
    }

    /// <summary>
    /// A high half followed by a low half is skipped as a pair. A high half at the end of the text,
    /// or a low half with nothing before it, returns true.
    /// </summary>
    static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }

    static HttpResponseMessage Answer(HttpRequestMessage request, string query, int hitsPerPage, int page, SearchResult result, long milliseconds)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        // Disposing the writer flushes it, so the buffer may be read only after this block.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("hits");
            foreach (var hit in result.Hits)
            {
                writer.WriteStartObject();
                writer.WriteString("objectID", hit.ObjectId);
                writer.WriteString("path", hit.Path);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteNumber("nbHits", result.TotalHits);
            writer.WriteNumber("page", page);
            // Rounds up: 41 hits at 20 a page give 60 / 20 = 3, 40 give 59 / 20 = 2, and none give
            // 0. The divisor is at least 1, as TryReadQuery ensures.
            writer.WriteNumber("nbPages", (result.TotalHits + hitsPerPage - 1) / hitsPerPage);
            writer.WriteNumber("hitsPerPage", hitsPerPage);
            writer.WriteNumber("processingTimeMS", milliseconds);
            writer.WriteString("query", query);
            writer.WriteEndObject();
        }
        return Json(request, HttpStatusCode.OK, buffer.WrittenMemory.ToArray());
    }

    static HttpResponseMessage Error(HttpRequestMessage request, HttpStatusCode status, string message)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("message", message);
            writer.WriteNumber("status", (int)status);
            writer.WriteEndObject();
        }
        return Json(request, status, buffer.WrittenMemory.ToArray());
    }

    /// <summary>
    /// Attaches the request to the response, as a network handler does, so callers can read it from
    /// there.
    /// </summary>
    static HttpResponseMessage Json(HttpRequestMessage request, HttpStatusCode status, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return new HttpResponseMessage(status) { Content = content, RequestMessage = request };
    }

    /// <summary>
    /// Gives an injected refusal its HTTP status; ResourceExhausted, for example, becomes 429 in
    /// both the response and its body. A code not listed falls to 500, so a new one needs its own
    /// arm to answer otherwise.
    /// </summary>
    static HttpStatusCode StatusOf(CloudErrorCode code) => code switch
    {
        CloudErrorCode.PermissionDenied or CloudErrorCode.Unauthenticated or CloudErrorCode.InvalidCredential => HttpStatusCode.Forbidden,
        CloudErrorCode.NotFound => HttpStatusCode.NotFound,
        CloudErrorCode.InvalidArgument or CloudErrorCode.OutOfRange => HttpStatusCode.BadRequest,
        CloudErrorCode.ResourceExhausted => HttpStatusCode.TooManyRequests,
        CloudErrorCode.Unavailable => HttpStatusCode.ServiceUnavailable,
        CloudErrorCode.DeadlineExceeded => HttpStatusCode.GatewayTimeout,
        _ => HttpStatusCode.InternalServerError,
    };
}
