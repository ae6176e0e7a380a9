using System.Collections.Concurrent;
using System.Globalization;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Web;

namespace Kivo.App.shell.pictures;

/// <summary>
/// The shared loader of pictures at web addresses: one download per address at a time, every
/// success kept for the run, the placeholder for an empty address or a failure.
/// </summary>
public sealed class ImageLoaderSO
{
    ConcurrentDictionary<string, Task<Picture>> textureLibrary = new(StringComparer.Ordinal);

    public Picture placeholderTexture;
    public int requestRetries = 3;

    /// <summary>Seconds a picture download may take.</summary>
    public int requestTimeoutTime = 5;

    /// <summary>The crash reporter's non-fatal report, for the retrying requester.</summary>
    public Action<Exception>? reportNonFatal;

    public ImageLoaderSO(Picture placeholder) => placeholderTexture = placeholder;

    public Picture PlaceHolderTexture => placeholderTexture;

    /// <summary>Once per run: nothing cached survives from an earlier run.</summary>
    public void OnEnable() => ClearCache();

    /// <summary>Forgets every picture kept so far; a download under way still answers its own callers.</summary>
    public void ClearCache() => textureLibrary = new ConcurrentDictionary<string, Task<Picture>>(StringComparer.Ordinal);

    public async Task<Picture> RequestTextureAsync(string? url, Action? OnReturnDefault = null, WebRequest? httpRequester = null)
    {
        if (string.IsNullOrEmpty(url)) return placeholderTexture;
        Task<Picture>? task = null;
        try
        {
            if (!textureLibrary.TryGetValue(url, out task))
            {
                task = Download(url, OnReturnDefault, httpRequester);
                textureLibrary[url] = task;
            }
            return await task;
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, " ImageLoader Request texture Async: {0}", ex.Message));
            // Only this download's entry: a newer download of the address may already be under way.
            if (task != null) textureLibrary.TryRemove(new KeyValuePair<string, Task<Picture>>(url, task));
            OnReturnDefault?.Invoke();
            return placeholderTexture;
        }
    }

    async Task<Picture> Download(string url, Action? onReturnDefault, WebRequest? prepared)
    {
        using var request = prepared ?? WebRequest.Get(url);
        if (prepared == null) request.TimeoutSeconds = requestTimeoutTime;
        await request.SendWebRequest();
        if (request.Result != WebResult.Success)
            throw new HttpRequestException($"{url}: {request.Error}");
        var picture = ImageCodec.Decode(request.DownloadedBytes);
        if (picture != null) return picture;
        textureLibrary.TryRemove(url, out _);
        onReturnDefault?.Invoke();
        return placeholderTexture;
    }

    /// <summary>The callback-style request through a retrying requester.</summary>
    public void RequestTexture(string? url, Action<Picture?> OnTextureReceived, IHttpTextureRequest? httpTextureRequester = null)
    {
        if (string.IsNullOrEmpty(url))
        {
            OnTextureReceived(placeholderTexture);
            return;
        }
        if (textureLibrary.TryGetValue(url, out var cached))
        {
            // A picture already at hand is handed back at once: awaiting a finished task does not wait.
            _ = HandBack(cached, OnTextureReceived);
            return;
        }
        var requester = httpTextureRequester ?? new HttpTextureLoader(reportNonFatal, requestTimeoutTime);
        var task = RequestThrough(requester, url);
        textureLibrary[url] = task;
        _ = HandBack(task, OnTextureReceived);
    }

    static async Task<Picture> RequestThrough(IHttpTextureRequest requester, string url) =>
        (await requester.RequestTexture(url, 5))!;

    // Awaited on the main thread's context, so the callback runs there.
    static async Task HandBack(Task<Picture> task, Action<Picture?> callback)
    {
        Picture? picture = null;
        try { picture = await task; }
        catch (Exception ex) { Log.Error(string.Format(CultureInfo.InvariantCulture, " ImageLoader Request texture: {0}", ex.Message)); }
        callback(picture);
    }
}
