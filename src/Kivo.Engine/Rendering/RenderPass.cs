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
        var context = new DrawContext(canvas, width, height);
        foreach (var layer in layers.OrderBy(l => l.RenderOrder).ToArray())
        {
            canvas.Save();
            try { layer.Render(context); }
            catch (Exception ex) { engine.Log.Error("Render layer failed: " + ex, layer); }
            finally { canvas.Restore(); }
        }
    }
}
