/*
 * Answers HTTP requests for download addresses directly from the backend's object store. SendAsync
 * checks for cancellation and leaves the rest to Respond, which applies the injected storage fault
 * first, then checks host, method and path prefix, and last asks the store for the object with the
 * token from the query. Requests it turns down become status codes rather than exceptions.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Kivo.Services.Cloud;

/// <summary>
/// Serves the storage download addresses ("https://{StorageHost}/v0/b/{bucket}/o/{path}?alt=media&amp;token=...")
/// in process, for the web layer's routing handler, which hands requests for <see cref="Host"/> to <see cref="SendAsync"/>.
/// </summary>
public sealed class CloudStorageRoute
{
    readonly CloudApp app;

    internal CloudStorageRoute(CloudApp app)
    {
        this.app = app;
    }

    public string Host => app.Backend.Settings.StorageHost;

    /// <summary>The handler as a delegate, for routers keyed by host.</summary>
    public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Handler => SendAsync;

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // A cancelled token throws from the call itself instead of giving a cancelled task.
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(Respond(request));
    }

    HttpResponseMessage Respond(HttpRequestMessage request)
    {
        var fault = app.Faults.Snapshot(CloudService.Storage);
        // Offline is tested before a refusal, the same order as ServiceFault.ToException; whatever
        // code a refusal holds, the answer is 403.
        if (fault.Offline) return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { RequestMessage = request };
        if (fault.Refuse is not null) return new HttpResponseMessage(HttpStatusCode.Forbidden) { RequestMessage = request };

        var uri = request.RequestUri;
        if (uri is null || !string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase)) return Status(request, HttpStatusCode.NotFound);
        if (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head) return Status(request, HttpStatusCode.MethodNotAllowed);

        // Escaped the way CloudStorage.DownloadUrl escapes it, because the comparison below is
        // ordinal and runs on the path while it is still escaped.
        var prefix = $"/v0/b/{Uri.EscapeDataString(app.Backend.Settings.StorageBucket)}/o/";
        var rawPath = uri.AbsolutePath;
        if (!rawPath.StartsWith(prefix, StringComparison.Ordinal)) return Status(request, HttpStatusCode.NotFound);
        // Cut first, unescaped after: /v0/b/pics/o/cats%2Fa.png with the bucket pics gives
        // cats/a.png.
        var objectPath = Uri.UnescapeDataString(rawPath[prefix.Length..]);
        var token = Query(uri, "token");
        byte[]? bytes;
        try
        {
            bytes = app.Backend.Objects.Serve(Backend.ObjectStore.NormalisePath(objectPath), token);
        }
        catch (CloudException)
        {
            return Status(request, HttpStatusCode.BadRequest);
        }
        if (bytes is null) return Status(request, HttpStatusCode.NotFound);
        var content = new ByteArrayContent(request.Method == HttpMethod.Head ? Array.Empty<byte>() : bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(ContentType(objectPath));
        // A HEAD answer has an empty body but still reports the object's full size, so the length
        // is set from the bytes and not left to the content.
        content.Headers.ContentLength = bytes.LongLength;
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content, RequestMessage = request };
    }

    static HttpResponseMessage Status(HttpRequestMessage request, HttpStatusCode code) => new(code) { RequestMessage = request };

    /// <summary>
    /// The first match wins. A name without "=" gives an empty string, a missing name gives null:
    /// in ?alt&amp;token=x, alt is "", token is "x" and size is null.
    /// </summary>
    static string? Query(Uri uri, string name)
    {
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            if (key == name) return equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
        }
        return null;
    }

    static string ContentType(string path) => System.IO.Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".webp" => "image/webp",
        ".gif" => "image/gif",
        ".json" => "application/json",
        ".txt" => "text/plain",
        _ => "application/octet-stream",
    };
}
