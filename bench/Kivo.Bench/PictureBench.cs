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
    const int PhotoWidth = 1600, PhotoHeight = 1200;

    // PICTURES_TRACE=N prints the memory every N frames (of five) of the scroll, and at every tenth trip.
    static readonly int TraceEvery = int.TryParse(Environment.GetEnvironmentVariable("PICTURES_TRACE"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
        ? (n + 4) / 5 * 5 : int.MaxValue;

    public static void Run(string[] args)
    {
        var part = args.Length > 0 && args[0] is "blog" or "trips" ? args[0] : null;
        var numbers = part is null ? args : args.Skip(1).ToArray();
        int Number(int at, int fallback) =>
            numbers.Length > at && int.TryParse(numbers[at], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
        if (part is null or "trips") Trips(part is null ? Number(1, 50) : Number(0, 50));
        if (part is null or "blog") Blog(Number(0, 240));
    }

    static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / 1048576.0;
    }

    /// <summary>Of the resident memory, the part backed by files (the cloud's database read through a map, the program's code), in MB; 0 where unknown.</summary>
    static double FileBackedMb()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("RssFile:", StringComparison.Ordinal));
            return line is null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { return 0; }
    }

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
        var picture = Picture.FromBitmap(bitmap.Copy());
        try { return ImageCodec.EncodeJpeg(picture); }
        finally { picture.Destroy(); }
    }

    static CloudApp SeededCloud(HeadlessHost host, string directory, int posts)
    {
        var engine = host.Engine;
        var settings = new AppSettings();
        var cloud = CloudApp.Create(AppCloud.Options(engine, directory, null) with { SeedDirectory = settings.CloudSeedDirectory });
        var seeds = BlogBench.SeedPosts();
        for (var i = 0; i < posts; i++)
            cloud.Backend.AdminPutObject($"blog/bench-{i:000}/photo.jpg", Photo(i));
        cloud.Backend.AdminSetDocuments(Enumerable.Range(0, posts).Select(i =>
        {
            var post = BlogBench.Variant(seeds[i % seeds.Count], i);
            post["imageUrl"] = $"blog/bench-{i:000}/photo.jpg";
            post["dateCreated"] = new CloudTimestamp(1_900_000_000 + i * 600L, 0);
            return new KeyValuePair<string, IDictionary<string, object?>>("blogs/bench-" + i.ToString("000", CultureInfo.InvariantCulture), post);
        }));
        AppRun.Of(engine).Cloud = cloud;
        engine.Routes.Add(cloud.StorageRoute.Host, cloud.StorageRoute.Handler);
        engine.Routes.Add(cloud.SearchRoute.Host, cloud.SearchRoute.Handler);
        var signIn = cloud.Auth.SignInAnonymouslyAsync();
        host.WaitUntil(() => signIn.IsCompleted);
        return cloud;
    }

    // ---- the blog ----

    static void Blog(int posts)
    {
        var directory = Path.Combine(Path.GetTempPath(), "kivo-bench-pictures-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(seed: 6, Width, Height);
            using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var cloud = SeededCloud(host, directory, posts);
            var engine = host.Engine;
            var assets = AppScenes.Compose(engine, new AppSettings { PictureCacheBytes = long.Parse(Environment.GetEnvironmentVariable("KC_BUDGET") ?? "100663296", CultureInfo.InvariantCulture) });
            engine.Scenes.Register("Empty", _ => UIFactory.CreateCanvas("Empty"));
            engine.Scenes.LoadImmediately("Empty");
            var before = SettledMb(host);
            var filesBefore = FileBackedMb();
            var nativeBefore = NativeMemory.Describe();

            BlogPage.Parts page = null!;
            engine.Scenes.Register("PictureBench", _ =>
            {
                var canvas = UIFactory.CreateCanvas("Home");
                var rect = UIFactory.CreateRect(canvas.Node, "BlogPage");
                UIFactory.Stretch(rect);
                page = BlogPage.Build(rect.Node, new BlogDependencies(assets.BlogDataList, assets.ImageLoader, assets.AlgoliaConfig,
                    assets.LoadingRequester, assets.AdViewRequester, assets.Settings.PicturesDirectory, AdsShell.BannerSortOrder + 1));
            });
            engine.Scenes.LoadImmediately("PictureBench");
            var feed = page.Feed;
            var scroll = feed.scrollRect!;
            var content = scroll.Content!;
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
                var range = Math.Max(0, content.Size.Y - view.Height * 1920f / Height);
                y = Math.Min(range, y + 96);
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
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
                    if (now > peak) (peak, managedAtPeak, filesAtPeak, nativeAtPeak) = (now, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, FileBackedMb(), NativeMemory.Describe());
                    if (now >= peak) peakFrame = frames;
                }
                if (!feed.IsLoading && y >= range && feed.Cards.Count < posts && feed.HasMoreData) _ = feed.FetchBlogsData(isInitialLoad: false);
                if (y >= range && !feed.IsLoading && (feed.Cards.Count >= posts || !feed.HasMoreData)) break;
            }
            // Let the last pictures arrive and be drawn.
            for (var i = 0; i < 60; i++)
            {
                host.RunFrame();
                engine.Renderer.Render(surface.Canvas, Width, Height);
                surface.Canvas.Flush();
            }
            peak = Math.Max(peak, ResidentMb());
            var cards = feed.Cards.Count;
            var during = SettledMb(host);
            var duringManaged = GC.GetTotalMemory(false) / 1048576.0;
            var nativeDuring = NativeMemory.Describe();
            var cache = assets.ImageLoader.Cache;
            var (kept, keptMb) = (cache.Count, cache.UsedBytes / 1048576.0);
            engine.Scenes.LoadImmediately("Empty");
            var after = SettledMb(host);
            var nativeAfter = NativeMemory.Describe();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pictures: blog at {Width}x{Height}, {cards} cards of {PhotoWidth}x{PhotoHeight} photos scrolled to the end in {frames} frames ({watch.Elapsed.TotalSeconds:0} s)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  resident memory: before {before:0} MB, peak {peak:0} MB (of which the managed heap's committed {managedAtPeak:0} MB, file-backed {filesAtPeak:0} MB; file-backed before {filesBefore:0} MB), at the end of the feed {during:0} MB, after leaving it {after:0} MB ({after - before:+0;-0} MB); managed heap at the end of the feed {duringManaged:0} MB, {kept} pictures kept ({keptMb:0} MB)"));
            Console.WriteLine("  before: " + nativeBefore);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  at the peak (frame {peakFrame}): ") + nativeAtPeak);
            Console.WriteLine("  at the end of the feed: " + nativeDuring);
            Console.WriteLine("  after leaving it: " + nativeAfter);
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); }
            catch (IOException) { }
        }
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
            var atHome = new List<double>();
            var nativeAtFirstReturn = "";
            for (var trip = 0; trip <= trips; trip++)
            {
                engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
                host.RunFrames(120);
                atHome.Add(SettledMb(host));
                if (trip == 1) nativeAtFirstReturn = NativeMemory.Describe();
                if (TraceEvery < int.MaxValue && trip % 10 == 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    trip {trip}: {atHome[^1]:0} MB; ") + NativeMemory.Describe());
                if (trip == trips) break;
                engine.Scenes.LoadImmediately(SceneName.GAME_SCENE);
                host.RunFrames(120);
            }
            var samples = string.Join(", ", Enumerable.Range(0, atHome.Count).Where(i => i % 10 == 0 || i == 1 || i == atHome.Count - 1)
                .Select(i => string.Create(CultureInfo.InvariantCulture, $"{i}: {atHome[i]:0}")));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pictures: {trips} trips Home -> a round -> Home at {Width}x{Height}: resident memory (MB) at Home after each number of trips {samples}; first {atHome[0]:0} MB, last {atHome[^1]:0} MB ({atHome[^1] - atHome[1]:+0;-0} MB since the first return)"));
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
