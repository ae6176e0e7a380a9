using System.Numerics;
using Kivo.Engine.Core;

namespace Kivo.Engine.Tweening;

/// <summary>Static access to the current engine's tweens, for the app's code and helpers.</summary>
public static class Tweens
{
    static TweenRunner Runner => EngineContext.Current.Tweens;

    public static Tween Value(object? target, float from, float to, float seconds, Action<float> onUpdate) =>
        Runner.Value(target, from, to, seconds, onUpdate);

    public static Tween Vector(object? target, Vector3 from, Vector3 to, float seconds, Action<Vector3> onUpdate) =>
        Runner.Vector(target, from, to, seconds, onUpdate);

    /// <summary>A value tween whose start is read when it starts, after its delay.</summary>
    public static Tween Value(object? target, Func<float> from, float to, float seconds, Action<float> onUpdate) =>
        Runner.Value(target, from, to, seconds, onUpdate);

    /// <summary>A vector tween whose start is read when it starts, after its delay.</summary>
    public static Tween Vector(object? target, Func<Vector3> from, Vector3 to, float seconds, Action<Vector3> onUpdate) =>
        Runner.Vector(target, from, to, seconds, onUpdate);

    /// <summary>Moves the node's world position.</summary>
    public static Tween Move(Node node, Vector3 to, float seconds) => Runner.Move(node, to, seconds);

    public static Tween MoveLocal(Node node, Vector3 to, float seconds) => Runner.MoveLocal(node, to, seconds);
    public static Tween MoveLocalY(Node node, float to, float seconds) => Runner.MoveLocalY(node, to, seconds);
    public static Tween Scale(Node node, Vector3 to, float seconds) => Runner.Scale(node, to, seconds);

    /// <summary>Tweens the node's local rotation about z, in degrees.</summary>
    public static Tween Rotate(Node node, float toDegrees, float seconds) => Runner.Rotate(node, toDegrees, seconds);

    public static Tween DelayedCall(float seconds, Action action, object? target = null) =>
        Runner.DelayedCall(seconds, action, target);

    /// <summary>Stops the tween; its completion never runs.</summary>
    public static void Cancel(int id) => Runner.Cancel(id);

    /// <summary>Cancels every tween whose target is this very object; no completion runs.</summary>
    public static void Cancel(object target) => Runner.Cancel(target);

    public static void Pause(int id) => Runner.Pause(id);
    public static void Resume(int id) => Runner.Resume(id);
    public static bool IsTweening(object target) => Runner.IsTweening(target);
    public static Tween? Find(int id) => Runner.Find(id);
}
