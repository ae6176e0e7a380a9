using System.Numerics;
using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// An orthographic camera over the world plane of its own scene, centred on its node's position,
/// covering the whole screen. It draws that scene's sprites, lines and particles while enabled.
/// </summary>
public sealed class Camera2D : Component, IRenderLayer
{
    /// <summary>Screen canvases start at this render order; world cameras stay below it.</summary>
    public const int MaxDepth = 999;

    // A comparison, not a comparer: sorting by a comparer makes a new delegate on every sort, every frame.
    static readonly Comparison<Entry> ByOrder = static (a, b) =>
        a.Renderer.SortingOrder != b.Renderer.SortingOrder
            ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : a.Index.CompareTo(b.Index);

    readonly List<Entry> drawList = new();
    readonly WorldDrawContext drawContext = new();

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Cameras draw by depth, lower first; kept below <see cref="MaxDepth"/>.</summary>
    public int Depth;

    /// <summary>Fills the screen before the world is drawn.</summary>
    public SKColor BackgroundColor = SKColors.Black;

    /// <summary>Whether this camera fills the screen with <see cref="BackgroundColor"/> first.</summary>
    public bool ClearsBackground = true;

    public int RenderOrder => Math.Min(Depth, MaxDepth);

    /// <summary>Screen size in pixels this camera maps to.</summary>
    public Vector2 ScreenSize => new(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Half the visible width in world units: size × W / H.</summary>
    public float HalfWidth => OrthographicSize * Engine.Screen.Width / Engine.Screen.Height;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Engine.Screen.Height / (2f * OrthographicSize);

    /// <summary>The centre of the view (the node's position, z dropped).</summary>
    public Vector2 Center => new(Node.Position.X, Node.Position.Y);

    /// <summary>A screen pixel (y-up, origin bottom left) on the world plane, z = 0.</summary>
    public Vector3 ScreenToWorld(Vector2 pixel)
    {
        var c = Center;
        var ppu = PixelsPerUnit;
        return new Vector3(c.X + (pixel.X - Engine.Screen.Width / 2f) / ppu, c.Y + (pixel.Y - Engine.Screen.Height / 2f) / ppu, 0f);
    }

    /// <summary>A world point as a screen pixel (y-up, origin bottom left).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Center;
        var ppu = PixelsPerUnit;
        return new Vector2((world.X - c.X) * ppu + Engine.Screen.Width / 2f, (world.Y - c.Y) * ppu + Engine.Screen.Height / 2f);
    }

    /// <summary>The camera of the active scene with the highest depth, else any enabled one.</summary>
    public static Camera2D? Main
    {
        get
        {
            var engine = EngineContext.Current;
            var active = engine.Scenes.ActiveScene;
            return (active is null ? null : ForScene(engine, active, fallBack: false)) ?? Front(engine.EnabledCameras, null);
        }
    }

    /// <summary>The enabled camera that shows a scene: its own front-most one, else the engine's front-most.</summary>
    public static Camera2D? ForScene(EngineContext engine, Scene scene, bool fallBack = true)
    {
        var cameras = engine.EnabledCameras;
        return Front(cameras, scene) ?? (fallBack ? Front(cameras, null) : null);
    }

    static Camera2D? Front(IReadOnlyList<Camera2D> cameras, Scene? scene)
    {
        Camera2D? best = null;
        foreach (var c in cameras)
            if ((scene is null || c.Scene == scene) && (best is null || c.Depth >= best.Depth)) best = c;
        return best;
    }

    protected internal override void OnEnabled()
    {
        Engine.EnabledCameras.Add(this);
        Engine.Renderer.AddLayer(this);
    }

    protected internal override void OnDisabled()
    {
        Engine.EnabledCameras.Remove(this);
        Engine.Renderer.RemoveLayer(this);
    }

    protected internal override void OnDestroyed()
    {
        drawList.Clear();
        drawContext.Paint.Dispose();
    }

    public void Render(DrawContext context)
    {
        var canvas = context.Canvas;
        if (ClearsBackground) canvas.Clear(BackgroundColor);
        if (Scene is not { } scene || OrthographicSize <= 0) return;

        Collect(scene);
        var ppu = context.Height / (2f * OrthographicSize);
        var c = Center;
        var worldToPixel = new SKMatrix(ppu, 0, context.Width / 2f - c.X * ppu, 0, -ppu, context.Height / 2f + c.Y * ppu, 0, 0, 1);
        var pixelMatrix = canvas.TotalMatrix;
        drawContext.Begin(canvas, this, pixelMatrix, worldToPixel, ppu);
        var world = drawContext.WorldMatrix;
        foreach (var entry in drawList)
        {
            canvas.SetMatrix(world);
            try { entry.Renderer.Draw(drawContext); }
            catch (Exception ex) { Engine.Log.Error($"{entry.Renderer.GetType().Name} on '{entry.Renderer.Node.Name}' failed to draw: {ex}", entry.Renderer); }
        }
        canvas.SetMatrix(pixelMatrix);
        drawList.Clear();
    }

    void Collect(Scene scene)
    {
        drawList.Clear();
        var index = 0;
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++)
            Walk(roots[i], ref index);
        drawList.Sort(ByOrder);
    }

    void Walk(Node node, ref int index)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is WorldRenderer r && r.IsActiveAndEnabled)
                drawList.Add(new Entry(r, index++));
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], ref index);
    }

    readonly record struct Entry(WorldRenderer Renderer, int Index);
}
