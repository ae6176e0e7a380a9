using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>Draws a frame: the background colour, then every render layer by order.</summary>
public sealed class RenderPass
{
    readonly EngineContext engine;
    readonly List<IRenderLayer> layers = new();

    internal RenderPass(EngineContext engine)
    {
        this.engine = engine;
        layers.Add(new ShapeLayer(engine));
    }

    public SKColor Background { get; set; } = new(0xFF, 0xF4, 0xEC);

    public void AddLayer(IRenderLayer layer)
    {
        if (!layers.Contains(layer)) layers.Add(layer);
    }

    public void RemoveLayer(IRenderLayer layer) => layers.Remove(layer);

    public void Render(SKCanvas canvas, int width, int height)
    {
        canvas.Clear(Background);
        Draw(new DrawContext(canvas, width, height));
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

    void Draw(DrawContext context)
    {
        var canvas = context.Canvas;
        foreach (var layer in layers.OrderBy(l => l.RenderOrder).ToArray())
        {
            if (context.WidgetLayer is not null && layer is not UI.CanvasLayer) continue;
            canvas.Save();
            try { layer.Render(context); }
            catch (Exception ex) { engine.Log.Error("Render layer failed: " + ex, layer); }
            finally { canvas.Restore(); }
        }
    }
}
