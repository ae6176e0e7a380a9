using System.Collections.Concurrent;
using System.Globalization;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Web;

namespace Kivo.App.shell.pictures;

/// <summary>
/// The shared loader of pictures at web addresses: one download per address at a time, the
/// placeholder for an empty address or a failure. Decoded pictures are kept in one bounded cache
/// (<see cref="Cache"/>): screens ask for the size they show and hold what they show, so a long
/// feed keeps only what is on screen and what was seen last, within the budget.
/// </summary>
public sealed class ImageLoaderSO
{
    const string WholeKey = "whole:";
    const string SquareKey = "square:";

    // A photo decodes through buffers several times the square it becomes: a page of a feed
    // arriving at once decodes a couple at a time in the process, so those buffers do not pile up side by side.
    const int DecodesAtOnce = 2;
    static readonly SemaphoreSlim Decodes = new(DecodesAtOnce, DecodesAtOnce);

    // Pictures a left screen kept, from which its managed garbage is worth a full collection:
    // about a tall phone's screenful of card pictures.
    const long CompactAfterBytes = 16L * 1024 * 1024;
    bool compactPending;

    // Downloads and decodes under way, by key; a finished one leaves its picture in the cache.
    ConcurrentDictionary<string, Task<Picture>> textureLibrary = new(StringComparer.Ordinal);
    Dictionary<string, SquareDecode> squaresUnderWay = new(StringComparer.Ordinal);
    // The shorter side of each address's picture as sent, so a square as large as it gets suits any size.
    readonly Dictionary<string, int> sourceSides = new(StringComparer.Ordinal);

    public Picture placeholderTexture;
    public int requestRetries = 3;

    /// <summary>Seconds a picture download may take.</summary>
    public int requestTimeoutTime = 5;

    /// <summary>The crash reporter's non-fatal report, for the retrying requester.</summary>
    public Action<Exception>? reportNonFatal;

    public ImageLoaderSO(Picture placeholder, long budgetBytes = PictureCache.DefaultBudgetBytes)
    {
        placeholderTexture = placeholder;
        Cache.BudgetBytes = budgetBytes;
        // The pictures of a screen left go back to the system once the last of them is let go.
        Cache.Drained += NativeHeap.Trim;
    }

    public Picture PlaceHolderTexture => placeholderTexture;

    /// <summary>How many addresses' squares are being downloaded or decoded now.</summary>
    public int SquaresUnderWay => squaresUnderWay.Count;

    /// <summary>The decoded pictures kept, within their budget of bytes.</summary>
    public PictureCache Cache { get; } = new();

    /// <summary>Once per run: nothing cached survives from an earlier run.</summary>
    public void OnEnable() => ClearCache();

    /// <summary>Forgets every picture kept so far; a download under way still answers its own callers.</summary>
    public void ClearCache()
    {
        textureLibrary = new ConcurrentDictionary<string, Task<Picture>>(StringComparer.Ordinal);
        squaresUnderWay = new Dictionary<string, SquareDecode>(StringComparer.Ordinal);
        sourceSides.Clear();
        Cache.Clear();
    }

    /// <summary>
    /// Lets go of every kept picture nobody shows, as when the screens that showed them are left.
    /// A screen that kept many pictures (a long feed) also leaves much of the managed heap free
    /// behind it: that goes back to the system too, once the screen is gone.
    /// </summary>
    public void ReleaseUnused()
    {
        var kept = Cache.UsedBytes;
        Cache.Trim();
        NativeHeap.Trim();
        if (kept >= CompactAfterBytes) CompactOnNextFrame();
    }

    // On the next frame, not now: the screen being left is still referenced until its scene is gone.
    void CompactOnNextFrame()
    {
        if (compactPending) return;
        compactPending = true;
        if (SynchronizationContext.Current is { } context) context.Post(_ => Compact(), null);
        else Compact();
    }

