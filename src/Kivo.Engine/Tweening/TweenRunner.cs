using System.Numerics;
using Kivo.Engine.Core;

namespace Kivo.Engine.Tweening;

/// <summary>
/// Drives every tween and delayed call of an engine, once per frame after the routines.
/// A tween takes its first step in the next tween pass, advanced by that frame's delta (nothing is
/// applied when it is created); one created during the tween pass (in a callback) starts in the next
/// frame's. Start values of node tweens are read when the tween starts, after its delay.
/// </summary>
public sealed class TweenRunner
{
    readonly EngineContext engine;
    readonly List<Tween> running = new();
    readonly List<Tween> starting = new();
    readonly Dictionary<int, Tween> byId = new();
    int lastId;

    internal TweenRunner(EngineContext engine) => this.engine = engine;

    /// <summary>Tweens and delayed calls that have not ended, paused ones included.</summary>
    public int Count => byId.Count;

    // ---- creation ----

    public Tween Value(object? target, float from, float to, float seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(target, seconds, null, eased =>
        {
            var value = from + (to - from) * eased;
            onUpdate(value);
            return value;
        });
    }

    public Tween Vector(object? target, Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return Add(target, seconds, null, eased =>
        {
            onUpdate(from + (to - from) * eased);
            return eased;
        });
    }

    /// <summary>
    /// A value tween whose start is read when it starts (after its delay), like the node tweens;
    /// the way to tween a property of any target (an anchored position, a size).
    /// </summary>
    public Tween Value(object? target, Func<float> from, float to, float seconds, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(onUpdate);
        var start = 0f;
        return Add(target, seconds, () => start = from(), eased =>
        {
            var value = start + (to - start) * eased;
            onUpdate(value);
            return value;
        });
    }

    /// <summary>A vector tween whose start is read when it starts (after its delay).</summary>
    public Tween Vector(object? target, Func<Vector3> from, Vector3 to, float seconds, Action<Vector3> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(onUpdate);
        var start = Vector3.Zero;
        return Add(target, seconds, () => start = from(), eased =>
        {
            onUpdate(start + (to - start) * eased);
            return eased;
        });
    }

    /// <summary>Moves the node's world position.</summary>
    public Tween Move(Node node, Vector3 to, float seconds) =>
        Vector(Checked(node), () => node.Position, to, seconds, v => node.Position = v);

    public Tween MoveLocal(Node node, Vector3 to, float seconds) =>
        Vector(Checked(node), () => node.LocalPosition, to, seconds, v => node.LocalPosition = v);

    /// <summary>Moves only the local y; x and z stay free for other code to change meanwhile.</summary>
    public Tween MoveLocalY(Node node, float to, float seconds) =>
        Value(Checked(node), () => node.LocalPosition.Y, to, seconds, y => node.LocalPosition = node.LocalPosition with { Y = y });

    /// <summary>Tweens the node's local scale.</summary>
    public Tween Scale(Node node, Vector3 to, float seconds) =>
        Vector(Checked(node), () => node.LocalScale, to, seconds, v => node.LocalScale = v);

    /// <summary>Tweens the node's local rotation about z, in degrees, without wrapping.</summary>
    public Tween Rotate(Node node, float toDegrees, float seconds) =>
        Value(Checked(node), () => node.LocalRotation, toDegrees, seconds, r => node.LocalRotation = r);

    static Node Checked(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node;
    }

    /// <summary>Runs the action after the seconds; a tween like any other (id, cancel, pause).</summary>
    public Tween DelayedCall(float seconds, Action action, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(target, seconds, null, null).OnComplete(action);
    }

    Tween Add(object? target, float seconds, Action? begin, Func<float, float>? apply)
    {
        var tween = new Tween(this, ++lastId, target, seconds, begin, apply);
        starting.Add(tween);
        byId.Add(tween.Id, tween);
        return tween;
    }

    // ---- control ----

    public Tween? Find(int id) => byId.GetValueOrDefault(id);

    /// <summary>Stops the tween; its completion never runs. Unknown or ended ids are ignored.</summary>
    public void Cancel(int id)
    {
        if (byId.TryGetValue(id, out var tween)) Cancel(tween);
    }

    /// <summary>Cancels every tween whose target is this very object (a tween passed here is cancelled itself).</summary>
    public void Cancel(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is Tween own)
        {
            Cancel(own);
            return;
        }
        foreach (var tween in byId.Values.ToArray())
            if (ReferenceEquals(tween.Target, target)) Cancel(tween);
    }

    internal void Cancel(Tween tween)
    {
        if (tween.IsRunning && byId.TryGetValue(tween.Id, out var known) && known == tween) Finish(tween);
    }

    /// <summary>Freezes the tween's progress until <see cref="Resume"/>.</summary>
    public void Pause(int id)
    {
        if (byId.TryGetValue(id, out var tween)) tween.IsPaused = true;
    }

    public void Resume(int id)
    {
        if (byId.TryGetValue(id, out var tween)) tween.IsPaused = false;
    }

    /// <summary>Whether a tween that has not ended (paused ones too) has this very object as its target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var tween in byId.Values)
            if (ReferenceEquals(tween.Target, target)) return true;
        return false;
    }

    // ---- the tween pass ----

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (starting.Count > 0)
        {
            foreach (var tween in starting)
                if (tween.IsRunning) running.Add(tween);
            starting.Clear();
        }

        // Tweens created from here on land in `starting`, so this list does not change under the loop.
        var ended = false;
        for (var i = 0; i < running.Count; i++)
        {
            var tween = running[i];
            if (tween.IsRunning && !tween.IsPaused) Step(tween, tween.IsUnscaled ? unscaledDeltaTime : deltaTime);
            ended |= !tween.IsRunning;
        }
        if (ended) running.RemoveAll(static t => !t.IsRunning);
    }

    void Step(Tween tween, float delta)
    {
        // A target destroyed in the meantime means there is nothing left to animate or to tell.
        if (tween.TargetGone)
        {
            Finish(tween);
            return;
        }

        bool done;
        try { done = tween.Advance(delta); }
        catch (Exception ex)
        {
            engine.Log.Error($"Tween {tween.Id} failed: {ex}", tween.Target);
            Finish(tween);
            return;
        }

        if (!done || !tween.IsRunning) return; // an update callback may have cancelled it
        Finish(tween);
        tween.RunCompletion(engine.Log);
    }

    void Finish(Tween tween)
    {
        if (!tween.IsRunning) return;
        tween.End();
        byId.Remove(tween.Id);
    }
}
