using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>Something drawn as a whole in the render pass: a world camera or a screen canvas.</summary>
public interface IRenderLayer
{
    /// <summary>Lower orders draw first (world cameras before canvases).</summary>
    int RenderOrder { get; }

    void Render(DrawContext context);
}

/// <summary>The canvas of a frame, in pixels with y down; <see cref="FlipY"/> converts from our y-up.</summary>
public sealed class DrawContext
{
    public DrawContext(SKCanvas canvas, int width, int height)
    {
        Canvas = canvas;
        Width = width;
        Height = height;
    }

    public SKCanvas Canvas { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// When set, every screen widget is drawn into a layer composited with the paint this gives for
    /// it, and nothing else is drawn (the pass that tells a script's checks which widgets show).
    /// </summary>
    internal Func<UI.Graphic, SKPaint>? WidgetLayer { get; init; }

    public float FlipY(float yUp) => Height - yUp;

    /// <summary>A y-up rectangle (x, y of its bottom-left corner) as a canvas rectangle.</summary>
    public SKRect ToCanvas(float x, float y, float width, float height) =>
        new(x, Height - y - height, x + width, Height - y);
}
