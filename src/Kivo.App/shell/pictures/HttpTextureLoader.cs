/*
 * Fetches a picture by trying the download up to retryCount times and decoding the body.
 * Connection errors, protocol errors and undecodable bodies each use up one attempt and are
 * collected, while the first decoded picture ends the loop. If none comes, the collected errors
 * are reported and logged as one failure and the caller gets null.
 */
using System.Globalization;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Web;

namespace Kivo.App.shell.pictures;

/// <summary>Downloads a picture with retries spaced 250 ms apart, reporting a complete failure once.</summary>
public sealed class HttpTextureLoader : IHttpTextureRequest
{
    const int RetryStepMilliseconds = 250;

    readonly Action<Exception>? reportNonFatal;
    readonly int timeoutSeconds;

    /// <param name="reportNonFatal">the crash reporter's non-fatal error report</param>
    public HttpTextureLoader(Action<Exception>? reportNonFatal = null, int timeoutSeconds = 5)
    {
        this.reportNonFatal = reportNonFatal;
        this.timeoutSeconds = timeoutSeconds;
    }

    public async Task<Picture?> RequestTexture(string url, int retryCount)
    {
        var errors = new List<Exception>();
        for (var attempt = 0; attempt < retryCount; attempt++)
        {
            // The wait grows with each attempt and the first has none: three attempts are preceded
            // by 0, 250 and 500 ms.
            if (attempt > 0) await Task.Delay(attempt * RetryStepMilliseconds);
            using var request = WebRequest.Get(url);
            request.TimeoutSeconds = timeoutSeconds;
            await request.SendWebRequest();
            switch (request.Result)
            {
                case WebResult.ConnectionError:
                    errors.Add(new HttpRequestException("http texture request network error"));
                    continue;
                case WebResult.ProtocolError:
                    errors.Add(new HttpRequestException("http texture request http error"));
                    continue;
            }
            // Results other than the two errors above reach this point, so a body that fails to
            // decode is retried like a failed download.
            var picture = ImageCodec.Decode(request.DownloadedBytes);
            if (picture != null) return picture;
            errors.Add(new InvalidDataException("http texture request decode error"));
        }
        var failure = new AggregateException(errors);
        reportNonFatal?.Invoke(failure);
        Log.Error(string.Format(CultureInfo.InvariantCulture, "HttpTextureLoader: RequestTexture {0}", failure));
        return null;
    }
}
