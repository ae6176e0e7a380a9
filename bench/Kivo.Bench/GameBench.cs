/*
 * Compares the engine's game scene with a hand-written Skia loop that draws the same pictures, and
 * then checks how soon input takes effect. Run parses the arguments and calls Raster and, where a
 * display exists, Gl for each character count, then InputToEffect. Those three open the scene
 * through OpenRound, which must succeed before anything is timed. RawPictures holds the loop's own
 * simulation: Step moves it and Draw paints its current state, so Step comes first in a frame.
 * RawLayer lets the GL path run that loop inside the engine's own window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.Desktop;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// The game scene at 1080x1920 with 10 and with 100 characters, on headless raster and on the GL
/// path (a hidden window; needs a display), beside a raw Skia loop that draws the same pictures
/// without the engine, in the same run; then input to effect: whether a press and release are
/// hit-tested and start their catch sound and burst in the frame that handles them. For a game of
/// laces the raw loop also simulates each lace as the rope piece does and draws it as the plainest
/// lace there is (one flat band through its points, a knot at its end), so what the engine's laces
/// cost beyond that (their shading, shadow and soft edge) counts as the engine's.
/// Arguments: [frames] (default 400), [game] (default "Neon bug"), [counts] (characters per run,
/// comma-separated; default 10,100), e.g. <c>game 400 Shoelace 20</c> for twenty laces.
/// </summary>
public static class GameBench
{
    const int Width = 1080, Height = 1920;
    static readonly int[] DefaultCounts = [10, 100];

    public static void Run(string[] args)
    {
        // A missing, unreadable, zero or negative frame count falls back to 400. The character
        // counts below are stricter: int.Parse throws on a bad piece, so "10,,20" ends the run.
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 400;
        var game = args.Length > 1 ? args[1] : "Neon bug";
        var counts = args.Length > 2
            ? args[2].Split(',').Select(c => int.Parse(c, NumberStyles.Integer, CultureInfo.InvariantCulture)).ToArray()
            : DefaultCounts;
        // A quarter of the measured frames, but at least 60: 400 frames give 100, and 120 frames
        // give 60 rather than 30.
        var warmup = Math.Max(60, frames / 4);

        Console.WriteLine($"game scene \"{game}\" at {Width}x{Height}, {frames} frames after {warmup} to warm up (ms per frame)");
        foreach (var count in counts) Raster(game, count, frames, warmup);

        // One of the two variables is enough to try the GL path; a window that then fails to open
        // is dealt with inside Gl.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Console.WriteLine("  GL path skipped: no display (run under Xvfb, e.g. DISPLAY=:99)");
        else
            foreach (var count in counts) Gl(game, count, frames, warmup, inputCheck: count == counts[0]);

        InputToEffect(game);
    }

    // ---- headless raster ----

    static void Raster(string game, int count, int frames, int warmup)
    {
        // Software drawing of many turned sprites is slow: fewer frames keep the run short.
        if (count > 20)
        {
            // With the default 400 frames and 100 of warm-up, a run of 100 characters measures 100
            // frames after 25.
            frames = Math.Max(40, frames / 4);
            warmup = Math.Max(20, warmup / 4);
        }
        using var host = new HeadlessHost(seed: 5, Width, Height);
        // The scene must be open before the raw loop is built, because the loop takes its pictures
        // from the assets returned here.
        var assets = OpenRound(host.Engine, game, count, host.RunFrame);
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        var engine = host.Engine;
        using var raw = new RawPictures(assets.Game(game), count, Width, Height);

        // The three loops take turns frame by frame, so the load of a shared machine falls on all alike.
        var app = new Stats();
        var update = new Stats();
        var rawStats = new Stats();
        var watch = new Stopwatch();
        for (var i = 0; i < warmup + frames; i++)
        {
            watch.Restart();
            host.RunFrame();
            // A split time on a watch that keeps running, so the app's figure below includes this
            // engine part as well as the drawing.
            var afterFrame = watch.Elapsed.TotalMilliseconds;
            engine.Renderer.Render(canvas, Width, Height);
            canvas.Flush();
            var all = watch.Elapsed.TotalMilliseconds;

            watch.Restart();
            // The raw loop advances by the host's own step rather than by measured time, so both
            // sides simulate the same span per frame however slow the drawing is.
            raw.Step(host.StepSeconds);
            raw.Draw(canvas);
            canvas.Flush();
            var rawTime = watch.Elapsed.TotalMilliseconds;
            // Warm-up frames do the full work on both sides and just have their times dropped.
            if (i < warmup) continue;
            app.Add(all);
            update.Add(afterFrame);
            rawStats.Add(rawTime);
        }

        Report("raster", count, app, rawStats, $"engine frame without drawing {update.Median:F2} ms");
    }

    static void Report(string path, int count, Stats app, Stats raw, string note)
    {
        Console.WriteLine($"  {path,-6} {count,3} characters  app (shell + round)  {app.Format("ms")}   overhead {Overhead(app, raw)}");
        Console.WriteLine($"  {path,-6} {count,3} characters  raw Skia loop        {raw.Format("ms")}   {note}");
    }

    // ---- GL path: the same scene in a hidden window ----

    static void Gl(string game, int count, int frames, int warmup, bool inputCheck)
    {
        // VSync is off so that waiting for the display doesn't count as frame time.
        var options = new DesktopOptions { Title = "Kivo bench", Width = Width, Height = Height, Hidden = true, VSync = false, FrameRateCap = 0 };
        using var engine = new EngineContext(new EngineOptions { Seed = 5, Width = Width, Height = Height });
        DesktopHost host;
        // These two kinds of exception mean that no window could be had, which skips this path and
        // lets the rest of the benchmark go on. Other exceptions pass through.
        try { host = new DesktopHost(engine, options); }
        catch (Exception ex) when (ex is DesktopHostException or InvalidOperationException)
        {
            Console.WriteLine($"  GL path skipped: {ex.Message}");
            return;
        }
        using (host)
        {
            // Without a GPU these figures wouldn't describe the GL path, so nothing is measured.
            if (!host.IsGpu)
            {
                Console.WriteLine($"  GL path skipped: the window draws with {host.RendererDescription}");
                return;
            }
            var assets = OpenRound(engine, game, count, () => host.RunFrame());
            // Each root keeps its own state (the splash stays off) when the scenes come back.
            var roots = engine.Scenes.LoadedScenes.SelectMany(s => s.RootNodes).Where(r => r.ActiveSelf).ToList();
            // The raw loop draws through the same window and present, with every scene switched off.
            using var pictures = new RawPictures(assets.Game(game), count, Width, Height);
            var raw = new RawLayer(pictures);
            // The layer is added once and starts disabled; the loop below switches it on and off
            // in step with the scene roots.
            engine.Renderer.AddLayer(raw);

            var stats = new[] { new Stats(), new Stats() };
            var watch = new Stopwatch();
            // App and raw take turns in blocks of 20 frames, and the first 3 after each switch are
            // left out, since they carry the cost of the switch itself.
            const int block = 20, settle = 3;
            // Doubled because two modes share the loop. With 400 frames and 100 of warm-up it runs
            // 1000 times and drops the first 200; the other 800 make 20 blocks per mode with 17
            // kept frames each, so 340 samples per mode.
            for (var i = 0; i < 2 * (warmup + frames); i++)
            {
                // Frames 0 to 19 give mode 0, the app; frames 20 to 39 give mode 1, the raw loop;
                // and so on.
                var mode = i / block % 2;
                if (i % block == 0)
                {
                    raw.Enabled = mode == 1;
                    foreach (var root in roots) root.SetActive(mode == 0);
                }
                watch.Restart();
                host.RunFrame();
                if (i >= 2 * warmup && i % block >= settle) stats[mode].Add(watch.Elapsed.TotalMilliseconds);
            }
            // The loop can end in a raw block, with the scene switched off. The input check that
            // follows needs the characters active again, and nothing drawn over them.
            raw.Enabled = false;
            foreach (var root in roots) root.SetActive(true);
            Report("GL", count, stats[0], stats[1], host.RendererDescription);
            if (inputCheck) GlInputToEffect(engine, host);
        }
    }

    /// <summary>On the GL path: a release injected before a frame shows its effects in that very frame.</summary>
    static void GlInputToEffect(EngineContext engine, DesktopHost host)
    {
        var (hits, trials, frame) = Trials(engine, () => host.RunFrame());
        Console.WriteLine($"  GL     input to effect: {hits}/{trials} releases caught with catch sound and burst started in the frame that handled them; that frame (events, update, draw, present) {frame.Format("ms")}");
    }

    static Stats Time(Action frame, int warmup, int frames)
    {
        var stats = new Stats();
        var watch = new Stopwatch();
        for (var i = 0; i < warmup + frames; i++)
        {
            watch.Restart();
            frame();
            if (i >= warmup) stats.Add(watch.Elapsed.TotalMilliseconds);
        }
        return stats;
    }

    // ---- input to effect ----

    static void InputToEffect(string game)
    {
        using var host = new HeadlessHost(seed: 9, Width, Height);
        // Uses ten characters whatever counts were asked for.
        OpenRound(host.Engine, game, 10, host.RunFrame);
        var (hits, trials, frame) = Trials(host.Engine, host.RunFrame);
        var micro = new Stats();
        // Samples are in milliseconds, and without drawing they are small, so they are reported in
        // microseconds: 0.25 becomes 250.
        foreach (var ms in frame.Samples) micro.Add(ms * 1000);
        Console.WriteLine($"  raster input to effect: {hits}/{trials} releases caught with catch sound and burst started in the frame that handled them; that frame (no drawing) {micro.Format("us")}");
    }

    /// <summary>Presses and releases on characters; counts the releases whose frame hit-tested, caught and started both effects.</summary>
    static (int Hits, int Trials, Stats Frame) Trials(EngineContext engine, Action runFrame)
    {
        const int trials = 300;
        // Requires that OpenRound has already loaded the game scene; the lookups below rely on it
        // too.
        var scene = engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE)!;
        var manager = scene.Find<GameManager>()!;
        var bursts = scene.Find<ParticlesCatched>()!;
        var catchSound = manager.audioSourceCharacterCatched!;
        var camera = manager.mainCamera!;
        var world = engine.WorldInput;
        var hits = 0;
        var frame = new Stats();
        var watch = new Stopwatch();
        for (var trial = 0; trial < trials; trial++)
        {
            // Without this wait, a burst left over from the previous trial could satisfy the check
            // below and count as a hit.
            for (var i = 0; i < 70; i++) runFrame(); // earlier bursts go back to their pool
            var character = manager.Characters[trial % manager.Characters.Count];
            // Read after the waiting frames, because the characters keep moving. The release
            // reuses this point, although the character may have moved on during the press frame.
            var at = camera.WorldToScreen(character.Node.Position);
            engine.Input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Press, at));
            runFrame();
            // Shows that the press was hit-tested: the pointer must be holding a shape after the
            // press frame.
            var held = world.HeldShape(PointerIds.Mouse) != null;
            // Both baselines are taken between the press frame and the release, so the differences
            // below belong to the release frame.
            var caughtBefore = manager.CharactersCatched;
            var framesBefore = engine.Clock.FrameCount;

            engine.Input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Release, at));
            // Started after the input is queued, so the time covers the frame that handles the
            // release and nothing before it.
            watch.Restart();
            runFrame();
            frame.Add(watch.Elapsed.TotalMilliseconds);
            var started = catchSound.IsPlaying && bursts.particlePool.Any(p => p.IsPlaying && p.ParticleCount > 0);
            // A hit needs exactly one frame and exactly one catch since the baselines, so an
            // effect that comes a frame late counts as a miss.
            if (held && engine.Clock.FrameCount == framesBefore + 1 && manager.CharactersCatched == caughtBefore + 1 && started) hits++;
        }
        return (hits, trials, frame);
    }

    static SharedAssets OpenRound(EngineContext engine, string game, int count, Action frame)
    {
        var assets = AppScenes.StartGame(engine, game, count, speed: 3);
        assets.GameAnalytics = null;
        // Loading is spread over frames, so they are pumped until the scene appears, 600 at most.
        // The check after the loop turns a scene that never arrives into an exception, instead of
        // timing the wrong screen.
        for (var i = 0; i < 600 && !engine.Scenes.IsSceneLoaded(SceneName.GAME_SCENE); i++) frame();
        if (!engine.Scenes.IsSceneLoaded(SceneName.GAME_SCENE)) throw new InvalidOperationException("The game scene did not load.");
        return assets;
    }

    /// <summary>
    /// Compares medians: 6 ms against 4 ms gives +50 %, and 3 ms against 4 ms gives -25 %. A raw
    /// median of zero gives "n/a" rather than a division by zero.
    /// </summary>
    static string Overhead(Stats engine, Stats raw) =>
        raw.Median > 0 ? $"{(engine.Median / raw.Median - 1) * 100,6:+0;-0;0} % (median)" : "n/a";

    /// <summary>A render layer that hands the frame's canvas to the raw loop.</summary>
    sealed class RawLayer(RawPictures raw) : IRenderLayer
    {
        readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Moves on just while the layer is enabled, so the first raw frame of a block steps across
        /// the whole app block before it and may run several rope steps at once. The frames Gl
        /// leaves out after a switch keep that cost out of the figures.
        /// </summary>
        double last;

        public bool Enabled;

        public int RenderOrder => 0;

        public void Render(DrawContext context)
        {
            if (!Enabled) return;
            var now = clock.Elapsed.TotalSeconds;
            raw.Step((float)(now - last));
            last = now;
            raw.Draw(context.Canvas);
        }
    }

    /// <summary>
    /// The game's pictures drawn with plain Skia calls: the background covering the screen, the
    /// animated prey walking and turning, and the pause button, with no nodes, components or tweens.
    /// </summary>
    sealed class RawPictures : IDisposable
    {
        readonly SKImage background;
        readonly SKRect backgroundSource;
        /// <summary>
        /// Source is in picture pixels counted from the top; Pivot and Size are in world units, as
        /// the drawing code scales the canvas to those.
        /// </summary>
        readonly (SKImage Image, SKRect Source, Vector2 Pivot, Vector2 Size)[] frames;
        readonly Walker[] walkers;
        /// <summary>
        /// Stays empty for a game without laces, and Draw uses its length as the test. Otherwise
        /// lace i belongs to walker i.
        /// </summary>
        readonly Lace[] laces = [];
        readonly SKColor laceColour;
        readonly float laceWidth;
        readonly (SKImage Image, SKRect Source, Vector2 Pivot, Vector2 Size) knot;
        readonly SKPaint lacePaint = new() { IsAntialias = true };
        /// <summary>
        /// Two edge points per rope point, 70 in all, refilled for each lace so that drawing
        /// doesn't allocate a new array.
        /// </summary>
        readonly SKPoint[] strip = new SKPoint[2 * LacePoints];
        /// <summary>
        /// Seconds simulated by the ropes and seconds handed to Step; the difference is time still
        /// waiting for a full rope step.
        /// </summary>
        double fixedTime, steppedTime;
        readonly int width, height;
        readonly float pixelsPerUnit, halfWidth;
        /// <summary>
        /// The fixed seed repeats the same starting places and first targets from run to run.
        /// </summary>
        readonly Random random = new(5);
        // Antialiased like the eng's sprites, so both draw the same pictures the same way.
        readonly SKPaint paint = new() { IsAntialias = true };
        readonly SKPaint ui = new() { IsAntialias = true };
        float time;

        public RawPictures(GameType game, int count, int width, int height)
        {
            this.width = width;
            this.height = height;
            // The view is 10 world units high with its origin in the centre: at 1080x1920 a unit
            // is 192 pixels and half the width is 2.8125 units.
            pixelsPerUnit = height / 10f;
            halfWidth = 5f * width / height;
            var bg = game.gameBackground!;
            bg.Picture.TryGetImageForDrawing(out background);
            backgroundSource = SKRect.Create(0, 0, bg.Picture.Width, bg.Picture.Height);
            frames = GameContent.Shared.Game(game.name).Frames.Select(s =>
            {
                s.Picture.TryGetImageForDrawing(out var image);
                return (image, s.Rect.ToTopDown(s.Picture.Height), s.PivotPixels / s.PixelsPerUnit, s.Size);
            }).ToArray();
            // ToArray matters: the query draws random numbers, so enumerating it again would
            // produce different walkers from those the laces are tied to.
            walkers = Enumerable.Range(0, count).Select(_ => new Walker { Position = RandomPoint(), Target = RandomPoint(), Phase = random.NextSingle() }).ToArray();
            if (GameContent.Shared.Game(game.name).Lace is { } look)
            {
                laceColour = look.LaceColour;
                laceWidth = look.LineWidth;
                PreyArt.LaceKnot.Picture.TryGetImageForDrawing(out var knotImage);
                var k = PreyArt.LaceKnot;
                knot = (knotImage, k.Rect.ToTopDown(k.Picture.Height), k.PivotPixels / k.PixelsPerUnit, k.Size);
                laces = walkers.Select(w => new Lace(w.Position, BoxPoint(), BoxPoint())).ToArray();
            }
        }

        /// <summary>
        /// 35 points make 34 links of 0.25, a rope 8.5 units long at rest.
        /// </summary>
        const int LacePoints = 35, LacePasses = 50;
        const float LaceLink = 0.25f, LaceEndSpeed = 3f;

        /// <summary>
        /// The box reaches 5.5 units sideways and 7.5 up and down, beyond the visible area, so a
        /// free end may wander off screen.
        /// </summary>
        Vector2 BoxPoint() => new((random.NextSingle() * 2 - 1) * 5.5f, (random.NextSingle() * 2 - 1) * 7.5f);

        /// <summary>A rope of points from a walker to a free end that walks to points of a box, as the rope piece is.</summary>
        sealed class Lace
        {
            public readonly Vector2[] Now = new Vector2[LacePoints];
            public readonly Vector2[] Old = new Vector2[LacePoints];
            public Vector2 End, Target;

            public Lace(Vector2 start, Vector2 end, Vector2 target)
            {
                // Hangs straight down from the walker. Equal Now and Old mean that the rope starts
                // without speed.
                for (var i = 0; i < LacePoints; i++) Now[i] = Old[i] = start - new Vector2(0, i * LaceLink);
                End = end;
                Target = target;
            }

            /// <summary>
            /// One rope step by Verlet integration: speed isn't stored but is the distance between
            /// Now and Old, so the corrections made below also change the speed of the next step.
            /// First the points move freely, then the links are pulled back to length.
            /// </summary>
            public void FixedStep(Vector2 start)
            {
                for (var i = 1; i < LacePoints; i++)
                {
                    var velocity = Now[i] - Old[i];
                    Old[i] = Now[i];
                    Now[i] += velocity + new Vector2(0, -0.02f);
                }
                // Correcting one link disturbs its neighbours, so the sweep is repeated to let the
                // errors even out along the rope.
                for (var pass = 0; pass < LacePasses; pass++)
                {
                    // Both ends are pinned again in each pass, because the pass before has moved
                    // the last point.
                    Now[0] = start;
                    Now[^1] = End;
                    for (var i = 0; i < LacePoints - 1; i++)
                    {
                        var d = Now[i] - Now[i + 1];
                        var dist = d.Length();
                        // Two points in the same place give no direction, and dividing by zero
                        // would spread NaN along the rope.
                        if (dist < 1e-5f) continue;
                        // For points 0.35 apart the excess is 0.10, so each moves 0.05 towards the
                        // other; a link that is too short gives a negative excess and pushes them
                        // apart.
                        var change = d / dist * (dist - LaceLink);
                        // Point 0 is held by the walker, so point 1 takes the whole correction.
                        if (i == 0) Now[1] += change;
                        else
                        {
                            Now[i] -= change * 0.5f;
                            Now[i + 1] += change * 0.5f;
                        }
                    }
                }
            }
        }

        public void Dispose()
        {
            paint.Dispose();
            ui.Dispose();
            lacePaint.Dispose();
        }

        Vector2 RandomPoint() => new((random.NextSingle() * 2 - 1) * halfWidth, (random.NextSingle() * 2 - 1) * 5f);

        public void Step(float seconds)
        {
            time += seconds;
            foreach (var w in walkers)
            {
                var offset = w.Target - w.Position;
                var distance = offset.Length();
                // A walker that has arrived picks a new target and stays put for this frame, which
                // also avoids dividing by a distance near zero.
                if (distance < 0.05f)
                {
                    w.Target = RandomPoint();
                    continue;
                }
                // The minimum stops a walker at its target instead of past it; at 1/60 s a full
                // step is 0.075 units.
                w.Position += offset / distance * MathF.Min(distance, 4.5f * seconds);
                // The factor turns radians into degrees. A heading straight up is 90 degrees and
                // becomes 360, so it leaves the picture unturned.
                w.Angle = Rotation.RotateTowards(w.Angle, MathF.Atan2(offset.Y, offset.X) * 57.29578f + 270f, 540f * seconds);
            }
            foreach (var lace in laces)
            {
                var toTarget = lace.Target - lace.End;
                if (toTarget.Length() > 0.5f) lace.End += toTarget / toTarget.Length() * MathF.Min(toTarget.Length(), LaceEndSpeed * seconds);
                else lace.Target = BoxPoint();
            }
            // Ropes advance in fixed steps of 0.02 s, whatever the frame rate, because their
            // gravity and speed are per step. At 1/60 s the first frame runs no step, and the
            // second, at 0.033 s, runs one. The walkers have already moved, so the ropes follow
            // their new positions.
            for (steppedTime += seconds; fixedTime + 0.02 <= steppedTime; fixedTime += 0.02)
                for (var i = 0; i < laces.Length; i++) laces[i].FixedStep(walkers[i].Position);
        }

        /// <summary>Each lace as one flat band through its points, and its knot; world units are set up by the caller.</summary>
        void DrawLaces(SKCanvas canvas)
        {
            lacePaint.Color = laceColour;
            for (var l = 0; l < laces.Length; l++)
            {
                var points = laces[l].Now;
                // A frame may pass without a rope step, so the first point is moved to the walker
                // here; otherwise the lace would trail behind it.
                points[0] = walkers[l].Position;
                for (var i = 0; i < LacePoints; i++)
                {
                    // The direction runs from the previous point to the next, which smooths the
                    // bends; at the two ends the point itself replaces the missing neighbour.
                    var along = points[Math.Min(i + 1, LacePoints - 1)] - points[Math.Max(i - 1, 0)];
                    // The direction turned by a quarter and cut to half the lace's width.
                    // Neighbours in the same place give no offset instead of NaN.
                    var side = along.Length() > 1e-6f ? new Vector2(-along.Y, along.X) / along.Length() * (laceWidth / 2) : Vector2.Zero;
                    // The two edges must alternate, as a triangle strip joins each vertex to the
                    // two before it.
                    strip[2 * i] = new SKPoint(points[i].X + side.X, points[i].Y + side.Y);
                    strip[2 * i + 1] = new SKPoint(points[i].X - side.X, points[i].Y - side.Y);
                }
                // The vertices are copied, so the shared strip can be refilled for the next lace.
                // They carry no colours of their own, so the paint's colour fills the band.
                using var band = SKVertices.CreateCopy(SKVertexMode.TriangleStrip, strip, null, null);
                canvas.DrawVertices(band, SKBlendMode.Modulate, lacePaint);
            }
        }

        public void Draw(SKCanvas canvas)
        {
            canvas.Clear(SKColors.Black);
            canvas.DrawImage(background, backgroundSource, SKRect.Create(0, 0, width, height), WorldDrawContext.Sampling, paint);
            if (laces.Length > 0)
            {
                canvas.Save();
                canvas.Translate(width / 2f, height / 2f);
                // The negative scale makes y point up, so rope points can be drawn in world units
                // as they are.
                canvas.Scale(pixelsPerUnit, -pixelsPerUnit);
                DrawLaces(canvas);
                canvas.Restore();
                foreach (var lace in laces)
                {
                    canvas.Save();
                    // Knots are drawn outside the flipped transform, which would turn their
                    // picture upside down, so y is flipped in the position alone.
                    canvas.Translate(width / 2f + lace.End.X * pixelsPerUnit, height / 2f - lace.End.Y * pixelsPerUnit);
                    canvas.Scale(pixelsPerUnit);
                    canvas.DrawImage(knot.Image, knot.Source, new SKRect(-knot.Pivot.X, knot.Pivot.Y - knot.Size.Y, knot.Size.X - knot.Pivot.X, knot.Pivot.Y), WorldDrawContext.Sampling, paint);
                    canvas.Restore();
                }
            }
            foreach (var w in walkers)
            {
                // Eight pictures a second, shifted by the walker's phase so that they don't move
                // in step. With ten frames, time 1.5 and phase 0.25 give 14, so frame 4.
                var f = frames[(int)((time + w.Phase) * 8f) % frames.Length];
                canvas.Save();
                canvas.Translate(width / 2f + w.Position.X * pixelsPerUnit, height / 2f - w.Position.Y * pixelsPerUnit);
                // Angle grows anticlockwise with y up, while the canvas turns clockwise for
                // positive degrees, hence the minus.
                canvas.RotateDegrees(-w.Angle);
                canvas.Scale(pixelsPerUnit);
                // Puts the pivot at the origin with y down: size 1x1 and pivot (0.5, 0.25) span
                // -0.5 to 0.5 across and -0.75 to 0.25 down.
                var dest = new SKRect(-f.Pivot.X, f.Pivot.Y - f.Size.Y, f.Size.X - f.Pivot.X, f.Pivot.Y);
                canvas.DrawImage(f.Image, f.Source, dest, WorldDrawContext.Sampling, paint);
                canvas.Restore();
            }
            // The pause button: a translucent disc with two bars.
            var scale = height / 1920f;
            // At a height of 1920 the centre lies 123 pixels from the right and top edges; the
            // corner radius of 75 on a 150 square makes a circle.
            var cx = width - (48 + 75) * scale;
            var cy = (48 + 75) * scale;
            ui.Color = new SKColor(0xFF, 0xFF, 0xFF, 0x50);
            canvas.DrawRoundRect(SKRect.Create(cx - 75 * scale, cy - 75 * scale, 150 * scale, 150 * scale), 75 * scale, 75 * scale, ui);
            ui.Color = SKColors.White;
            // The bars are 22 wide around -20 and 20, so they cover -31 to -9 and 9 to 31.
            foreach (var x in new[] { -20f, 20f })
                canvas.DrawRoundRect(SKRect.Create(cx + (x - 11) * scale, cy - 32 * scale, 22 * scale, 64 * scale), 8 * scale, 8 * scale, ui);
        }

        /// <summary>
        /// Being a class matters: Step changes walkers through a foreach variable, and the laces
        /// read the same objects. Angle is in degrees, and Phase is in seconds from 0 to 1.
        /// </summary>
        sealed class Walker
        {
            public Vector2 Position, Target;
            public float Angle, Phase;
        }
    }
}
