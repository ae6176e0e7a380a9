using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Kivo.App.cloud.wiring;
using Kivo.Engine.Hosting;
using Kivo.Services.Cloud;
using Kivo.Services.Cloud.Backend;

namespace Kivo.Bench;

/// <summary>
/// The blog's search on many posts in 14 languages (the seed's texts, varied). First a cloud whose
/// posts are not indexed yet, as after a large seed or an upgrade: its first search, then the
/// feed's first page and searches while the index catches up (each on a fresh catch-up). Then, on
/// the caught-up index, the time from a request to its hits through the web layer's routing
/// handler, for words of every language, common and rare, with typos and as prefixes.
/// </summary>
static class BlogSearchBench
{
    /// <summary>How long one catch-up phase measures at most; what is left is then taken in at once.</summary>
    static readonly TimeSpan PhaseLimit = TimeSpan.FromSeconds(90);

    // A word of a title in each language, a word inside a Thai and a Japanese sentence, a one-ideograph
    // word, prefixes, two words, a word in every post, typos (one, two, a transposition, Cyrillic) and nothing.
    static readonly string[] Queries =
    [
        "brushing", "Katze", "gato", "chat", "kucing", "gatto", "kat", "kotka", "ferry", "Знакомьтесь", "โซฟา", "İstanbul", "Знайомтеся",
        "猫", "窓", "ビスケット", "cafe", "brus", "shy cat", "нет такого", "the", "c",
        "brusing", "siamesse", "Katez", "gentel", "Знакомтесь", "brushnig shy", "😺",
    ];

    static readonly string[] CatchUpQueries = ["Katze", "the", "brushing", "siamesse", "猫", "shy cat", "kot"];

