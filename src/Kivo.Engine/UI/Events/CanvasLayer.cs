using System.Numerics;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.UI;

/// <summary>The root canvases of one sort order, drawn and asked for pointers as one layer.</summary>
internal sealed class CanvasLayer : IRenderLayer, IPointerLayer
{
    readonly EventSystem system;
    readonly List<Canvas> canvases = new();

    public CanvasLayer(EventSystem system, int sortOrder)
    {
        this.system = system;
        SortOrder = sortOrder;
    }

    public int SortOrder { get; }
    public int Count => canvases.Count;
    public int RenderOrder => Canvas.BaseOrder + SortOrder;
    public int PointerOrder => Canvas.BaseOrder + SortOrder;

    public void Add(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    public void Remove(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Back to front: earlier scenes first, then earlier canvases.</summary>
    public IEnumerable<Canvas> Ordered() =>
        canvases.OrderBy(c => c.Scene?.LoadIndex ?? 0).ThenBy(c => c.CreationIndex);

    public Graphic? Raycast(Vector2 pixels)
    {
        foreach (var canvas in Ordered().Reverse())
            if (canvas.IsActiveAndEnabled && CanvasRenderer.Raycast(canvas, pixels) is { } hit) return hit;
        return null;
    }

    public void Render(DrawContext context)
    {
        foreach (var canvas in Ordered().ToArray())
            if (canvas.IsActiveAndEnabled) CanvasRenderer.Render(canvas, context);
    }

    public bool TryPress(PointerInput input) => system.Press(this, input);
    public void Captured(PointerInput input) => system.Captured(input);
    public bool Hover(PointerInput input) => system.Hover(this, input);
}
