using System.Numerics;
using Kivo.Engine.Core;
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
        // Drawn every frame: sorted in a pooled copy, in place (stable, and the layer holds few canvases).
        using var snapshot = new Snapshot<Canvas>(canvases);
        var ordered = snapshot.Items;
        for (var i = 1; i < ordered.Length; i++)
        {
            var canvas = ordered[i];
            var j = i - 1;
            for (; j >= 0 && Later(ordered[j], canvas); j--) ordered[j + 1] = ordered[j];
            ordered[j + 1] = canvas;
        }
        foreach (var canvas in ordered)
            if (canvas.IsActiveAndEnabled) CanvasRenderer.Render(canvas, context);
    }

    /// <summary>Whether a is drawn after b: a later scene, or the same scene and a later canvas.</summary>
    static bool Later(Canvas a, Canvas b)
    {
        var (sa, sb) = (a.Scene?.LoadIndex ?? 0, b.Scene?.LoadIndex ?? 0);
        return sa != sb ? sa > sb : a.CreationIndex > b.CreationIndex;
    }

    public bool TryPress(PointerInput input) => system.Press(this, input);
    public void Captured(PointerInput input) => system.Captured(input);
    public bool Hover(PointerInput input) => system.Hover(this, input);
}