    public static void Run(int count)
    {
        var directory = Path.Combine(Path.GetTempPath(), "kivo-bench-search-" + Guid.NewGuid().ToString("N"));
        var previous = SynchronizationContext.Current;
        // Without a context the cloud's calls complete synchronously, so the timings are the back end's own.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            // ICU's libraries load once per process, as the app's text layout loads them when it starts.
            var watch = Stopwatch.StartNew();
            Icu.Wrapper.Init();
            var icu = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            Fill(directory, count);
            Console.WriteLine($"search: {count} posts in 14 languages written in {watch.Elapsed.TotalSeconds:F1} s (one transaction, not indexed yet); ICU loaded first in {icu:F0} ms");
            FirstOpen(directory);
            MarkOutdated(directory);
            DuringCatchUp(directory, "feed first page (10 newest with a tag)", Feed, finish: false);
            MarkOutdated(directory);
            var turn = 0;
            DuringCatchUp(directory, "search, " + string.Join(" / ", CatchUpQueries), app => Search(app, CatchUpQueries[turn++ % CatchUpQueries.Length]), finish: true);
            Steady(directory);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            try { Directory.Delete(directory, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The posts written as one commit by the owner, before any app opened the cloud: nothing is indexed yet.</summary>
    static void Fill(string directory, int count)
    {
        var seeds = BlogBench.SeedPosts();
        using var backend = CloudBackend.Open(directory);
        backend.InTransaction(_ =>
        {
            for (var start = 0; start < count; start += 1000)
                backend.AdminSetDocuments(Enumerable.Range(start, Math.Min(1000, count - start))
                    .Select(i => new KeyValuePair<string, IDictionary<string, object?>>(PostPath(i), BlogBench.Variant(seeds[i % seeds.Count], i))));
            return 0;
        });
    }

    static string PostPath(int i) => "blogs/post-" + i.ToString("000000", CultureInfo.InvariantCulture);

    /// <summary>As an older index would be found after an upgrade: built again from the start at the next open.</summary>
    static void MarkOutdated(string directory)
    {
        using var backend = CloudBackend.Open(directory);
        backend.SetMeta("search_version", "outdated");
    }

    static CloudApp Open(string directory) => CloudApp.Create(new CloudOptions
    {
        CloudDirectory = directory,
        Rules = AppCloudRules.Instance,
        Log = new QuietLog(),
    });

    static void FirstOpen(string directory)
    {
        var watch = Stopwatch.StartNew();
        using var app = Open(directory);
        var opened = watch.Elapsed.TotalMilliseconds;
        // The request is made and its answer read outside the time: the service's part alone.
        using var request = Request(app, "Katze");
        watch.Restart();
        using var response = app.SearchRoute.SendAsync(request, CancellationToken.None).GetAwaiter().GetResult();
        var first = watch.Elapsed.TotalMilliseconds;
        var hits = HitIds(response).Count;
        Thread.Sleep(1000);
        using var again = Request(app, "Katze");
        watch.Restart();
        using var secondResponse = app.SearchRoute.SendAsync(again, CancellationToken.None).GetAwaiter().GetResult();
        var second = watch.Elapsed.TotalMilliseconds;
        var secondHits = HitIds(secondResponse).Count;
        var caughtUp = WaitForCatchUp(app, opened);
        Console.WriteLine($"  opened in {opened:F0} ms; first search (\"Katze\") {first:F1} ms with {hits} hits, again a second later {second:F1} ms with {secondHits} hits;"
            + $" index caught up {caughtUp:F1} s after the open with nothing else running");
    }

    /// <summary>The seconds from the open until nothing waits to be indexed.</summary>
    static double WaitForCatchUp(CloudApp app, double openedMs)
    {
        var watch = Stopwatch.StartNew();
        while (!app.Search.IsCaughtUp) Thread.Sleep(50);
        return (openedMs + watch.Elapsed.TotalMilliseconds) / 1000;
    }

    /// <summary>
    /// Runs an operation again and again (2 ms apart) from the open until the index has caught up,
    /// or for the phase's limit; then, when asked, takes the rest in at once.
    /// </summary>
    static void DuringCatchUp(string directory, string name, Func<CloudApp, int> operation, bool finish)
    {
        var watch = Stopwatch.StartNew();
        using var app = Open(directory);
        var opened = watch.Elapsed.TotalMilliseconds;
        var uid = app.Auth.SignInAnonymouslyAsync().GetAwaiter().GetResult().User.UserId;
        var user = app.Firestore.Collection("users").Document(uid);
        var writes = new Stats();
        var failedWrites = 0;
        var times = new Stats();
        var found = new List<int>();
        var lastCheck = watch.Elapsed;
        var done = false;
        var operationWatch = new Stopwatch();
        while (watch.Elapsed < PhaseLimit)
        {
            operationWatch.Restart();
            found.Add(operation(app));
            times.Add(operationWatch.Elapsed.TotalMilliseconds);
            Thread.Sleep(2);
            // Now and then the app writes too (a profile saved): it waits for the index's writes, its reads do not.
            if (times.Samples.Count % 25 == 0)
            {
                operationWatch.Restart();
                try
                {
                    user.SetAsync(new Dictionary<string, object?> { ["catName"] = "Pepper " + times.Samples.Count }, SetOptions.MergeAll).GetAwaiter().GetResult();
                }
                catch (CloudException)
                {
                    failedWrites++;
                }
                writes.Add(operationWatch.Elapsed.TotalMilliseconds);
            }
            if (watch.Elapsed - lastCheck > TimeSpan.FromMilliseconds(250))
            {
                lastCheck = watch.Elapsed;
                if (app.Search.IsCaughtUp)
                {
                    done = true;
                    break;
                }
            }
        }
        var span = watch.Elapsed.TotalSeconds;
        var state = done ? $"caught up {span:F1} s after the open" : $"still catching up after {span:F0} s ({app.Search.Pending} posts left)";
        Console.WriteLine($"  during a catch-up (opened in {opened:F0} ms, {state}): {name}");
        Console.WriteLine($"    median {times.Median:F2} ms, p95 {times.P95:F2} ms, max {times.Percentile(1):F1} ms (n={times.Samples.Count}); first {times.Samples[0]:F1} ms");
        Console.WriteLine($"    a merge write of a user document meanwhile: median {writes.Median:F2} ms, p95 {writes.P95:F2} ms, max {writes.Percentile(1):F1} ms (n={writes.Samples.Count}, {failedWrites} failed)");
        if (done) return;
        // The same on this machine at this moment with the catch-up stopped: what the catch-up itself adds.
        app.Search.StopCatchUp(TimeSpan.FromSeconds(10));
        var still = new Stats();
        for (var i = 0; i < 1000; i++)
        {
            operationWatch.Restart();
            operation(app);
            still.Add(operationWatch.Elapsed.TotalMilliseconds);
            Thread.Sleep(2);
        }
        Console.WriteLine($"    with the catch-up stopped: median {still.Median:F2} ms, p95 {still.P95:F2} ms, max {still.Percentile(1):F1} ms (n={still.Samples.Count})");
        if (finish) app.Search.CatchUp();
    }

    static int Feed(CloudApp app) => app.Firestore.Collection("blogs").WhereArrayContains("tags", "CAT_CARE").OrderByDescending("dateCreated").Limit(10)
        .GetSnapshotAsync().GetAwaiter().GetResult().Documents.Count;

    /// <summary>One request to the search route, straight to its handler; the number of hits.</summary>
    static int Search(CloudApp app, string query)
    {
        using var request = Request(app, query);
        using var response = app.SearchRoute.SendAsync(request, CancellationToken.None).GetAwaiter().GetResult();
        return HitIds(response).Count;
    }

    /// <summary>A search request as the app's search client sends it.</summary>
    static HttpRequestMessage Request(CloudApp app, string query)
    {
        var settings = app.Backend.Settings.Search;
        var request = new HttpRequestMessage(HttpMethod.Post, "https://" + app.SearchRoute.Host + "/1/indexes/" + settings.IndexName + "/query")
        {
            Content = new ByteArrayContent(Body(query)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add(CloudSearchRoute.ApiKeyHeader, settings.SearchApiKey);
        request.Headers.Add(CloudSearchRoute.ApplicationIdHeader, settings.ApplicationId);
        return request;
    }

    /// <summary>{"query":"...","hitsPerPage":20}, written as the app's client writes it.</summary>
    static byte[] Body(string query)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("query", query);
            writer.WriteNumber("hitsPerPage", 20);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static List<string> HitIds(HttpResponseMessage response)
    {
        using var body = JsonDocument.Parse(response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
        return body.RootElement.GetProperty("hits").EnumerateArray().Select(h => h.GetProperty("objectID").GetString()!).ToList();
    }

    /// <summary>The caught-up index, reached through the web layer as the app reaches it.</summary>
    static void Steady(string directory)
    {
        using var host = new HeadlessHost(seed: 9);
        using var cloud = CloudApp.Create(AppCloud.Options(host.Engine, directory, null) with { Log = new QuietLog() });
        cloud.Search.CatchUp();
        host.Engine.Routes.Add(cloud.SearchRoute.Host, cloud.SearchRoute.Handler);
        var client = host.Engine.Routes.Client;

        List<string> Hits(string query)
        {
            using var request = Request(cloud, query);
            using var response = client.SendAsync(request).GetAwaiter().GetResult();
            return HitIds(response);
        }
        var hits = Queries.ToDictionary(q => q, q => Hits(q).Count);
        var i = 0;
        var stats = Stats.Measure(() => Hits(Queries[i++ % Queries.Length]), warmup: 200, runs: 2000);
        Console.WriteLine($"  caught up: request to hits (20 per page), {Queries.Length} queries in turn: median {stats.Median / 1000:F2} ms, p95 {stats.P95 / 1000:F2} ms (target under 5 ms)");
        foreach (var query in Queries)
        {
            var one = Stats.Measure(() => Hits(query), warmup: 10, runs: 60);
            Console.WriteLine($"    {query,-14} {hits[query],3} hits   median {one.Median / 1000:F2} ms, p95 {one.P95 / 1000:F2} ms");
        }
    }

    sealed class QuietLog : ICloudLog
    {
        public void Warning(string message) { }
    }
}
