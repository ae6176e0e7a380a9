using System.Diagnostics;
using System.Globalization;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// The home screen at 1080x1920 with all five pages built, headless raster: frame time while idle
/// (and the bytes an idle frame allocates, which should be none), while tab slides run and while
/// carousel snaps run, beside a raw Skia loop that draws the same
/// pictures (recorded once from the screen, moved as the slide and the snap move them) without
/// nodes, layout, routines or tweens, frame by frame in the same run. Then the first slide to each
/// page of a freshly built screen: its slowest frame against the median of the slides.
/// Arguments: [frames] (default 600).
/// </summary>
public static class HomeBench
{
    const int Width = 1080, Height = 1920;
    const float Step = 1f / 60f;

    public static void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 600;
        var warmup = Math.Max(60, frames / 4);
        Console.WriteLine($"home screen at {Width}x{Height}, raster, {frames} frames after {warmup} to warm up (ms per frame)");

        // A first screen runs every path once, so the measured one pays no first-call costs of the runtime.
        using (var warm = new Home())
        {
            warm.Measure(Mode.Slide, 60, 0);
            warm.Measure(Mode.Snap, 60, 0);
        }

        using (var first = new Home())
            FirstShows(first);

        using var home = new Home();
        foreach (var mode in new[] { Mode.Idle, Mode.Slide, Mode.Snap })
        {
            var (app, raw) = home.Measure(mode, frames, warmup);
            Console.WriteLine($"  {Name(mode),-15} app  {app.Format("ms")}   raw Skia loop  {raw.Format("ms")}   ratio {app.Median / raw.Median:0.00} (median); engine frame without drawing {home.Update.Median:F2} ms");
            if (mode == Mode.Idle)
                Console.WriteLine($"  {"",-15} an idle frame (engine and drawing) allocates {home.AllocatedPerFrame:0} bytes on the main thread, on average over {frames} frames");
        }
    }

    static string Name(Mode mode) => mode switch
    {
        Mode.Idle => "idle",
        Mode.Slide => "tab slides",
        _ => "carousel snaps",
    };

    /// <summary>
    /// The first slide to each page of a new screen, beside the same slide once every page has been
    /// seen: a page that does work when it first shows makes its first slide slower, frame by frame.
    /// </summary>
    static void FirstShows(Home home)
    {
        var first = new List<Stats>();
        for (var page = 1; page < 5; page++)
        {
            first.Add(home.SlideTo(page));
            home.SlideTo(0);
        }
        var again = new List<Stats>();
        for (var page = 1; page < 5; page++)
        {
            again.Add(home.SlideTo(page));
            home.SlideTo(0);
        }
        var hitch = 0.0;
        for (var p = 0; p < first.Count; p++)
            for (var i = 0; i < Math.Min(first[p].Samples.Count, again[p].Samples.Count); i++)
                hitch = Math.Max(hitch, first[p].Samples[i] / again[p].Samples[i]);
        static double Spread(IEnumerable<Stats> slides) => slides.Max(s => s.Samples.Max() / s.Median);
        Console.WriteLine($"  first slide to each page of a new screen: slowest frame {first.Max(s => s.Samples.Max()):F2} ms; against the same slide later, frame by frame, at most {hitch:0.00}x");
        Console.WriteLine($"  slowest frame of a slide over that slide's median: first slides {Spread(first):0.00}x, later slides {Spread(again):0.00}x " +
            "(the games page leaving is drawn whole in a slide's first frames and less and less after)");
    }

    enum Mode { Idle, Slide, Snap }

    /// <summary>One home screen on a headless host, and the same pictures recorded for the raw loop.</summary>
    sealed class Home : IDisposable
    {
        readonly HeadlessHost host = new(seed: 4, Width, Height);
        readonly SKSurface surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        readonly TabScreenController controller;
        readonly UICarousel carousel;
        readonly TabBar bar;
        readonly SKPicture bareBar, strip;
        readonly float barHeight;
        readonly SKPicture[] pages;
        readonly SKRect carouselClip;
        readonly float pixelsPerUnit, stride, indicatorY;
        readonly SKColor indicatorColour;
        readonly SKPaint indicatorPaint = new() { IsAntialias = true };
        readonly float pageWidthPixels;

        public Home()
        {
            var engine = host.Engine;
            var assets = AppScenes.Compose(engine);
            _ = assets.Games;
            engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
            var scene = engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE)!;
            controller = scene.Find<TabScreenController>()!;
            carousel = scene.Find<UICarousel>()!;
            bar = scene.Find<TabBar>()!;
            for (var i = 0; i < 10 || !controller.IsInitialised; i++) host.RunFrame();
            carousel.SetAutoScroll(false);
            host.RunFrames(5);

            pixelsPerUnit = Height / 1920f;
            pageWidthPixels = controller.screens[0].ScreenWidth * pixelsPerUnit;
            stride = carousel.SlotStride * pixelsPerUnit;
            var viewport = carousel.Node.GetComponent<LayoutRect>()!.ScreenRect;
            carouselClip = SKRect.Create(viewport.X, Height - viewport.Y - viewport.Height, viewport.Width, viewport.Height);
            var indicator = bar.slideIndicator!;
            indicatorY = Height - indicator.ScreenRect.Center.Y;
            indicatorColour = indicator.Node.GetComponent<Image>()!.Color;

            // Each picture alone, over the page background: what is not in it is switched off while it
            // is recorded. A recorded frame starts by clearing, so each is drawn under a clip of its own.
            var home = scene.RootNodes[0];
            var barNode = bar.Node;
            var pageNodes = controller.screens.Select(s => s.Node).ToArray();
            var stripNode = carousel.contentContainer!.Node;

            foreach (var page in pageNodes) page.SetActive(false);
            indicator.Node.SetActive(false);
            bareBar = Record();
            indicator.Node.SetActive(true);
            barNode.SetActive(false);

            pages = new SKPicture[pageNodes.Length];
            for (var i = 0; i < pageNodes.Length; i++)
            {
                pageNodes[i].SetActive(true);
                stripNode.SetActive(false);
                pages[i] = Record();
                stripNode.SetActive(true);
                pageNodes[i].SetActive(false);
            }

            // The strip without the masks, so that the loop can move it under a clip of its own.
            pageNodes[0].SetActive(true);
            var masks = home.GetComponentsInChildren<RectMask>().ToArray();
            foreach (var mask in masks) mask.Enabled = false;
            var sections = pageNodes[0].Find("Content")!.Children.ToArray();
            foreach (var child in sections) child.SetActive(child.Name == "CarouselBlock");
            carousel.paginationContainer!.Node.SetActive(false);
            strip = Record();
            carousel.paginationContainer.Node.SetActive(true);
            foreach (var child in sections) child.SetActive(true);
            foreach (var mask in masks) mask.Enabled = true;

            barNode.SetActive(true);
            host.RunFrames(3);
            barHeight = (float)Math.Round(barNode.GetComponent<LayoutRect>()!.ScreenRect.YMax);
        }

        Stats update = new();

        /// <summary>The engine's part of the last measured frames (events, updates, layout), without drawing.</summary>
        public Stats Update => update;

        /// <summary>Bytes the main thread allocated per measured frame (engine frame and drawing) in the last measurement.</summary>
        public double AllocatedPerFrame { get; private set; }

        SKPicture Record()
        {
            using var recorder = new SKPictureRecorder();
            var canvas = recorder.BeginRecording(SKRect.Create(0, 0, Width, Height));
            host.Engine.Renderer.Render(canvas, Width, Height);
            return recorder.EndRecording();
        }

        /// <summary>Engine frames and raw frames, taking turns frame by frame; the action starts a slide or snap when the last one ended.</summary>
        public (Stats App, Stats Raw) Measure(Mode mode, int frames, int warmup)
        {
            var app = new Stats();
            var raw = new Stats();
            update = new Stats();
            long allocated = 0;
            var watch = new Stopwatch();
            var canvas = surface.Canvas;
            var target = 1;
            for (var i = 0; i < warmup + frames; i++)
            {
                if (mode == Mode.Slide && !controller.IsTransitioning && i % 30 == 0)
                {
                    controller.GoToTab(target, immediate: false);
                    target = target == 1 ? 0 : 1;
                }
                if (mode == Mode.Snap && !carousel.IsAnimating && i % 30 == 0) carousel.GoNext();

                var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                host.RunFrame();
                var frameMs = watch.Elapsed.TotalMilliseconds;
                host.Engine.Renderer.Render(canvas, Width, Height);
                canvas.Flush();
                var appMs = watch.Elapsed.TotalMilliseconds;
                if (i >= warmup) allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

                watch.Restart();
                DrawRaw(canvas, mode, i % 30);
                canvas.Flush();
                var rawMs = watch.Elapsed.TotalMilliseconds;
                if (i < warmup) continue;
                app.Add(appMs);
                raw.Add(rawMs);
                update.Add(frameMs);
            }
            AllocatedPerFrame = frames > 0 ? allocated / (double)frames : 0;
            // Back to rest on the games page.
            controller.GoToTab(0, immediate: true);
            host.RunFrames(30);
            return (app, raw);
        }

        /// <summary>The same frame without the engine: the pages where the slide has them, the strip where the snap has it, the bar.</summary>
        void DrawRaw(SKCanvas canvas, Mode mode, int frameInCycle)
        {
            canvas.Clear(host.Engine.Renderer.Background);
            var t = Math.Clamp(frameInCycle * Step / 0.32f, 0f, 1f);
            var sliding = mode == Mode.Slide && t < 1f;
            var slide = Eases.Apply(Ease.OutCubic, t);
            var stripOffset = mode == Mode.Snap ? stride * (1f - Eases.Apply(Ease.SmoothStep, Math.Clamp(frameInCycle * Step / 0.35f, 0f, 1f))) : 0f;

            if (sliding)
            {
                Page(canvas, 0, -pageWidthPixels * slide, stripOffset);
                Page(canvas, 1, pageWidthPixels * (1f - slide), 0f);
            }
            else Page(canvas, 0, 0f, stripOffset);

            canvas.Save();
            canvas.ClipRect(SKRect.Create(0, BarTop, Width, Height - BarTop));
            canvas.DrawPicture(bareBar);
            canvas.Restore();
            var from = bar.IndicatorX(0) * pixelsPerUnit;
            var to = bar.IndicatorX(1) * pixelsPerUnit;
            var x = Width / 2f + (sliding ? from + (to - from) * Eases.Apply(Ease.OutCubic, Math.Clamp(frameInCycle * Step / 0.22f, 0f, 1f)) : from);
            indicatorPaint.Color = indicatorColour;
            var half = new SKSize(68 * pixelsPerUnit, 40 * pixelsPerUnit);
            canvas.DrawRoundRect(new SKRect(x - half.Width, indicatorY - half.Height, x + half.Width, indicatorY + half.Height), half.Height, half.Height, indicatorPaint);
        }

        float BarTop => Height - barHeight;

        void Page(SKCanvas canvas, int index, float dx, float stripOffset)
        {
            canvas.Save();
            canvas.ClipRect(SKRect.Create(dx, 0, Width, BarTop));
            canvas.Translate(dx, 0);
            canvas.DrawPicture(pages[index]);
            if (index == 0)
            {
                canvas.ClipRect(carouselClip);
                canvas.Translate(stripOffset, 0);
                canvas.DrawPicture(strip);
            }
            canvas.Restore();
        }

        /// <summary>One slide to a page from where the screen stands, frame by frame until it ends (engine frames with drawing).</summary>
        public Stats SlideTo(int page)
        {
            var stats = new Stats();
            var watch = new Stopwatch();
            var canvas = surface.Canvas;
            controller.GoToTab(page, immediate: false);
            for (var i = 0; i < 40 && (controller.IsTransitioning || i == 0); i++)
            {
                watch.Restart();
                host.RunFrame();
                host.Engine.Renderer.Render(canvas, Width, Height);
                canvas.Flush();
                stats.Add(watch.Elapsed.TotalMilliseconds);
            }
            host.RunFrames(5);
            return stats;
        }

        public void Dispose()
        {
            bareBar.Dispose();
            strip.Dispose();
            foreach (var page in pages) page.Dispose();
            indicatorPaint.Dispose();
            surface.Dispose();
            host.Dispose();
        }
    }
}
