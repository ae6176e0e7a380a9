using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>Draws a frame: the background colour, then every render layer by order.</summary>
public sealed class RenderPass
{
    readonly EngineContext engine;
    readonly List<IRenderLayer> layers = new();
    DrawContext? context;

    internal RenderPass(EngineContext engine)
    {
        this.engine = engine;
        layers.Add(new ShapeLayer(engine));
    }

    public SKColor Background { get; set; } = new(0xFF, 0xF4, 0xEC);

    readonly Queue<Action<SKCanvas>> warmUps = new();

    /// <summary>
    /// Asks a GPU host to draw this once, off screen, in a spare frame soon (a frame each), so a
    /// screen that comes later finds what it draws (text sizes, shapes, shadows) already compiled and
    /// uploaded by the driver. The canvas is window-sized; a host that draws on the CPU skips them.
    /// </summary>
    public void AddWarmUp(Action<SKCanvas> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        warmUps.Enqueue(draw);
    }

    /// <summary>The next warm-up drawing asked for, or null; a GPU host takes them one frame at a time.</summary>
    public Action<SKCanvas>? TakeWarmUp() => warmUps.TryDequeue(out var draw) ? draw : null;

    /// <summary>Warm-up drawings not taken yet.</summary>
    public int PendingWarmUps => warmUps.Count;

    public void AddLayer(IRenderLayer layer)
    {
        if (!layers.Contains(layer)) layers.Add(layer);
    }

    public void RemoveLayer(IRenderLayer layer) => layers.Remove(layer);

    public void Render(SKCanvas canvas, int width, int height)
    {
        canvas.Clear(Background);
        // The same canvas and size frame after frame: one context serves them all.
        if (context is null || !ReferenceEquals(context.Canvas, canvas) || context.Width != width || context.Height != height)
            context = new DrawContext(canvas, width, height);
        Draw(context);
    }

    /// <summary>
    /// Draws only the screen's widgets, each into a layer composited with the paint
    /// <paramref name="widgetLayer"/> gives for it, onto a clear canvas.
    /// </summary>
    internal void RenderWidgets(SKCanvas canvas, int width, int height, Func<UI.Graphic, SKPaint> widgetLayer)
    {
        canvas.Clear(SKColors.Transparent);
        Draw(new DrawContext(canvas, width, height) { WidgetLayer = widgetLayer });
    }

    void Draw(DrawContext drawn)
    {
        var canvas = drawn.Canvas;
        // Sorted in a pooled copy, stable (equal orders keep the order they were added in).
        using var snapshot = new Snapshot<IRenderLayer>(layers);
        var ordered = snapshot.Items;
        for (var i = 1; i < ordered.Length; i++)
        {
            var layer = ordered[i];
            var j = i - 1;
            for (; j >= 0 && ordered[j].RenderOrder > layer.RenderOrder; j--) ordered[j + 1] = ordered[j];
            ordered[j + 1] = layer;
        }
        foreach (var layer in ordered)
        {
            if (drawn.WidgetLayer is not null && layer is not UI.CanvasLayer) continue;
            canvas.Save();
            try { layer.Render(drawn); }
            catch (Exception ex) { engine.Log.Error("Render layer failed: " + ex, layer); }
            finally { canvas.Restore(); }
        }
    }
}