    void Compact()
    {
        compactPending = false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>
    /// The centred square of the address's picture, at least <paramref name="side"/> pixels a side
    /// (or as large as the picture allows), held for the caller until the lease is disposed. A
    /// failure answers the placeholder (not held), with the error logged. A caller that goes away
    /// cancels: it stops waiting at once (a slow decode does not keep its screen alive) and
    /// gets the placeholder; a decode nobody waits for any more is not made.
    /// </summary>
    public async Task<PictureLease> RequestSquareAsync(string? url, int side, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(url)) return Placeholder();
        side = Math.Max(1, side);
        var key = SquareKey + url;
        try
        {
            // A square decoded for a smaller size than this one's is not taken: another decode follows.
            for (var attempt = 0; attempt < 3; attempt++)
            {
                if (TryHoldSquare(url, side) is { } kept) return kept;
                if (!squaresUnderWay.TryGetValue(key, out var underWay))
                {
                    underWay = new SquareDecode();
                    squaresUnderWay[key] = underWay;
                    underWay.Task = DecodeSquare(url, side, underWay, squaresUnderWay);
                }
                underWay.Waiting++;
                try { await underWay.Task.WaitAsync(cancel); }
                catch (OperationCanceledException) when (cancel.IsCancellationRequested && !underWay.Task.IsCompleted)
                {
                    underWay.Waiting--;
                    return Placeholder();
                }
                finally
                {
                    if (underWay.Task.IsCompleted && squaresUnderWay.TryGetValue(key, out var current) && ReferenceEquals(current, underWay)) squaresUnderWay.Remove(key);
                }
                // Cancelled only after the decode had held the square for this request too: let go of that hold.
                if (cancel.IsCancellationRequested)
                {
                    if (underWay.Holds.TryDequeue(out var unwanted)) unwanted.Dispose();
                    return Placeholder();
                }
                if (underWay.Holds.TryDequeue(out var lease))
                {
                    if (Suits(url, lease.Picture, side)) return lease;
                    lease.Dispose();
                }
            }
            return TryHoldSquare(url, side) ?? throw new InvalidOperationException($"{url}: no square of {side} pixels came.");
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, " ImageLoader Request texture Async: {0}", ex.Message));
            return Placeholder();
        }
    }

    /// <summary>The kept square of the address when it suits the size, held for the caller; none otherwise.</summary>
    public PictureLease? TryHoldSquare(string url, int side) => Cache.Get(SquareKey + url, hold: true, p => Suits(url, p, side));

    bool Suits(string url, Picture square, int side) =>
        square.Width >= side || (sourceSides.TryGetValue(url, out var most) && square.Width >= most);

    // Nobody writes into a downloaded picture: marked so, the image drawn shares its pixels
    // instead of copying them, which would double what each kept picture costs.
    static void KeepPixelsAsTheyAre(Picture picture) => picture.Bitmap?.SetImmutable();

    PictureLease Placeholder() => new(placeholderTexture, null, isPlaceholder: true);

    // One decode of a square and the requests waiting for it, each of which gets its own hold.
    sealed class SquareDecode
    {
        public Task Task = System.Threading.Tasks.Task.CompletedTask;
        // Counted on the main thread; read by the decode's worker to skip a decode nobody waits for.
        public volatile int Waiting;
        public readonly Queue<PictureLease> Holds = new();
    }

    async Task DecodeSquare(string url, int side, SquareDecode decode, Dictionary<string, SquareDecode> underWay)
    {
        try { await DecodeSquareFor(url, side, decode, underWay); }
        finally
        {
            // Nobody is left waiting to take the address off (they all went away): it is no longer under way.
            if (decode.Waiting == 0 && underWay.TryGetValue(SquareKey + url, out var current) && ReferenceEquals(current, decode))
                underWay.Remove(SquareKey + url);
        }
    }

    async Task DecodeSquareFor(string url, int side, SquareDecode decode, Dictionary<string, SquareDecode> underWay)
    {
        var bytes = await DownloadBytes(url, null);
        // Decoding and cutting happen off the main thread: a large photo costs it nothing.
        var (square, sourceSide) = await Task.Run(async () =>
        {
            await Decodes.WaitAsync();
            try { return decode.Waiting == 0 ? (null, 0) : CutSquare(url, bytes, side); }
            finally { Decodes.Release(); }
        });
        // Everybody who asked went away before their turn: nothing was decoded.
        if (square is null) return;
        // A new run meanwhile: the square belongs to no cache any more.
        if (!ReferenceEquals(underWay, squaresUnderWay))
        {
            square.Destroy();
            return;
        }
        if (sourceSide > 0) sourceSides[url] = sourceSide;
        // Everybody went away during the decode: the square is kept for a later request, held by nobody.
        if (decode.Waiting == 0)
        {
            Cache.Add(SquareKey + url, square, hold: false);
            return;
        }
        // Held for every waiting request before the cache makes room, so none of them finds it gone.
        decode.Holds.Enqueue(Cache.Add(SquareKey + url, square, hold: true));
        for (var i = 1; i < decode.Waiting; i++) decode.Holds.Enqueue(Cache.Get(SquareKey + url, hold: true)!);
    }

    static (Picture? Square, int SourceSide) CutSquare(string url, byte[] bytes, int side)
    {
        var picture = ImageCodec.DecodeCovering(bytes, side, side) ?? throw new InvalidDataException($"{url}: the body is not a picture.");
        var (w, h) = (picture.Width, picture.Height);
        var least = Math.Min(w, h);
        var cut = w == h ? picture : picture.CopyBlock((w - least) / 2, (h - least) / 2, least, least);
        if (!ReferenceEquals(cut, picture)) picture.Destroy();
        KeepPixelsAsTheyAre(cut);
        return (cut, ImageCodec.UprightSizeOf(bytes) is var (sw, sh) ? Math.Min(sw, sh) : 0);
    }

    public async Task<Picture> RequestTextureAsync(string? url, Action? OnReturnDefault = null, WebRequest? httpRequester = null)
    {
        if (string.IsNullOrEmpty(url)) return placeholderTexture;
        if (Cache.Get(WholeKey + url, hold: false) is { } kept) return kept.Picture;
        var library = textureLibrary;
        Task<Picture>? task = null;
        try
        {
            if (!library.TryGetValue(url, out task))
            {
                task = Download(url, OnReturnDefault, httpRequester, library);
                library[url] = task;
            }
            return await task;
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, " ImageLoader Request texture Async: {0}", ex.Message));
            // Only this download's entry: a newer download of the address may already be under way.
            if (task != null) library.TryRemove(new KeyValuePair<string, Task<Picture>>(url, task));
            OnReturnDefault?.Invoke();
            return placeholderTexture;
        }
    }

    async Task<Picture> Download(string url, Action? onReturnDefault, WebRequest? prepared, ConcurrentDictionary<string, Task<Picture>> library)
    {
        var bytes = await DownloadBytes(url, prepared);
        var picture = ImageCodec.Decode(bytes);
        library.TryRemove(url, out _);
        if (picture != null) KeepPixelsAsTheyAre(picture);
        if (picture == null)
        {
            onReturnDefault?.Invoke();
            return placeholderTexture;
        }
        if (ReferenceEquals(library, textureLibrary)) Cache.Add(WholeKey + url, picture, hold: false);
        return picture;
    }

    async Task<byte[]> DownloadBytes(string url, WebRequest? prepared)
    {
        using var request = prepared ?? WebRequest.Get(url);
        if (prepared == null) request.TimeoutSeconds = requestTimeoutTime;
        await request.SendWebRequest();
        if (request.Result != WebResult.Success)
            throw new HttpRequestException($"{url}: {request.Error}");
        return request.DownloadedBytes;
    }

    /// <summary>The callback-style request through a retrying requester.</summary>
    public void RequestTexture(string? url, Action<Picture?> OnTextureReceived, IHttpTextureRequest? httpTextureRequester = null)
    {
        if (string.IsNullOrEmpty(url))
        {
            OnTextureReceived(placeholderTexture);
            return;
        }
        if (Cache.Get(WholeKey + url, hold: false) is { } kept)
        {
            OnTextureReceived(kept.Picture);
            return;
        }
        if (textureLibrary.TryGetValue(url, out var underWay))
        {
            _ = HandBack(underWay, OnTextureReceived);
            return;
        }
        var requester = httpTextureRequester ?? new HttpTextureLoader(reportNonFatal, requestTimeoutTime);
        var task = RequestThrough(requester, url, textureLibrary);
        textureLibrary[url] = task;
        _ = HandBack(task, OnTextureReceived);
    }

    // An address that fails here keeps answering no picture for the run, as its entry stays.
    async Task<Picture> RequestThrough(IHttpTextureRequest requester, string url, ConcurrentDictionary<string, Task<Picture>> library)
    {
        var picture = await requester.RequestTexture(url, 5);
        if (picture is null) return null!;
        library.TryRemove(url, out _);
        if (ReferenceEquals(library, textureLibrary)) Cache.Add(WholeKey + url, picture, hold: false);
        return picture;
    }

    // Awaited on the main thread's context, so the callback runs there.
    static async Task HandBack(Task<Picture> task, Action<Picture?> callback)
    {
        Picture? picture = null;
        try { picture = await task; }
        catch (Exception ex) { Log.Error(string.Format(CultureInfo.InvariantCulture, " ImageLoader Request texture: {0}", ex.Message)); }
        callback(picture);
    }
}
