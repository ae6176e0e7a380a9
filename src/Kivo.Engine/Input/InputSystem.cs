/*
 * Buffers pointer, key and text input in one concurrent queue until Dispatch hands it out in
 * arrival order, whatever its kind. Keys and text go to event subscribers; Route offers a press to
 * the layers from the highest PointerOrder down. The layer that takes it gets that pointer's later
 * moves and its release or cancel, through the captured map.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Kivo.Engine.Core;

namespace Kivo.Engine.Input;

/// <summary>Queues platform input and routes it once per frame, front-most layer first.</summary>
public sealed class InputSystem
{
    readonly EngineContext engine;
    readonly ConcurrentQueue<object> queue = new();
    readonly List<IPointerLayer> layers = new();
    /// <summary>
    /// An id is present while its pointer is down; a null value means pressed but held by no layer.
    /// </summary>
    readonly Dictionary<int, IPointerLayer?> captured = new();
    readonly Dictionary<int, Vector2> positions = new();

    internal InputSystem(EngineContext engine) => this.engine = engine;

    /// <summary>Keys as they arrive, after the pointers of the same frame.</summary>
    public event Action<KeyInput>? KeyPressed;

    /// <summary>Typed text (already composed by the platform).</summary>
    public event Action<string>? TextEntered;

    /// <summary>Pointers currently pressed, by id.</summary>
    public IReadOnlyDictionary<int, Vector2> PressedPointers => positions;

    public void Enqueue(PointerInput input) => queue.Enqueue(input);
    public void Enqueue(KeyInput input) => queue.Enqueue(input);
    public void EnqueueText(string text) => queue.Enqueue(text);

    public void AddLayer(IPointerLayer layer)
    {
        if (!layers.Contains(layer)) layers.Add(layer);
    }

    public void RemoveLayer(IPointerLayer layer)
    {
        layers.Remove(layer);
        // Nulls the entry instead of removing it, so a pointer still down sends its moves to
        // nobody rather than to Hover.
        foreach (var id in captured.Where(kv => kv.Value == layer).Select(kv => kv.Key).ToArray())
            captured[id] = null;
    }

    internal void Dispatch()
    {
        // Read once, so input enqueued by a handler waits for the next call and cannot keep this
        // loop running.
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                switch (item)
                {
                    case PointerInput p: Route(p); break;
                    case KeyInput k: KeyPressed?.Invoke(k); break;
                    case string t: TextEntered?.Invoke(t); break;
                }
            }
            catch (Exception ex)
            {
                engine.Log.Error("Input handler failed: " + ex);
            }
        }
    }

    void Route(PointerInput p)
    {
        // A copy, so handlers may add or remove layers during routing; equal orders keep their
        // adding order.
        var ordered = layers.OrderByDescending(l => l.PointerOrder).ToArray();
        switch (p.Phase)
        {
            case PointerPhase.Press:
                positions[p.PointerId] = p.Position;
                captured[p.PointerId] = null;
                foreach (var layer in ordered)
                {
                    if (!layer.TryPress(p)) continue;
                    captured[p.PointerId] = layer;
                    break;
                }
                break;
            // A pointer that is not down fails this guard, and its move falls to default as a
            // hover.
            case PointerPhase.Move when captured.TryGetValue(p.PointerId, out var holder):
                positions[p.PointerId] = p.Position;
                holder?.Captured(p);
                break;
            case PointerPhase.Release or PointerPhase.Cancel:
                positions.Remove(p.PointerId);
                // Removed before the call, so the pointer is let go even if its owner throws.
                if (captured.Remove(p.PointerId, out var owner)) owner?.Captured(p);
                break;
            default:
                foreach (var layer in ordered)
                    if (layer.Hover(p)) break;
                break;
        }
    }
}
