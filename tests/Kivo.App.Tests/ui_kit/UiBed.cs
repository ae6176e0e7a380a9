using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

/// <summary>A headless host with one canvas scene that a test builds its widgets into, and pointer helpers on rectangles.</summary>
public sealed class UiBed : IDisposable
{
    public UiBed(int width = 540, int height = 960, float? dpi = null)
    {
        Host = new HeadlessHost(seed: 3, width, height);
        if (dpi is { } d) Host.Engine.Screen.ReportedDpi = d;
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; private set; } = null!;
    public Logger Log => Host.Log;

    /// <summary>Loads a scene with a canvas and lets the builder fill it; its components start on the next frames.</summary>
    public void Build(Action<Node> build, int frames = 1)
    {
        Host.Engine.Scenes.Register("Test", _ =>
        {
            Canvas = UIFactory.CreateCanvas("Canvas");
            build(Canvas.Node);
        });
        Host.Engine.Scenes.LoadImmediately("Test");
        Host.RunFrames(frames);
    }

    /// <summary>The centre of a rectangle on the screen, in pixels (y-up).</summary>
    public static Vector2 Centre(LayoutRect rect) => rect.ScreenRect.Center;

    /// <summary>Nothing covers the widget: a press on its centre reaches it or a node inside it.</summary>
    public static bool Reachable(EngineContext engine, LayoutRect rect)
    {
        for (var hit = engine.EventSystem.Raycast(Centre(rect))?.Node; hit != null; hit = hit.Parent)
            if (hit == rect.Node) return true;
        return false;
    }

    public void Tap(LayoutRect rect) => Host.Tap(Centre(rect));

    /// <summary>Presses, moves by the given steps (pixels, one frame each) and optionally releases.</summary>
    public void Drag(Vector2 from, IEnumerable<Vector2> steps, bool release = true)
    {
        Host.Press(-1, from);
        Host.RunFrame();
        pointer = from;
        MoveBy(steps, release);
    }

    Vector2 pointer;

    /// <summary>Moves the pressed pointer on by the given steps (pixels, one frame each), then optionally releases it.</summary>
    public void MoveBy(IEnumerable<Vector2> steps, bool release = true)
    {
        foreach (var step in steps)
        {
            pointer += step;
            Host.Move(-1, pointer);
            Host.RunFrame();
        }
        if (!release) return;
        Host.Release(-1, pointer);
        Host.RunFrame();
    }

    /// <summary>A horizontal drag of the given pixels in steps of at most 10, crossing the drag threshold with its first step.</summary>
    public void DragX(Vector2 from, float pixels, bool release = true)
    {
        var steps = new List<Vector2>();
        var left = pixels;
        while (Math.Abs(left) > 1e-3f)
        {
            var step = Math.Clamp(left, -10f, 10f);
            steps.Add(new Vector2(step, 0));
            left -= step;
        }
        Drag(from, steps, release);
    }

    public bool Warned(string message) => Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == message);

    public int Count(string message) => Log.Entries.Count(e => e.Message == message);

    /// <summary>Runs a frame and answers its drawing's pixels on the surface.</summary>
    public byte[] FramePixels(SKSurface surface, int width, int height)
    {
        Host.RunFrame();
        Host.Engine.Renderer.Render(surface.Canvas, width, height);
        using var image = surface.Snapshot();
        using var pixels = image.PeekPixels();
        return pixels.GetPixelSpan().ToArray();
    }

    /// <summary>The largest difference of one channel between two drawings of the same size.</summary>
    public static int LargestDifference(byte[] a, byte[] b)
    {
        var largest = 0;
        for (var i = 0; i < a.Length; i++) largest = Math.Max(largest, Math.Abs(a[i] - b[i]));
        return largest;
    }

    public void Dispose() => Host.Dispose();
}
