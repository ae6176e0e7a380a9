/*
 * Fills a store through the bare back end, closes it, and opens it again as an app whose search
 * index must then take in the posts. While a background thread watches for the index to catch up,
 * Report runs each operation on the calling thread and passes its times to Print. The app is
 * closed before the cold opens are measured on the same directory. The synchronization context is
 * cleared for the whole run and put back at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Kivo.App.cloud.wiring;
using Kivo.Services.Cloud;
using Kivo.Services.Cloud.Backend;

namespace Kivo.Bench;

/// <summary>
/// The local cloud on a store of 10,000 posts written before any app opened it: the blog feed
/// query (10 newest with a tag, then the next page), a merge write of a user document and searches,
/// while the search index takes the posts in, and the cold open of the database, beside a plain
/// SQLite point read as the baseline of this machine. Prints results; asserts nothing.
/// Arguments: [--posts N] [--iterations N] [--text-bytes N] (each language's text of a post) [--keep DIR].
/// </summary>
public static class CloudBench
{
    /// <summary>
    /// The feed query asks for CAT_CARE, so that tag has to stay in this list.
    /// </summary>
    static readonly string[] Tags = { "CAT_BREEDS", "CAT_BEHAVIOR", "CAT_OF_THE_WEEK", "CAT_CARE", "FUN_&_GAMES" };
    /// <summary>
    /// Each text is stored once per language, so the default text of 492 characters, with its
    /// four-character prefix, makes 14 × 496 = 6,944 characters a post.
    /// </summary>
    static readonly string[] Languages = { "de", "en", "es", "fr", "id", "it", "nl", "pl", "pt", "ru", "th", "tr", "uk", "ja" };

    public static void Run(string[] args)
    {
        var posts = Option(args, "--posts", 10_000);
        var iterations = Option(args, "--iterations", 500);
        var textBytes = Option(args, "--text-bytes", DefaultText.Length);
        // A directory given with --keep is used as it is and left in place at the end; without
        // one, a temporary directory is made and deleted.
        var keep = args.SkipWhile(a => a != "--keep").Skip(1).FirstOrDefault();
        var directory = keep ?? Path.Combine(Path.GetTempPath(), "kivo-cloud-bench-" + Guid.NewGuid().ToString("N"));
        var previousContext = SynchronizationContext.Current;
        // Without a context the calls complete synchronously, so the timings are the back end's own.
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            Console.WriteLine($"cloud bench: {posts} posts, {iterations} iterations, texts of {textBytes} bytes, in {directory}");
            var fill = Stopwatch.StartNew();
            // The back end is closed before the size is read and before the app opens the same
            // directory.
            using (var backend = CloudBackend.Open(directory))
                Fill(backend, posts, Text(textBytes));
            Console.WriteLine($"  fill: {fill.Elapsed.TotalMilliseconds:0} ms, database {DatabaseBytes(directory) / 1_048_576.0:0.0} MiB");

            // Started before the app is created, so the catch-up time includes the open itself.
            var sinceOpen = Stopwatch.StartNew();
            using (var app = CloudApp.Create(new CloudOptions { CloudDirectory = directory, Rules = AppCloudRules.Instance }))
            {
                // The posts were written before any app opened the cloud: its search index takes them in meanwhile.
                var caughtUp = -1.0;
                // Polls every 20 ms, so the time can come out late by about that much. The value
                // is read only after Join, which guarantees that the thread has written it.
                var watcher = new Thread(() =>
                {
                    while (!app.Search.IsCaughtUp) Thread.Sleep(20);
                    caughtUp = sinceOpen.Elapsed.TotalSeconds;
                }) { IsBackground = true };
                watcher.Start();
                var uid = app.Auth.SignInAnonymouslyAsync().GetAwaiter().GetResult().User.UserId;
                var blogs = app.Firestore.Collection("blogs");
                Query Feed() => blogs.WhereArrayContains("tags", "CAT_CARE").OrderByDescending("dateCreated").Limit(10);

                // The index wraps round when there are more iterations than posts, and the
                // five-digit format must match the one in Fill: 7 reads blogs/post00007.
                Report("baseline: SQLite point read", iterations, i =>
                    app.Backend.AdminGetDocument("blogs/post" + (i % posts).ToString("00000", CultureInfo.InvariantCulture)));
                Report("feed: first page (10 newest with a tag)", iterations, _ =>
                    Feed().GetSnapshotAsync().GetAwaiter().GetResult());
                var first = Feed().GetSnapshotAsync().GetAwaiter().GetResult();
                // The cursor stays the last post of the page fetched above, so each run reads the
                // same second page. That first page must hold at least one post.
                Report("feed: next page (start after)", iterations, _ =>
                    Feed().StartAfter(first.Documents[^1]).GetSnapshotAsync().GetAwaiter().GetResult());
                // The same query as the first-page row, so the difference between the two is the
                // cost of filling the models.
                Report("feed: first page and conversion to models", iterations, _ =>
                {
                    foreach (var document in Feed().GetSnapshotAsync().GetAwaiter().GetResult().Documents) document.ConvertTo<BenchPost>();
                });
                var user = app.Firestore.Collection("users").Document(uid);
                Report("merge write of the user document", iterations, i =>
                    user.SetAsync(UserFields(i), SetOptions.MergeAll).GetAwaiter().GetResult());
                // The word comes from the default text, which starts every post's body; the typo
                // in the next row swaps two letters of "places" from the same sentence.
                Report("search: a word of every post (\"cats\")", iterations, _ => app.Search.Query("cats", 20, 0));
                Report("search: a typo (\"plaecs\")", iterations, _ => app.Search.Query("plaecs", 20, 0));
                // Taken before Join, so that waiting for the index does not count as time the rows
                // ran.
                var measured = sinceOpen.Elapsed.TotalSeconds;
                watcher.Join();
                Console.WriteLine($"  search index: caught up {caughtUp:0.0} s after the open; the rows above ran until {measured:0.0} s after it"
                    + (caughtUp > measured ? " (all during the catch-up)" : ""));
            }

            var opens = new List<double>();
            // The app's using block has ended by now, so it no longer holds the database open.
            for (var i = 0; i < 20; i++) opens.Add(CloudBackend.MeasureOpen(directory).TotalMilliseconds);
            Print("cold open of the database", opens);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            if (keep is null)
            {
                try { Directory.Delete(directory, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    static readonly string DefaultText = string.Concat(Enumerable.Repeat("Cats like warm places and quiet corners. ", 12));

    /// <summary>
    /// Repeats once more than the division gives, then cuts: 1000 / 492 is 2, so three copies make
    /// 1,476 characters, cut to 1000. The text is plain ASCII, so characters and bytes agree.
    /// </summary>
    static string Text(int bytes) => string.Concat(Enumerable.Repeat(DefaultText, bytes / DefaultText.Length + 1))[..bytes];

    /// <summary>The database with its write-ahead log, as it lies on disk.</summary>
    static long DatabaseBytes(string directory) =>
        new DirectoryInfo(directory).GetFiles(CloudBackend.DatabaseFileName + "*").Sum(f => f.Length);

    static void Fill(CloudBackend backend, int count, string text)
    {
        // The fixed seed gives the same posts on every run with the same arguments. The draws
        // share one sequence, so adding or moving one changes all that follow.
        var random = new Random(7);
        var start = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        const int batch = 500;
        // Writes in batches, so only one batch of documents is held at a time: 1,200 posts go as
        // 500, 500 and 200.
        for (var from = 0; from < count; from += batch)
        {
            var documents = new List<KeyValuePair<string, IDictionary<string, object?>>>();
            for (var i = from; i < Math.Min(count, from + batch); i++)
            {
                var tags = new List<object?> { Tags[random.Next(Tags.Length)] };
                // A third of the posts draw a second tag, which Distinct drops if it repeats the
                // first. About 25% of posts therefore carry any given tag.
                if (random.Next(3) == 0) tags.Add(Tags[random.Next(Tags.Length)]);
                // Dates lie i * 3 plus 0 to 2 hours after the start: post 1 at 3 to 5, post 2 at 6
                // to 8. They never tie and rise with the number, so the newest posts are the
                // highest numbered.
                documents.Add(new("blogs/post" + i.ToString("00000", CultureInfo.InvariantCulture), new Dictionary<string, object?>
                {
                    ["dateCreated"] = CloudTimestamp.FromDateTime(start.AddHours(i * 3 + random.Next(3))),
                    ["imageUrl"] = $"blog/post{i}/cover.jpg",
                    ["rating"] = Math.Round(3 + random.NextDouble() * 2, 1),
                    ["timeToRead"] = $"{2 + random.Next(8)} min",
                    ["type"] = random.Next(10) == 0 ? "CAT_OF_WEEK" : "ARTICLE",
                    ["tags"] = tags.Distinct().ToList(),
                    ["title"] = Texts("Title of post " + i),
                    ["subtitle"] = Texts("A short line under post " + i),
                    ["text"] = Texts(text),
                    ["photos"] = new List<object?> { $"blog/post{i}/1.jpg", $"blog/post{i}/2.jpg" },
                    ["reactions"] = new Dictionary<string, object?> { ["hearts"] = random.Next(100), ["likes"] = random.Next(100), ["smiles"] = random.Next(100) },
                }));
            }
            backend.AdminSetDocuments(documents);
        }
    }

    static Dictionary<string, object?> Texts(string text) => Languages.ToDictionary(l => l, l => (object?)(l + ": " + text));

    /// <summary>
    /// The name and version change with i, so successive merges do not write identical values.
    /// </summary>
    static Dictionary<string, object?> UserFields(int i) => new()
    {
        ["catName"] = "Pepper " + i,
        ["age"] = "Adult",
        ["catNeedsType"] = new List<object?> { "Play", "Calm" },
        ["personalities"] = new List<object?> { "Curious" },
        ["activities"] = new List<object?> { "Chasing", "Napping" },
        ["funFacts"] = "Sleeps in the sink",
        ["profilePhotoStoragePath"] = "",
        ["updatedAt"] = FieldValue.ServerTimestamp,
        ["appVersion"] = "1.0." + i,
    };

    /// <summary>
    /// Runs up to 50 untimed rounds first, then counts from 0 again, so the operation must bear
    /// being repeated with the same number.
    /// </summary>
    static void Report(string name, int iterations, Action<int> operation)
    {
        for (var i = 0; i < Math.Min(50, iterations); i++) operation(i);
        var times = new List<double>(iterations);
        var watch = new Stopwatch();
        for (var i = 0; i < iterations; i++)
        {
            watch.Restart();
            operation(i);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Print(name, times);
    }

    static void Print(string name, List<double> times)
    {
        times.Sort();
        // Nearest rank on the sorted times: of 20, the median is index 9 and p95 is index 18. The
        // list needs at least one time.
        double At(double q) => times[Math.Min(times.Count - 1, (int)Math.Ceiling(q * times.Count) - 1)];
        Console.WriteLine($"  {name,-44} median {At(0.5),7:0.000} ms   p95 {At(0.95),7:0.000} ms   (n={times.Count})");
    }

    static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        // A name that is missing, stands last or is followed by something other than an integer
        // gives the fallback instead of an error.
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
    }

    /// <summary>
    /// The property names repeat, letter for letter, the field names that Fill writes; keep the two
    /// in step.
    /// </summary>
    [CloudData]
    sealed class BenchPost
    {
        [CloudProperty] public CloudTimestamp dateCreated { get; set; }
        [CloudProperty] public string? imageUrl { get; set; }
        [CloudProperty] public float rating { get; set; }
        [CloudProperty] public string? timeToRead { get; set; }
        [CloudProperty] public string? type { get; set; }
        [CloudProperty] public Dictionary<string, string>? title { get; set; }
        [CloudProperty] public Dictionary<string, string>? subtitle { get; set; }
        [CloudProperty] public Dictionary<string, string>? text { get; set; }
        [CloudProperty] public List<string>? photos { get; set; }
        [CloudProperty] public Dictionary<string, int>? reactions { get; set; }
    }
}
