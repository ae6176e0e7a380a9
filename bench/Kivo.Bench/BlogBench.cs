using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kivo.App.blog;
using Kivo.App.cloud.wiring;
using Kivo.App.scenes;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// The blog. Search (<see cref="BlogSearchBench"/>): 10,000 posts in 14 languages (the seed's
/// texts, varied), indexed while the feed and searches go on, then searched for words of every
/// language. Feed: the first page of the blog page with its pictures shown, and a 200-card feed
/// scrolled at 1080x1920, headless raster, beside a raw Skia loop that draws the same cards
/// (recorded once from the screen) where the scroll puts them, frame by frame in the same run.
/// Arguments: [posts] [frames] (defaults 10000 and 600), or "search" and the numbers of posts to
/// search at (e.g. search 10000 100000), without the feed.
/// </summary>
public static class BlogBench
{
    const int Width = 1080, Height = 1920;

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "search")
        {
            foreach (var size in args.Skip(1).DefaultIfEmpty("10000")) BlogSearchBench.Run(int.Parse(size, NumberStyles.Integer, CultureInfo.InvariantCulture));
            return;
        }
        var posts = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p > 0 ? p : 10_000;
        var frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : 600;
        BlogSearchBench.Run(posts);
        Feed(frames);
    }

    internal static List<JsonElement> SeedPosts() =>
        Directory.GetFiles(new AppSettings().CloudSeedDirectory!, "*.json").Order(StringComparer.Ordinal)
            .Select(file => JsonDocument.Parse(File.ReadAllText(file)).RootElement.Clone()).ToList();

    /// <summary>A post of the seed, as the i-th of many: its texts with a number woven in, a date of its own.</summary>
    internal static Dictionary<string, object?> Variant(JsonElement seed, int i)
    {
        Dictionary<string, object?> Map(string field) => seed.GetProperty(field).EnumerateObject()
            .ToDictionary(m => m.Name, m => (object?)(m.Value.GetString() + " " + (i % 97).ToString(CultureInfo.InvariantCulture) + (field == "title" ? "" : " #" + i.ToString(CultureInfo.InvariantCulture))));
        return new Dictionary<string, object?>
        {
            ["dateCreated"] = new CloudTimestamp(1_600_000_000 + i * 600L, 0),
            ["imageUrl"] = seed.GetProperty("imageUrl").GetString(),
            ["rating"] = 4.5,
            ["timeToRead"] = "3 min",
            ["type"] = seed.GetProperty("type").GetString(),
            ["tags"] = seed.GetProperty("tags").EnumerateArray().Select(t => (object?)t.GetString()).ToList(),
            ["title"] = Map("title"),
            ["subtitle"] = Map("subtitle"),
            ["text"] = Map("text"),
            ["reactions"] = new Dictionary<string, object?> { ["hearts"] = (long)(i % 50), ["likes"] = 3L, ["smiles"] = 1L },
        };
    }

    // ---- the feed ----

    static void Feed(int frames)
    {
        using var folder = new BenchFolder();
        using var screen = new FeedScreen(folder.Path);
        Console.WriteLine($"feed at {Width}x{Height}, raster: first page with its pictures shown in {screen.FirstPageMs:F0} ms ({screen.FirstPageFrames} frames)");
        screen.LoadAll(200);
        var (app, raw) = screen.Scroll(frames, Math.Max(60, frames / 4));
        Console.WriteLine($"  scrolling {screen.Cards} cards   app  {app.Format("ms")}   raw Skia loop  {raw.Format("ms")}   ratio {app.Median / raw.Median:0.00} (median), {app.P95 / raw.P95:0.00} (p95); engine frame without drawing {screen.Update.Median:F2} ms");
    }

    /// <summary>The blog page on a headless host against a cloud of the seed's posts and as many more.</summary>
    sealed class FeedScreen : IDisposable
    {
        readonly HeadlessHost host = new(seed: 5, Width, Height);
        readonly CloudApp cloud;
        readonly SKSurface surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        BlogPage.Parts page = null!;
        SKPicture? chrome;
        readonly List<(SKPicture Picture, float Top, float Height)> cards = new();
        SKRect viewport;

        public FeedScreen(string directory)
        {
            var engine = host.Engine;
            var settings = new AppSettings();
            cloud = CloudApp.Create(AppCloud.Options(engine, directory, null) with { SeedDirectory = settings.CloudSeedDirectory });
            var seeds = SeedPosts();
            cloud.Backend.AdminSetDocuments(Enumerable.Range(0, 200)
                .Select(i => new KeyValuePair<string, IDictionary<string, object?>>("blogs/more-" + i.ToString("000", CultureInfo.InvariantCulture), Variant(seeds[i % seeds.Count], i))));
            AppRun.Of(engine).Cloud = cloud;
            engine.Routes.Add(cloud.StorageRoute.Host, cloud.StorageRoute.Handler);
            engine.Routes.Add(cloud.SearchRoute.Host, cloud.SearchRoute.Handler);
            var signIn = cloud.Auth.SignInAnonymouslyAsync();
            host.WaitUntil(() => signIn.IsCompleted);
            var assets = AppScenes.Compose(engine, settings);

            var watch = Stopwatch.StartNew();
            var frames = 0;
            engine.Scenes.Register("BlogBench", _ =>
            {
                var canvas = UIFactory.CreateCanvas("Home");
                UIFactory.Stretch(UIFactory.CreateImage(canvas.Node, "Background", KivoColors.VeryLightWhite).LayoutRect);
                var rect = UIFactory.CreateRect(canvas.Node, "BlogPage");
                UIFactory.Stretch(rect);
                page = BlogPage.Build(rect.Node, new BlogDependencies(assets.BlogDataList, assets.ImageLoader, assets.AlgoliaConfig,
                    assets.LoadingRequester, assets.AdViewRequester, assets.Settings.PicturesDirectory, AdsShell.BannerSortOrder + 1));
            });
            engine.Scenes.LoadImmediately("BlogBench");
            while (!(page.Feed.Cards.Count > 0 && !page.Feed.IsLoading && page.Feed.Cards.All(c => c.ImageSprite != null)) && watch.Elapsed.TotalSeconds < 30)
            {
                host.RunFrame();
                host.Engine.Renderer.Render(surface.Canvas, Width, Height);
                frames++;
                Thread.Sleep(0);
            }
            FirstPageMs = watch.Elapsed.TotalMilliseconds;
            FirstPageFrames = frames;
        }

        public double FirstPageMs { get; }
        public int FirstPageFrames { get; }
        public int Cards => page.Feed.Cards.Count;

        /// <summary>The engine's part of the measured frames (events, updates, layout), without drawing.</summary>
        public Stats Update { get; } = new();

        /// <summary>Pages on, as scrolling to the end does, until the feed holds the given number of cards, all with their pictures.</summary>
        public void LoadAll(int count)
        {
            var feed = page.Feed;
            var watch = Stopwatch.StartNew();
            while ((feed.Cards.Count < count || feed.IsLoading || !feed.Cards.All(c => c.ImageSprite != null)) && watch.Elapsed.TotalSeconds < 120)
            {
                if (!feed.IsLoading && feed.Cards.Count < count && feed.HasMoreData) _ = feed.FetchBlogsData(isInitialLoad: false);
                host.RunFrame();
            }
            host.RunFrames(5);
        }

        /// <summary>Engine frames and raw frames, taking turns, the list moving by a steady finger's speed and back.</summary>
        public (Stats App, Stats Raw) Scroll(int frames, int warmup)
        {
            var scroll = page.Feed.scrollRect!;
            var content = scroll.Content!;
            var scale = Height / 1920f;
            var view = (scroll.Viewport ?? scroll.LayoutRect).ScreenRect;
            viewport = SKRect.Create(view.X, Height - view.YMax, view.Width, view.Height);
            Record(content);

            var range = Math.Max(0, content.Size.Y - view.Height / scale);
            const float Speed = 48f;
            var app = new Stats();
            var raw = new Stats();
            var watch = new Stopwatch();
            var canvas = surface.Canvas;
            var y = 0f;
            var direction = 1;
            for (var i = 0; i < warmup + frames; i++)
            {
                y += direction * Speed;
                if (y > range || y < 0) { direction = -direction; y = Math.Clamp(y, 0, range); }
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
                scroll.Velocity = Vector2.Zero;

                watch.Restart();
                host.RunFrame();
                var updateMs = watch.Elapsed.TotalMilliseconds;
                host.Engine.Renderer.Render(canvas, Width, Height);
                canvas.Flush();
                var appMs = watch.Elapsed.TotalMilliseconds;

                watch.Restart();
                DrawRaw(canvas, y * scale);
                canvas.Flush();
                var rawMs = watch.Elapsed.TotalMilliseconds;
                if (i < warmup) continue;
                app.Add(appMs);
                raw.Add(rawMs);
                Update.Add(updateMs);
            }
            return (app, raw);
        }

        /// <summary>The page without its cards, and each card alone at the top of the list, as the screen draws them.</summary>
        void Record(LayoutRect content)
        {
            var groups = page.Feed.Cards.Select(c => c.Node.GetComponent<CanvasGroup>() ?? c.Node.AddComponent<CanvasGroup>()).ToList();
            foreach (var group in groups) group.Alpha = 0;
            content.AnchoredPosition = Vector2.Zero;
            host.RunFrames(2);
            chrome = RecordFrame();
            var scale = Height / 1920f;
            // Where each card stands with the list at its top, in pixels from the top of the screen.
            var tops = page.Feed.Cards.Select(c => (Top: Height - c.rectTransform!.ScreenRect.YMax, c.rectTransform.ScreenRect.Height)).ToList();
            // Each card alone: without the page's background, which the raw loop draws once with the page.
            var background = page.Feed.Node.Parent!.Parent!.Find("Background");
            background?.SetActive(false);
            for (var i = 0; i < groups.Count; i++)
            {
                // Brought to the top of the list, drawn alone, and kept with where it stands in the list.
                content.AnchoredPosition = new Vector2(0, (tops[i].Top - viewport.Top) / scale);
                groups[i].Alpha = 1;
                host.RunFrames(1);
                cards.Add((RecordFrame(viewport), tops[i].Top - viewport.Top, tops[i].Height));
                groups[i].Alpha = 0;
            }
            background?.SetActive(true);
            foreach (var group in groups) group.Alpha = 1;
            content.AnchoredPosition = Vector2.Zero;
            host.RunFrames(2);
        }

        SKPicture RecordFrame(SKRect? clip = null)
        {
            using var recorder = new SKPictureRecorder();
            var canvas = recorder.BeginRecording(SKRect.Create(0, 0, Width, Height));
            if (clip is { } c) canvas.ClipRect(c);
            host.Engine.Renderer.Render(canvas, Width, Height);
            return recorder.EndRecording();
        }

        /// <summary>The page, then every card that the scroll brings into the list's view, under the view's clip.</summary>
        void DrawRaw(SKCanvas canvas, float offsetPixels)
        {
            canvas.Clear(host.Engine.Renderer.Background);
            canvas.DrawPicture(chrome);
            canvas.Save();
            canvas.ClipRect(viewport);
            foreach (var (picture, top, height) in cards)
            {
                var y = top - offsetPixels;
                if (y + height + 40 < 0 || y - 40 > viewport.Height) continue;
                canvas.Save();
                canvas.Translate(0, y);
                canvas.DrawPicture(picture);
                canvas.Restore();
            }
            canvas.Restore();
        }

        public void Dispose()
        {
            chrome?.Dispose();
            foreach (var (picture, _, _) in cards) picture.Dispose();
            surface.Dispose();
            cloud.Dispose();
            host.Dispose();
        }
    }

    /// <summary>A temporary folder of the benchmark's own, deleted afterwards.</summary>
    sealed class BenchFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kivo-bench-blog-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}
