/*
 * Checks how pictures are downloaded, shared, cached and given up, and how squares are held within
 * a memory budget. The constructor encodes two PNGs and registers a handler for img.test that
 * picks its answer by path and counts the requests. Tests start requests on the loader, let the
 * host run until they finish, and use the count to tell a cached answer from a new download. xUnit
 * builds the class anew for each test, so counts and cache start empty.
 */
using System.Net;
using Kivo.App.shell.pictures;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.Web;
using Kivo.Testing;

namespace Kivo.App.Tests.shell;

public sealed class ImageLoaderTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly ImageLoaderSO loader;
    /// <summary>
    /// Requests seen per path. The handler and the tests may touch it from different threads, so
    /// both lock on it.
    /// </summary>
    readonly Dictionary<string, int> hits = new();
    readonly byte[] png;
    readonly byte[] wide;
    /// <summary>
    /// Keeps the first /flaky.png answer back until a test releases it. Running continuations
    /// asynchronously stops SetResult from running the handler's remainder inside the test's own
    /// call.
    /// </summary>
    readonly TaskCompletionSource firstFlaky = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Turns true once the wait on /held.png is over, so a test can check that something happened
    /// before the download was answered. Volatile because the handler may set it on another thread.
    /// </summary>
    volatile bool heldAnswered;

    public ImageLoaderTests()
    {
        var picture = Picture.Create(8, 6, PictureFormat.Rgba32);
        png = ImageCodec.EncodePng(picture);
        picture.Destroy();
        var photo = Picture.Create(400, 300, PictureFormat.Rgba32);
        wide = ImageCodec.EncodePng(photo);
        photo.Destroy();
        WebRoutes.Register("img.test", async (request, token) =>
        {
            // AbsolutePath leaves out the query, so "/wide.png?1" and "/wide.png?2" get the same
            // body and share one count, though to the loader they are different addresses.
            var path = request.RequestUri!.AbsolutePath;
            int hit;
            lock (hits) hit = hits[path] = hits.GetValueOrDefault(path) + 1;
            await Task.Delay(30, token);
            if (path == "/slow.png") await Task.Delay(TimeSpan.FromSeconds(20), token);
            if (path == "/held.png")
            {
                await host.Engine.PendingWork.Delay(TimeSpan.FromSeconds(1), token);
                heldAnswered = true;
            }
            // The first download of it fails once released; every later one gets the picture.
            if (path == "/flaky.png" && hit == 1)
            {
                await firstFlaky.Task.WaitAsync(token);
                return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
            }
            return path switch
            {
                "/cat.png" or "/slow.png" or "/flaky.png" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(png) },
                "/wide.png" or "/held.png" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(wide) },
                "/text.png" => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("not a picture") },
                _ => new HttpResponseMessage(HttpStatusCode.NotFound),
            };
        });
        loader = new ImageLoaderSO(PlaceholderArt.Create(16, 12));
        // Begins a run with nothing cached. Tests call it again on the same loader to begin
        // another run while older downloads may still be under way.
        loader.OnEnable();
    }

    public void Dispose() => host.Dispose();

    int Hits(string path) { lock (hits) return hits.GetValueOrDefault(path); }

    [Fact]
    public void Two_requests_before_the_first_completes_share_one_download_and_later_ones_hit_the_cache()
    {
        var a = loader.RequestTextureAsync("https://img.test/cat.png");
        var b = loader.RequestTextureAsync("https://img.test/cat.png");
        var first = host.Await(a);
        Assert.Same(first, host.Await(b));
        Assert.Equal(8, first.Width);

        var c = loader.RequestTextureAsync("https://img.test/cat.png");
        // Checked without running the host in between: a cached picture has to come back as a task
        // that is already complete.
        Assert.True(c.IsCompleted);
        Assert.Same(first, c.Result);
        Assert.Equal(1, Hits("/cat.png"));
    }

    [Fact]
    public void A_body_that_is_no_picture_gives_the_placeholder_calls_only_the_starters_fallback_and_is_forgotten()
    {
        var starter = 0;
        var sharer = 0;
        var a = loader.RequestTextureAsync("https://img.test/text.png", () => starter++);
        var b = loader.RequestTextureAsync("https://img.test/text.png", () => sharer++);
        Assert.Same(loader.PlaceHolderTexture, host.Await(a));
        Assert.Same(loader.PlaceHolderTexture, host.Await(b));
        // The first request started the download and the second only joined it. When the body
        // cannot be decoded just the starter's fallback runs, whereas a failed download runs the
        // fallback of each waiting caller, as the next test shows.
        Assert.Equal((1, 0), (starter, sharer));

        host.Await(loader.RequestTextureAsync("https://img.test/text.png"));
        // The two requests above shared one download, so a count of 2 means the failure was not
        // kept and the third request went out again.
        Assert.Equal(2, Hits("/text.png"));
    }

    [Fact]
    public void A_failed_download_logs_calls_every_waiting_fallback_and_the_next_request_tries_again()
    {
        var fallbacks = 0;
        var a = loader.RequestTextureAsync("https://img.test/missing.png", () => fallbacks++);
        var b = loader.RequestTextureAsync("https://img.test/missing.png", () => fallbacks++);
        Assert.Same(loader.PlaceHolderTexture, host.Await(a));
        Assert.Same(loader.PlaceHolderTexture, host.Await(b));
        Assert.Equal(2, fallbacks);
        // One error for each waiting caller, although both waited for the same download.
        Assert.Equal(2, host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith(" ImageLoader Request texture Async: ", StringComparison.Ordinal)));

        host.Await(loader.RequestTextureAsync("https://img.test/missing.png"));
        Assert.Equal(2, Hits("/missing.png"));
    }

    [Fact]
    public void An_empty_address_answers_the_placeholder_without_a_fallback_or_a_log()
    {
        var fallbacks = 0;
        var task = loader.RequestTextureAsync("", () => fallbacks++);
        Assert.True(task.IsCompleted);
        Assert.Same(loader.PlaceHolderTexture, task.Result);
        Assert.Equal(0, fallbacks);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_new_run_forgets_every_cached_picture()
    {
        host.Await(loader.RequestTextureAsync("https://img.test/cat.png"));
        loader.OnEnable();
        host.Await(loader.RequestTextureAsync("https://img.test/cat.png"));
        Assert.Equal(2, Hits("/cat.png"));
    }

    [Fact]
    public void The_retrying_requester_reports_one_aggregate_failure_after_every_attempt()
    {
        var reports = new List<Exception>();
        // Three attempts give three downloads but a single report, since the errors are gathered
        // into one aggregate. This requester answers null on failure, not the placeholder.
        var task = new HttpTextureLoader(reports.Add).RequestTexture("https://img.test/missing.png", 3);
        Assert.Null(host.Await(task));
        Assert.Equal(3, Hits("/missing.png"));
        var aggregate = Assert.IsType<AggregateException>(Assert.Single(reports));
        Assert.All(aggregate.InnerExceptions, e => Assert.Equal("http texture request http error", e.Message));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("HttpTextureLoader: RequestTexture ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_callback_request_hands_the_picture_back_on_the_main_thread()
    {
        Picture? received = null;
        int? thread = null;
        // The callback notes the thread it runs on. WaitUntil runs on the test's thread, so equal
        // ids below show that the callback was not called from a pool thread.
        loader.RequestTexture("https://img.test/cat.png", p => { received = p; thread = Environment.CurrentManagedThreadId; });
        Assert.True(host.WaitUntil(() => received != null, 10));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(8, received!.Width);
    }

    [Fact]
    public void A_download_slower_than_the_time_out_gives_up_with_the_placeholder()
    {
        loader.requestTimeoutTime = 1;
        var fallbacks = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var picture = host.Await(loader.RequestTextureAsync("https://img.test/slow.png", () => fallbacks++));

        Assert.Same(loader.PlaceHolderTexture, picture);
        // The lower bound leaves a little room for timer accuracy around the one-second limit. The
        // upper one stays well under the handler's 20-second delay, so the answer cannot come from
        // the download having finished.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 10);
        Assert.Equal(1, fallbacks);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("slow.png: " + Kivo.Engine.Web.WebRequest.TimeoutError, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_download_removes_only_its_own_entry_not_a_newer_download_of_the_address()
    {
        var first = loader.RequestTextureAsync("https://img.test/flaky.png");
        Assert.True(host.WaitUntil(() => Hits("/flaky.png") == 1));
        loader.OnEnable(); // a new run starts its own download of the address
        var second = host.Await(loader.RequestTextureAsync("https://img.test/flaky.png"));
        Assert.Equal(8, second.Width);

        // The old download fails only now, after the second one's picture was cached under the
        // same address. If its clean-up removed the entry by address alone, the last request would
        // miss the cache and make a third download.
        firstFlaky.SetResult();
        Assert.Same(loader.PlaceHolderTexture, host.Await(first));

        Assert.Same(second, host.Await(loader.RequestTextureAsync("https://img.test/flaky.png")));
        Assert.Equal(2, Hits("/flaky.png"));
    }

    [Fact]
    public void A_body_that_is_no_picture_counts_as_a_failed_attempt_and_is_tried_again()
    {
        var reports = new List<Exception>();
        var task = new HttpTextureLoader(reports.Add).RequestTexture("https://img.test/text.png", 3);
        Assert.Null(host.Await(task));
        Assert.Equal(3, Hits("/text.png"));
        var aggregate = Assert.IsType<AggregateException>(Assert.Single(reports));
        Assert.Equal(3, aggregate.InnerExceptions.Count);
        Assert.All(aggregate.InnerExceptions, e => Assert.Equal("http texture request decode error", e.Message));
    }

    [Theory]
    // side asked, then asked again: the square's side each time and the downloads in all
    [InlineData(100, 60, 100, 100, 1)]   // a smaller size takes the kept square
    [InlineData(100, 200, 100, 200, 2)]  // a larger one decodes anew
    [InlineData(1000, 500, 300, 300, 1)] // the picture has no more to give: its largest square suits any size
    public void A_square_is_decoded_at_the_size_shown_and_kept_for_sizes_it_covers(int first, int second, int firstSide, int secondSide, int downloads)
    {
        // This picture is 400 by 300, so its largest square has a side of 300. Asking for 1000 and
        // then 500 gives 300 both times from one download, while 100 and then 200 needs a second
        // one, because the kept square is too small.
        const string url = "https://img.test/wide.png";
        using var a = host.Await(loader.RequestSquareAsync(url, first));
        using var b = host.Await(loader.RequestSquareAsync(url, second));

        Assert.Equal((firstSide, firstSide), (a.Picture.Width, a.Picture.Height));
        Assert.Equal((secondSide, secondSide), (b.Picture.Width, b.Picture.Height));
        // Equal sides must mean the very same picture object under two separate holds, not two
        // decoded copies.
        Assert.Equal(firstSide == secondSide, ReferenceEquals(a.Picture, b.Picture));
        Assert.Equal(downloads, Hits("/wide.png"));
        Assert.True(a.Holds && b.Holds && a.Picture.IsAlive);
    }

    [Fact]
    public void Squares_asked_for_at_once_share_one_download_and_a_failure_answers_the_placeholder_unheld()
    {
        var a = loader.RequestSquareAsync("https://img.test/wide.png", 50);
        var b = loader.RequestSquareAsync("https://img.test/wide.png", 50);
        Assert.Same(host.Await(a).Picture, host.Await(b).Picture);
        Assert.Equal(1, Hits("/wide.png"));
        // Each answer is a hold of its own on the one cached square. Squares are kept under the
        // address with a "square:" prefix.
        Assert.Equal(2, loader.Cache.HoldersOf("square:https://img.test/wide.png"));

        // A body that cannot be decoded, a 404 and an empty address all end alike: the loader's
        // own placeholder, with no hold to release.
        foreach (var url in new[] { "https://img.test/text.png", "https://img.test/missing.png", "" })
        {
            var answer = host.Await(loader.RequestSquareAsync(url, 50));
            Assert.True(answer.IsPlaceholder, url);
            Assert.Same(loader.PlaceHolderTexture, answer.Picture);
            Assert.False(answer.Holds);
        }
    }

    [Fact]
    public void A_page_of_squares_asked_for_at_once_all_arrive_though_they_decode_in_turns_and_some_fail()
    {
        // Bodies that are no picture fail inside their turn: the turns after them still come.
        var urls = Enumerable.Range(0, 12).Select(i => i % 4 == 0 ? $"https://img.test/text.png?{i}" : $"https://img.test/wide.png?{i}").ToArray();
        // The side asked for is 40 + 12 = 52, which the 300-pixel square of the picture covers.
        // The differing queries make twelve separate addresses, so no request can share another's
        // result.
        var requests = urls.Select(url => loader.RequestSquareAsync(url, 40 + urls.Length)).ToArray();

        var answers = requests.Select(r => host.Await(r)).ToArray();

        for (var i = 0; i < urls.Length; i++)
        {
            // Indexes 0, 4 and 8 asked for the text body and get the placeholder; the other nine
            // must arrive at full size and held.
            Assert.Equal(i % 4 == 0, answers[i].IsPlaceholder);
            if (!answers[i].IsPlaceholder) Assert.Equal((52, 52, true), (answers[i].Picture.Width, answers[i].Picture.Height, answers[i].Holds));
            answers[i].Dispose();
        }
    }

    [Fact]
    public void A_held_square_outlives_a_tight_budget_and_an_unheld_one_is_taken()
    {
        // With no budget at all, a square lives only as long as somebody holds it. Disposing the
        // last hold therefore frees the picture at once, and the used bytes return to 0 when both
        // are gone.
        loader.Cache.BudgetBytes = 0;
        var held = host.Await(loader.RequestSquareAsync("https://img.test/wide.png", 80));
        // This picture is 8 by 6, so 6 is the largest square it can give.
        var loose = host.Await(loader.RequestSquareAsync("https://img.test/cat.png", 6));
        loose.Dispose();

        Assert.True(held.Picture.IsAlive);
        Assert.False(loose.Picture.IsAlive);
        held.Dispose();
        Assert.False(held.Picture.IsAlive);
        Assert.Equal(0, loader.Cache.UsedBytes);
    }

    [Theory]
    // whether one request stays to see the square come
    [InlineData(true)]
    [InlineData(false)]
    public void A_cancelled_square_request_stops_waiting_at_once_and_leaves_no_hold_behind(bool oneStays)
    {
        const string url = "https://img.test/held.png";
        using var leaving = new CancellationTokenSource();
        var left = loader.RequestSquareAsync(url, 50, leaving.Token);
        var staying = oneStays ? loader.RequestSquareAsync(url, 50) : null;
        // Lets the requests get under way before the cancellation, while the handler is still in
        // its one-second wait.
        host.RunFrames(3);

        // Its answer comes while the download is still held back: nothing waits on behalf of the caller gone.
        leaving.Cancel();
        var answer = host.Await(left);
        Assert.True(answer.IsPlaceholder);
        Assert.False(answer.Holds);
        // Still false, so the cancelled caller was answered before the download was, not along
        // with it.
        Assert.False(heldAnswered);

        if (staying is null)
        {
            // A later request still gets the square, and holds it alone.
            staying = loader.RequestSquareAsync(url, 50);
        }
        using var square = host.Await(staying);
        Assert.Equal((50, 50, true), (square.Picture.Width, square.Picture.Height, square.Holds));
        // The remaining or later caller is the only holder. A hold left behind by the cancelled
        // request would make this 2 and keep the square from ever being freed.
        Assert.Equal(1, loader.Cache.HoldersOf("square:" + url));
    }
}
