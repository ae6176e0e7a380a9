using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using SkiaSharp;

namespace Kivo.Engine.Hosting;

/// <summary>
/// A host without a window: a raster surface and virtual clocks advanced by a fixed step,
/// so tests and headless runs take no real time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int? seed = 1, int width = 540, int height = 960, string? dataDirectory = null, float stepSeconds = 1f / 60f, TextWriter? logEcho = null)
    {
        Engine = new EngineContext(new EngineOptions { Seed = seed, Width = width, Height = height, DataDirectory = dataDirectory, LogEcho = logEcho });
        // On a virtual clock a scene's preparation would take no time at all; the frame waits for it
        // instead, so scripted steps meet the screen they were written for.
        Engine.Scenes.WaitForPreparation = true;
        StepSeconds = stepSeconds;
        OwnsDataDirectory = dataDirectory is null;
    }

    public EngineContext Engine { get; }
    public Logger Log => Engine.Log;

    /// <summary>Virtual seconds per frame.</summary>
    public float StepSeconds { get; set; }

    /// <summary>
    /// Whether a frame first waits, in real time, for the work other threads are doing for the app
    /// (<see cref="PendingWork"/>): on a virtual clock that runs far ahead of real time, results
    /// that would have come within a frame or two would otherwise arrive many virtual seconds late,
    /// later on a busy machine than on an idle one. On by default.
    /// </summary>
    /// <remarks>
    /// Only results of work already under way are waited for. Delays a service keeps on purpose
    /// (a cloud fault's injected latency, an ad's) are counted on the engine's real-time clock,
    /// which is the virtual clock here, so they pass in virtual seconds like everything the app
    /// times itself. A database another program holds locked fails its calls after its busy
    /// time-out in real time; the frame waits for that answer like any other (it is within the
    /// limit), so headless the failure comes at once instead of whenever the machine got to it.
    /// </remarks>
    public bool WaitForPendingWork { get; set; } = true;

    bool OwnsDataDirectory { get; }

    public void RunFrame()
    {
        if (WaitForPendingWork) Engine.PendingWork.WaitForAll();
        Engine.Frame(StepSeconds);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    public void RunSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / StepSeconds - 1e-6);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false when the limit passed first.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds = 30)
    {
        var start = Engine.Clock.RealTimeSinceStart;
        while (!condition())
        {
            if (Engine.Clock.RealTimeSinceStart - start > limitSeconds) return false;
            RunFrame();
        }
        return true;
    }

    /// <summary>
    /// Runs frames until the condition holds; false when the real-time limit passed first. Each
    /// frame waits for the app's pending work (see <see cref="WaitForPendingWork"/>); between frames
    /// the thread yields, so that other work (files, untracked tasks) gets its turn.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, double realLimitSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realLimitSeconds) return false;
            RunFrame();
            if (!condition()) Thread.Yield();
        }
        return true;
    }

    // Pointer positions are in pixels, y-up, as everywhere in the engine.
    public void Press(int pointer, Vector2 at, KeyModifiers modifiers = KeyModifiers.None) =>
        Engine.Input.Enqueue(new PointerInput(pointer, PointerPhase.Press, at, Modifiers: modifiers));
    public void Move(int pointer, Vector2 to) => Engine.Input.Enqueue(new PointerInput(pointer, PointerPhase.Move, to));
    public void Release(int pointer, Vector2 at) => Engine.Input.Enqueue(new PointerInput(pointer, PointerPhase.Release, at));
    public void Scroll(Vector2 at, Vector2 delta, KeyModifiers modifiers = KeyModifiers.None) =>
        Engine.Input.Enqueue(new PointerInput(PointerIds.Mouse, PointerPhase.Scroll, at, delta, modifiers));
    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Engine.Input.Enqueue(new KeyInput(key, true, modifiers));
        Engine.Input.Enqueue(new KeyInput(key, false, modifiers));
    }
    public void Type(string text) => Engine.Input.EnqueueText(text);

    /// <summary>Press, a frame, release, a frame: one tap.</summary>
    public void Tap(Vector2 at, int pointer = PointerIds.Mouse, KeyModifiers modifiers = KeyModifiers.None)
    {
        Press(pointer, at, modifiers);
        RunFrame();
        Release(pointer, at);
        RunFrame();
    }

    /// <summary>A drag in the given number of frames, pressed at the start and released at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int pointer = PointerIds.Mouse)
    {
        Press(pointer, from);
        RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            Move(pointer, Vector2.Lerp(from, to, i / (float)frames));
            RunFrame();
        }
        Release(pointer, to);
        RunFrame();
    }

    /// <summary>Draws the current frame into a new bitmap.</summary>
    public SKBitmap Render()
    {
        Engine.MakeCurrent();
        var info = new SKImageInfo(Engine.Screen.Width, Engine.Screen.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        using var canvas = new SKCanvas(bitmap);
        Engine.Renderer.Render(canvas, info.Width, info.Height);
        canvas.Flush();
        return bitmap;
    }

    public void Screenshot(string path)
    {
        using var bitmap = Render();
        ScreenshotWriter.Write(bitmap, path);
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (OwnsDataDirectory)
        {
            try { Directory.Delete(Engine.DataDirectory.Path, recursive: true); }
            catch (IOException) { }
        }
    }
}
