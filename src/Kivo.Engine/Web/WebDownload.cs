namespace Kivo.Engine.Web;

/// <summary>Blocking downloads for background workers, through the same routes as <see cref="WebRequest"/>.</summary>
public static class WebDownload
{
    /// <summary>Longest a download may block its worker, whatever token the caller passes.</summary>
    public const int MaxSeconds = 60;

    /// <summary>
    /// All bytes at <paramref name="url"/>, through the routes the worker was handed (its engine's).
    /// Throws <see cref="HttpRequestException"/> when the host cannot be reached or answers 400 or
    /// more, <see cref="OperationCanceledException"/> when cancelled and
    /// <see cref="TimeoutException"/> after <see cref="MaxSeconds"/>. It blocks the calling
    /// thread, so call it from a worker, not the frame loop.
    /// </summary>
    public static byte[] DownloadBytes(string url, WebRoutes routes, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(routes);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpRequestException(WebRoutes.MalformedUrlError + ": " + url);
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        bounded.CancelAfter(TimeSpan.FromSeconds(MaxSeconds));
        try
        {
            // Off any synchronization context, so a caller on the main thread cannot wait on its own queue.
            return Task.Run(() => FetchAsync(routes.Client, uri, bounded.Token), bounded.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new TimeoutException("The download of " + url + " did not end within " + MaxSeconds + " s.");
        }
    }

    static async Task<byte[]> FetchAsync(HttpClient client, Uri uri, CancellationToken token)
    {
        using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).WaitAsync(token).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        if (code >= 400)
            throw new HttpRequestException($"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), null, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync(token).WaitAsync(token).ConfigureAwait(false);
    }
}
