using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.Input;

/// <summary>
/// Pointer routing of the 2D world, one per engine, behind the screen's widgets. A press goes to the
/// front-most enabled hit shape under it (highest sorting order, then latest in the hierarchy) and
/// captures that pointer: its drags and its release go to the same object wherever the pointer goes.
/// A press on no shape goes to the background receivers, below everything else.
/// </summary>
public sealed class WorldInput : IPointerLayer
{
    /// <summary>Below the screen's widgets, which use higher orders.</summary>
    public const int WorldPointerOrder = 0;

    /// <summary>The lowest layer: presses nothing else took.</summary>
    public const int BackgroundPointerOrder = -1_000_000;

    readonly EngineContext engine;
    readonly Dictionary<int, Hold> holds = new();
    readonly List<Component> receivers = new();

    internal WorldInput(EngineContext engine)
    {
        this.engine = engine;
        engine.Input.AddLayer(this);
        engine.Input.AddLayer(new BackgroundLayer(this));
    }

    public int PointerOrder => WorldPointerOrder;

    /// <summary>Pointers currently holding a world object.</summary>
    public IReadOnlyCollection<int> HeldPointers => holds.Keys;

    /// <summary>The shape a pointer pressed and still holds, or null.</summary>
    public HitShape? HeldShape(int pointerId) => holds.TryGetValue(pointerId, out var hold) ? hold.Shape : null;

    public bool TryPress(PointerInput input)
    {
        if (input.PointerId == WorldPointerEvent.NoPointer) return false;
        var shape = HitTest(input.Position, out var camera);
        if (shape is null) return false;
        holds[input.PointerId] = new Hold(shape, camera, input.Position);
        var e = new WorldPointerEvent(input.PointerId, input.Position, Vector2.Zero, camera.ScreenToWorld(input.Position), camera);
        Deliver<IWorldPointerDown>(shape, e, static (h, ev) => h.OnWorldPointerDown(ev));
        return true;
    }

    public void Captured(PointerInput input)
    {
        if (!holds.TryGetValue(input.PointerId, out var hold)) return;
        var camera = hold.Camera.IsDestroyed ? hold.Shape.Scene is { } s ? Camera2D.ForScene(engine, s) : null : hold.Camera;
        var world = camera?.ScreenToWorld(input.Position) ?? Vector3.Zero;
        var e = new WorldPointerEvent(input.PointerId, input.Position, input.Position - hold.Last, world, camera);
        if (input.Phase == PointerPhase.Move)
        {
            holds[input.PointerId] = hold with { Last = input.Position };
            Deliver<IWorldDrag>(hold.Shape, e, static (h, ev) => h.OnWorldDrag(ev));
            return;
        }
        holds.Remove(input.PointerId);
        Deliver<IWorldPointerUp>(hold.Shape, e, static (h, ev) => h.OnWorldPointerUp(ev));
    }

    /// <summary>The front-most enabled hit shape under a screen pixel (y-up), or null.</summary>
    public HitShape? HitTest(Vector2 pixel) => HitTest(pixel, out _);

    HitShape? HitTest(Vector2 pixel, out Camera2D camera)
    {
        HitShape? best = null;
        camera = null!;
        (int Depth, int Order, int Index) bestKey = default;
        var index = 0;
        foreach (var scene in engine.Scenes.LiveScenes)
        {
            if (Camera2D.ForScene(engine, scene) is not { } sceneCamera) continue;
            var world = sceneCamera.ScreenToWorld(pixel);
            foreach (var root in scene.RootNodes)
                foreach (var shape in root.GetComponentsInChildren<HitShape>())
                {
                    index++;
                    if (!shape.IsActiveAndEnabled || !shape.Contains(world)) continue;
                    var key = (sceneCamera.Depth, shape.SortingOrder, index);
                    if (best != null && key.CompareTo(bestKey) <= 0) continue;
                    best = shape;
                    bestKey = key;
                    camera = sceneCamera;
                }
        }
        return best;
    }

    void Deliver<T>(HitShape shape, WorldPointerEvent e, Action<T, WorldPointerEvent> call) where T : class
    {
        if (shape.Node.IsDestroyed) return;
        for (var node = shape.Node; node != null; node = node.Parent)
        {
            var handlers = node.GetComponents<T>().Where(h => h is Component { IsActiveAndEnabled: true }).ToArray();
            if (handlers.Length == 0) continue;
            foreach (var handler in handlers) Invoke(handler, e, call);
            return;
        }
    }

    bool PressBackground(PointerInput input)
    {
        if (input.PointerId == WorldPointerEvent.NoPointer) return false;
        receivers.Clear();
        foreach (var scene in engine.Scenes.LiveScenes)
            foreach (var root in scene.RootNodes)
                foreach (var receiver in root.GetComponentsInChildren<IBackgroundPointerDown>())
                    if (receiver is Component { IsActiveAndEnabled: true } c) receivers.Add(c);
        if (receivers.Count == 0) return false;
        foreach (var c in receivers.ToArray())
        {
            var camera = c.Scene is { } s ? Camera2D.ForScene(engine, s) : null;
            var e = new WorldPointerEvent(input.PointerId, input.Position, Vector2.Zero, camera?.ScreenToWorld(input.Position) ?? Vector3.Zero, camera);
            Invoke((IBackgroundPointerDown)c, e, static (h, ev) => h.OnBackgroundPointerDown(ev));
        }
        return true;
    }

    void Invoke<T>(T handler, WorldPointerEvent e, Action<T, WorldPointerEvent> call)
    {
        try { call(handler, e); }
        catch (Exception ex) { engine.Log.Error($"World pointer handler {handler} failed: {ex}", handler); }
    }

    readonly record struct Hold(HitShape Shape, Camera2D Camera, Vector2 Last);

    /// <summary>The background's own layer, so screen widgets and the world both come before it.</summary>
    sealed class BackgroundLayer(WorldInput world) : IPointerLayer
    {
        public int PointerOrder => BackgroundPointerOrder;
        public bool TryPress(PointerInput input) => world.PressBackground(input);
        public void Captured(PointerInput input) { }
    }
}
