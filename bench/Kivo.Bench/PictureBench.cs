/*
 * Measures how much resident memory the app's pictures take and how much of it stays behind. Run
 * starts Trips and then Blog; each makes its own headless host, temporary folder and cloud through
 * SeededCloud, so the two share no engine state. Both take their marks with SettledMb, which lets
 * frames and collections run before it reads the process. Blog leaves the scrolling to ScrollFeed,
 * which returns plain figures only, and compares Mappings snapshots taken around the visit to show
 * where growth lies. The finer breakdowns are read from /proc and come out as zero or empty where
 * it is missing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kivo.App.blog;
using Kivo.App.cloud.wiring;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Hosting;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// The memory pictures hold. Blog: a feed of posts with a large photo each (drawn here, every one
/// different), scrolled from its top to its end at 1080x1920, headless raster, with the process's
/// resident memory before, at its peak and after the page is gone. Trips: Home, a round, Home
/// again, many times, with the resident memory at each return to Home.
/// Arguments: [posts] [trips] (defaults 240 and 50); "blog [posts]" or "trips [trips]" runs one part.
/// The trips run first, so that they start from a process the blog has not grown.
/// </summary>
public static class PictureBench
{
    const int Width = 1080, Height = 1920;
    /// <summary>
    /// Decoded at four bytes a pixel, one such photo takes 1600 x 1200 x 4 = 7,680,000 bytes, about
    /// 7.3 MB.
    /// </summary>
    const int PhotoWidth = 1600, PhotoHeight = 1200;

    // PICTURES_TRACE=N prints the memory every N frames (of five) of the scroll, and at every tenth trip.
    static readonly int TraceEvery = int.TryParse(Environment.GetEnvironmentVariable("PICTURES_TRACE"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
        ? (n + 4) / 5 * 5 : int.MaxValue;

    public static void Run(string[] args)
    {
        // With a part's name in front, the name is skipped and its number becomes index 0; without
        // one, posts are at 0 and trips at 1. So "trips 20" runs 20 trips and no blog, while "100
        // 20" runs 20 trips and then 100 posts.
        var part = args.Length > 0 && args[0] is "blog" or "trips" ? args[0] : null;
        var numbers = part is null ? args : args.Skip(1).ToArray();
        // Missing, unreadable, zero or negative numbers take the fallback, so both parts can count
        // on at least one post or trip.
        int Number(int at, int fallback) =>
            numbers.Length > at && int.TryParse(numbers[at], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
        if (part is null or "trips") Trips(part is null ? Number(1, 50) : Number(0, 50));
        if (part is null or "blog") Blog(Number(0, 240));
    }

    static double ResidentMb()
    {
        // A Process object keeps the figures it first read, so a new one is made for each reading.
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }

    /// <summary>Of the resident memory, the part backed by files (the cloud's database read through a map, the program's code), in MB; 0 where unknown.</summary>
    static double FileBackedMb()
    {
        try
        {
            // The line holds a label, a number in kB and the unit, so the second piece is the
            // number: 20480 becomes 20 MB. A missing /proc raises an IOException and ends as 0.
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("RssFile:", StringComparison.Ordinal));
            return line is null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { return 0; }
    }

    // The trend of the samples after the first return (index 1 on), which single samples' swings hide.
    static double Slope(List<double> atHome)
    {
        // Ordinary least squares over (trip, MB). For samples 300, 320, 322, 324 the points are
        // (1, 320), (2, 322), (3, 324); the sums are 4 over 2, a slope of 2 MB a trip. The jump
        // from 300 is left out. With fewer than two points the divisor would be zero, so the
        // result is 0.
        var points = Enumerable.Range(1, Math.Max(0, atHome.Count - 1)).Select(i => (X: (double)i, Y: atHome[i])).ToList();
        if (points.Count < 2) return 0;
        var (mx, my) = (points.Average(p => p.X), points.Average(p => p.Y));
        return points.Sum(p => (p.X - mx) * (p.Y - my)) / points.Sum(p => (p.X - mx) * (p.X - mx));
    }

    /// <summary>
    /// Resident memory after things have calmed down: frames let the engine finish its own work, a
    /// collection finds dead objects, and the wait lets their finalizers release native memory.
    /// Objects with finalizers outlive the collection that finds them, hence the repeats and the
    /// last Collect. Each call also advances the host by 15 frames.
    /// </summary>
    static double SettledMb(HeadlessHost host)
    {
        for (var i = 0; i < 3; i++)
        {
            host.RunFrames(5);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        GC.Collect();
        return ResidentMb();
    }

    /// <summary>A photo of its own for the i-th post: a gradient, rings and stripes in colours of the post's number.</summary>
    static byte[] Photo(int i)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(PhotoWidth, PhotoHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // 37 and 360 share no factor, so the hue repeats only after 360 posts; the ring
            // positions below shift with i as well.
            var hue = i * 37 % 360;
            using var background = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(PhotoWidth, PhotoHeight),
                    new[] { SKColor.FromHsv(hue, 60, 90), SKColor.FromHsv((hue + 120) % 360, 70, 60) }, SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, PhotoWidth, PhotoHeight, background);
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18 };
            for (var k = 0; k < 12; k++)
            {
                ring.Color = SKColor.FromHsv((hue + k * 29) % 360, 80, 95).WithAlpha(180);
                canvas.DrawCircle(200 + (k * 131 + i * 17) % 1200, 150 + (k * 89 + i * 23) % 900, 60 + k * 11, ring);
            }
        }
        // The picture gets a copy with pixels of its own, so destroying it in the finally and
        // disposing the bitmap at the end of the method do not touch the same buffer. The canvas
        // is already disposed here, so the drawing is complete.
        var picture = Picture.FromBitmap(bitmap.Copy());
        try { return ImageCodec.EncodeJpeg(picture); }
        finally { picture.Destroy(); }
    }

    /// <summary>
    /// Builds the cloud in the given directory, fills it, hooks it into the engine and signs in.
    /// The caller owns the result and disposes it. Both callers do this before AppScenes.Compose.
    /// </summary>
    static CloudApp SeededCloud(HeadlessHost host, string directory, int posts)
    {
        var engine = host.Engine;
        var settings = new AppSettings();
        var cloud = CloudApp.Create(AppCloud.Options(engine, directory, null) with { SeedDirectory = settings.CloudSeedDirectory });
        var seeds = BlogBench.SeedPosts();
        // The object's path must equal the imageUrl set on the document below, or the post points
        // at no photo; number 7 gives blog/bench-007/photo.jpg in both.
        for (var i = 0; i < posts; i++)
            cloud.Backend.AdminPutObject($"blog/bench-{i:000}/photo.jpg", Photo(i));
        cloud.Backend.AdminSetDocuments(Enumerable.Range(0, posts).Select(i =>
        {
            // The seed posts are reused in turn, and the index passed to Variant, the image path
            // and the date set the copies apart. Dates step by 600, so no two posts share one.
            var post = BlogBench.Variant(seeds[i % seeds.Count], i);
            post["imageUrl"] = $"blog/bench-{i:000}/photo.jpg";
            post["dateCreated"] = new CloudTimestamp(1_900_000_000 + i * 600L, 0);
            return new KeyValuePair<string, IDictionary<string, object?>>("blogs/bench-" + i.ToString("000", CultureInfo.InvariantCulture), post);
        }));
        AppRun.Of(engine).Cloud = cloud;
        engine.Routes.Add(cloud.StorageRoute.Host, cloud.StorageRoute.Handler);
        engine.Routes.Add(cloud.SearchRoute.Host, cloud.SearchRoute.Handler);
        var signIn = cloud.Auth.SignInAnonymouslyAsync();
        // The host does the waiting, instead of the thread blocking on the task.
        host.WaitUntil(() => signIn.IsCompleted);
        return cloud;
    }

    // ---- the blog ----

    static void Blog(int posts)
    {
        // The random suffix gives each run an empty folder, so no earlier run's cloud data is
        // picked up.
        var directory = Path.Combine(Path.GetTempPath(), "kivo-bench-pictures-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(seed: 6, Width, Height);
            using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var cloud = SeededCloud(host, directory, posts);
            var engine = host.Engine;
            // KC_BUDGET sets the picture cache's budget in bytes; the default, 100663296, is 96
            // MB. Text that is not a whole number makes Parse throw.
            var assets = AppScenes.Compose(engine, new AppSettings { PictureCacheBytes = long.Parse(Environment.GetEnvironmentVariable("KC_BUDGET") ?? "100663296", CultureInfo.InvariantCulture) });
            // A scene with nothing but a canvas: every mark of this part is taken on it except
            // those inside ScrollFeed, so that the marks differ by what stayed in memory and not
            // by what is on screen.
            engine.Scenes.Register("Empty", _ => UIFactory.CreateCanvas("Empty"));
            engine.Scenes.LoadImmediately("Empty");
            var cold = SettledMb(host);
            var mapsCold = Mappings.Read();
            // The program shows Home before anybody opens the blog: the code, libraries and fonts
            // that drawing it brings in are the process's before the blog's first visit, so the
            // mark is taken after a look at Home, back on an empty screen.
            engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
            for (var i = 0; i < 120; i++)
            {
                host.RunFrame();
                engine.Renderer.Render(surface.Canvas, Width, Height);
                surface.Canvas.Flush();
            }
            engine.Scenes.LoadImmediately("Empty");
            // What Home left free goes back as the blog's leaving gives its own back, so both marks are alike.
            host.RunFrame();
            // The aggressive mode is accepted only for the highest generation with blocking and
            // compacting on; it asks the collector to hand back as much memory as it can.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Kivo.Engine.Core.NativeHeap.Trim();
            var before = SettledMb(host);
            var filesBefore = FileBackedMb();
            var nativeBefore = NativeMemory.Describe();
            var mapsBefore = Mappings.Read();

            var run = ScrollFeed(host, surface, assets, posts);
            var (peak, peakFrame, managedAtPeak, filesAtPeak, nativeAtPeak) = (run.Peak, run.PeakFrame, run.ManagedAtPeak, run.FilesAtPeak, run.NativeAtPeak);
            var (cards, frames, during, duringManaged, nativeDuring, kept, keptMb) = (run.Cards, run.Frames, run.During, run.DuringManaged, run.NativeDuring, run.Kept, run.KeptMb);
            // Leaving the scene must come before the last marks: what is still resident beyond
            // "before" is then what the visit left behind, and not the page itself.
            engine.Scenes.LoadImmediately("Empty");
            var after = SettledMb(host);
            var nativeAfter = NativeMemory.Describe();
            var mapsAfter = Mappings.Read();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pictures: blog at {Width}x{Height}, {cards} cards of {PhotoWidth}x{PhotoHeight} photos scrolled to the end in {frames} frames ({run.Seconds:0} s)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  resident memory: before {before:0} MB, peak {peak:0} MB (of which the managed heap's committed {managedAtPeak:0} MB, file-backed {filesAtPeak:0} MB; file-backed before {filesBefore:0} MB), at the end of the feed {during:0} MB, after leaving it {after:0} MB ({after - before:+0;-0} MB); managed heap at the end of the feed {duringManaged:0} MB, {kept} pictures kept ({keptMb:0} MB)"));
            Console.WriteLine("  before: " + nativeBefore);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  at the peak (frame {peakFrame}): ") + nativeAtPeak);
            Console.WriteLine("  at the end of the feed: " + nativeDuring);
            Console.WriteLine("  after leaving it: " + nativeAfter);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  before Home was drawn: {cold:0} MB; after leaving the blog {after - cold:+0;-0} MB from there"));
            Console.WriteLine("  resident by mapping, before Home was drawn -> before the blog (MB):");
            foreach (var line in Mappings.Compare(mapsCold, mapsBefore)) Console.WriteLine("    " + line);
            Console.WriteLine("  resident by mapping, before the blog -> after leaving it (MB):");
            foreach (var line in Mappings.Compare(mapsBefore, mapsAfter)) Console.WriteLine("    " + line);
        }
        finally
        {
            // The usings inside the try have ended by now, so the cloud and the host are disposed
            // before their folder is deleted. If deleting still fails with an IOException the
            // folder stays, and the results already printed stand.
            try { Directory.Delete(directory, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Holds numbers and strings only, so that handing it to Blog keeps no card, picture or page
    /// alive.
    /// </summary>
    sealed record Scrolled(double Peak, int PeakFrame, double ManagedAtPeak, double FilesAtPeak, string NativeAtPeak, int Cards, int Frames, double Seconds,
        double During, double DuringManaged, string NativeDuring, int Kept, double KeptMb);

    /// <summary>
    /// The blog's page in a scene of its own, scrolled to its end. Apart from the caller, so that
    /// nothing of the page stays referenced from the bench once its scene is left.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static Scrolled ScrollFeed(HeadlessHost host, SKSurface surface, SharedAssets assets, int posts)
    {
        var engine = host.Engine;
        BlogPage.Parts? page = null;
        engine.Scenes.Register("PictureBench", _ =>
        {
            var canvas = UIFactory.CreateCanvas("Home");
            var rect = UIFactory.CreateRect(canvas.Node, "BlogPage");
            UIFactory.Stretch(rect);
            page = BlogPage.Build(rect.Node, new BlogDependencies(assets.BlogDataList, assets.ImageLoader, assets.AlgoliaConfig,
                assets.LoadingRequester, assets.AdViewRequester, assets.Settings.PicturesDirectory, AdsShell.BannerSortOrder + 1));
        });
        // The factory above has to run within this call, since page is read on the next line.
        engine.Scenes.LoadImmediately("PictureBench");
        var feed = page!.Feed;
        var scroll = feed.scrollRect!;
        var content = scroll.Content!;
        // The starting level counts as the first peak. If no sample rises above it, the figures
        // that go with the peak stay 0 and empty.
        var peak = ResidentMb();
        var managedAtPeak = 0.0;
        var filesAtPeak = 0.0;
        var nativeAtPeak = "";
        var peakFrame = 0;
        var watch = Stopwatch.StartNew();
        var y = 0f;
        var frames = 0;
        // Down the feed at a quick finger's speed, paging on as the end comes near, until every post is in and seen.
        while (watch.Elapsed.TotalSeconds < 600)
        {
            var view = (scroll.Viewport ?? scroll.LayoutRect).ScreenRect;
            // How far the content can move: its height less the visible height, the latter scaled
            // from pixels to units (a factor of 1 while Height is 1920). Content 10,000 high in a
            // view of 1,700 gives 8,300, and content shorter than the view gives 0. It is worked
            // out again each frame because the content grows as cards arrive.
            var range = Math.Max(0, content.Size.Y - view.Height * 1920f / Height);
            // 96 units a frame and never past the end, so a range of 8,300 takes 87 frames.
            y = Math.Min(range, y + 96);
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
            // The position is set by hand, so speed left in the scroll view must not add to it.
            scroll.Velocity = Vector2.Zero;
            host.RunFrame();
            engine.Renderer.Render(surface.Canvas, Width, Height);
            surface.Canvas.Flush();
            frames++;
            if (frames % 5 == 0)
            {
                var now = ResidentMb();
                if (frames % TraceEvery == 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    frame {frames}: {now:0} MB, {feed.Cards.Count} cards, {assets.ImageLoader.Cache.Count} kept ({assets.ImageLoader.Cache.UsedBytes / 1048576.0:0} MB); ") + NativeMemory.Describe());
                // The breakdown is read only when a new peak is found, which keeps the ordinary
                // samples cheap, and it describes the same moment as the peak.
                if (now > peak) (peak, managedAtPeak, filesAtPeak, nativeAtPeak) = (now, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, FileBackedMb(), NativeMemory.Describe());
                // Relies on the line above having raised peak to now. An equal later reading moves
                // the frame number on too.
                if (now >= peak) peakFrame = frames;
            }
            // Asks for the next page only at the end of what is loaded and while no other load is
            // under way. The task is not awaited: the frames of this loop carry it on, and
            // IsLoading holds back a second request meanwhile.
            if (!feed.IsLoading && y >= range && feed.Cards.Count < posts && feed.HasMoreData) _ = feed.FetchBlogsData(isInitialLoad: false);
            // Ends at the bottom once nothing is loading and either all posts are in or the feed
            // has no more; failing that, the time limit of the loop ends it.
            if (y >= range && !feed.IsLoading && (feed.Cards.Count >= posts || !feed.HasMoreData)) break;
        }
        // Let the last pictures arrive and be drawn.
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
            engine.Renderer.Render(surface.Canvas, Width, Height);
            surface.Canvas.Flush();
        }
        // One more reading after the loop may raise the peak; the frame number and the breakdown
        // still belong to the highest sample taken inside the loop.
        peak = Math.Max(peak, ResidentMb());
        var cards = feed.Cards.Count;
        // Taken while the page is still on screen, so it counts what the feed and the picture
        // cache hold at the end. GetTotalMemory can skip a collection of its own because this call
        // has just made several.
        var during = SettledMb(host);
        var duringManaged = GC.GetTotalMemory(false) / 1048576.0;
        var nativeDuring = NativeMemory.Describe();
        var cache = assets.ImageLoader.Cache;
        // The scene's factory keeps what it captured: the page goes with its scene, as in the program.
        page = null;
        return new Scrolled(peak, peakFrame, managedAtPeak, filesAtPeak, nativeAtPeak, cards, frames, watch.Elapsed.TotalSeconds,
            during, duringManaged, nativeDuring, cache.Count, cache.UsedBytes / 1048576.0);
    }

    // ---- Home and rounds ----

    static void Trips(int trips)
    {
        var directory = Path.Combine(Path.GetTempPath(), "kivo-bench-pictures-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(seed: 7, Width, Height);
            using var cloud = SeededCloud(host, directory, 40);
            var engine = host.Engine;
            var assets = AppScenes.Compose(engine, new AppSettings());
            var data = assets.GameData;
            data.GameType = assets.Game(Kivo.App.content.GameContent.NeonBug);
            data.CharacterNumber = 5;
            data.CharacterSpeed = 3;
            // Two series with one entry a trip: atHome after a fixed number of frames,
            // withPictures once the card pictures have been decoded.
            var atHome = new List<double>();
            var withPictures = new List<double>();
            var nativeAtFirstReturn = "";
            // Home is visited trips + 1 times with a round between visits: 50 trips give samples 0
            // to 50, where 0 comes before any round. At least one trip is guaranteed by Run, so
            // index 1, the base of the differences printed below, exists.
            for (var trip = 0; trip <= trips; trip++)
            {
                engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
                host.RunFrames(120);
                atHome.Add(SettledMb(host));
                // Home's card pictures still decoding swing the sample by their buffers: once they
                // have all come (decodes take real time, which idle headless frames hardly do; at most
                // ten seconds), the sample shows what stays.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (assets.ImageLoader.SquaresUnderWay > 0 && waited.Elapsed.TotalSeconds < 10)
                {
                    // Sleeping gives the decoders on other threads real time, and the frame lets
                    // the engine take in what they finished.
                    Thread.Sleep(10);
                    host.RunFrame();
                }
                withPictures.Add(SettledMb(host));
                if (trip == 1) nativeAtFirstReturn = NativeMemory.Describe();
                if (TraceEvery < int.MaxValue && trip % 10 == 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    trip {trip}: {atHome[^1]:0} MB; ") + NativeMemory.Describe());
                // Leaves before another round starts, so the last sample is taken at Home like the
                // others.
                if (trip == trips) break;
                engine.Scenes.LoadImmediately(SceneName.GAME_SCENE);
                host.RunFrames(120);
            }
            // Prints every tenth sample plus the first return and the last: 50 trips show 0, 1,
            // 10, 20, 30, 40 and 50.
            var samples = string.Join(", ", Enumerable.Range(0, atHome.Count).Where(i => i % 10 == 0 || i == 1 || i == atHome.Count - 1)
                .Select(i => string.Create(CultureInfo.InvariantCulture, $"{i}: {atHome[i]:0}")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pictures: {trips} trips Home -> a round -> Home at {Width}x{Height}: resident memory (MB) at Home after each number of trips {samples}; first {atHome[0]:0} MB, last {atHome[^1]:0} MB ({atHome[^1] - atHome[1]:+0;-0} MB since the first return, {Slope(atHome):+0.00;-0.00} MB a trip by least squares from the first return)"));
            var settled = string.Join(", ", Enumerable.Range(0, withPictures.Count).Where(i => i % 10 == 0 || i == 1 || i == withPictures.Count - 1)
                .Select(i => string.Create(CultureInfo.InvariantCulture, $"{i}: {withPictures[i]:0}")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  once Home's pictures have come: {settled}; {withPictures[^1] - withPictures[1]:+0;-0} MB since the first return, {Slope(withPictures):+0.00;-0.00} MB a trip"));
            Console.WriteLine("  at the first return: " + nativeAtFirstReturn);
            Console.WriteLine("  at the last: " + NativeMemory.Describe());
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>
/// The resident memory by what is mapped (/proc/self/smaps): the program's assemblies, native
/// libraries, fonts, the database, jitted code, the C heap's break and anonymous memory (the
/// managed heap, the C heap's other arenas, thread stacks), with the mappings that grew most.
/// </summary>
static class Mappings
{
    /// <summary>
    /// Kinds and Names split the same resident megabytes in two ways, by category and by file name.
    /// Threads keeps repeated names, which Compare relies on for counting.
    /// </summary>
    public sealed record Snapshot(Dictionary<string, double> Kinds, Dictionary<string, double> Names, List<string> Threads, double ManagedCommitted, double ManagedLive);

    /// <summary>
    /// The first matching arm wins, so the special names stand before the general ones: "[heap]"
    /// has to precede the arm that returns other bracketed names as they are. Libraries and
    /// databases are matched anywhere in the name because a suffix may follow, as in libc.so.6.
    /// </summary>
    static string KindOf(string name) => name switch
    {
        "" => "anonymous (managed heap, C heap arenas, stacks)",
        _ when name.Contains("doublemapper", StringComparison.Ordinal) => "jitted code (shared)",
        _ when name.EndsWith(".dll", StringComparison.Ordinal) => "assemblies (.dll)",
        _ when name.Contains(".so", StringComparison.Ordinal) => "native libraries (.so)",
        _ when name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) => "fonts",
        _ when name.Contains(".db", StringComparison.Ordinal) => "database",
        "[heap]" => "C heap (break)",
        _ when name.StartsWith('[') => name,
        _ => "other files",
    };

    public static Snapshot Read()
    {
        var kinds = new Dictionary<string, double>(StringComparer.Ordinal);
        var names = new Dictionary<string, double>(StringComparer.Ordinal);
        try
        {
            var name = "";
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A mapping's header starts with a hex address range, while the lines under it are
                // fields. Some field names also begin with a hex letter, such as Anonymous, so the
                // dash and the missing kB ending are checked too.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal) && !line.EndsWith(" kB", StringComparison.Ordinal))
                {
                    // Range, rights, offset, device and inode come before the path. A limit of six
                    // pieces keeps a path with spaces whole, and five pieces mean an anonymous
                    // mapping.
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length > 5 ? parts[5].Trim() : "";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var mb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                    var kind = KindOf(name);
                    // An Rss line belongs to the last header seen. A file is usually mapped in
                    // several pieces, so the sizes are added up: 2048 kB and 1024 kB of one
                    // library become 3 MB.
                    kinds[kind] = kinds.GetValueOrDefault(kind) + mb;
                    var key = name.Length == 0 ? "(anonymous)" : Path.GetFileName(name) is { Length: > 0 } f ? f : name;
                    names[key] = names.GetValueOrDefault(key) + mb;
                }
            }
        }
        catch (IOException) { }
        var threads = new List<string>();
        try
        {
            // A thread may end between the listing and the read; the exception then stops the
            // listing and the names gathered so far are kept.
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
                threads.Add(File.ReadAllText(Path.Combine(task, "comm")).Trim());
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        threads.Sort(StringComparer.Ordinal);
        return new Snapshot(kinds, names, threads, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, GC.GetTotalMemory(false) / 1048576.0);
    }

    /// <summary>
    /// Works only from the two finished snapshots, so running it lazily as the caller prints does
    /// not change the figures. A kind or name found in just one of them counts as 0 in the other.
    /// </summary>
    public static IEnumerable<string> Compare(Snapshot before, Snapshot after)
    {
        foreach (var kind in before.Kinds.Keys.Union(after.Kinds.Keys).OrderByDescending(k => after.Kinds.GetValueOrDefault(k) - before.Kinds.GetValueOrDefault(k)))
        {
            var (b, a) = (before.Kinds.GetValueOrDefault(kind), after.Kinds.GetValueOrDefault(kind));
            // Hides a kind that is both small and steady: 0.30 to 0.32 is dropped, while 0.2 to
            // 0.9 and an unchanged 12.0 are shown.
            if (Math.Abs(a - b) < 0.05 && a < 1) continue;
            yield return string.Create(CultureInfo.InvariantCulture, $"{kind}: {b:0.0} -> {a:0.0} ({a - b:+0.0;-0.0})");
        }
        yield return string.Create(CultureInfo.InvariantCulture, $"of the anonymous, the managed heap's committed: {before.ManagedCommitted:0.0} -> {after.ManagedCommitted:0.0} (live {before.ManagedLive:0.0} -> {after.ManagedLive:0.0}); threads {before.Threads.Count} -> {after.Threads.Count}");
        var added = after.Threads.ToList();
        // Remove takes out one occurrence at a time, so repeated names are counted: two workers
        // before and three after leave one. A set difference would leave none.
        foreach (var t in before.Threads) added.Remove(t);
        if (added.Count > 0) yield return "threads that stayed: " + string.Join(", ", added.GroupBy(t => t).Select(g => g.Count() > 1 ? $"{g.Key} x{g.Count()}" : g.Key));
        // Sorted by the size of the change in either direction, so names that shrank are listed
        // too, with a minus sign. Changes under 0.2 MB are dropped and at most 14 names remain.
        var grown = before.Names.Keys.Union(after.Names.Keys)
            .Select(n => (n, d: after.Names.GetValueOrDefault(n) - before.Names.GetValueOrDefault(n)))
            .Where(x => Math.Abs(x.d) >= 0.2).OrderByDescending(x => Math.Abs(x.d)).Take(14);
        yield return "grown most: " + string.Join(", ", grown.Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.n} {x.d:+0.0;-0.0}")));
    }
}
