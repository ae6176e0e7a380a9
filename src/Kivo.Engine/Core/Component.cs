using System.Collections;

namespace Kivo.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Hooks: created, enabled, started (once, before the
/// first update), update, late update, fixed update, disabled, destroyed.
/// </summary>
public abstract class Component
{
    bool enabledSelf = true;

    public Node Node { get; internal set; } = null!;
    public Scene? Scene => Node.Scene;
    public EngineContext Engine => Node.Engine;

    internal bool Created;
    internal bool Started;
    internal bool EnabledNow;
    internal bool Destroyed;
    internal readonly List<Coroutine> Routines = new();

    /// <summary>The component's own switch; it runs only when also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            Node.Engine.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on a node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledNow;

    public bool IsDestroyed => Destroyed;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a routine; its first step runs at once.</summary>
    public Coroutine StartRoutine(IEnumerator routine) => Node.Engine.Routines.Start(this, routine);

    public void StopRoutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this) Node.Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Node.Engine.Routines.StopAll(this);

    /// <summary>Runs the action after the given scaled seconds unless this component is gone by then.</summary>
    public Coroutine Invoke(Action action, double seconds) => StartRoutine(Delayed(action, seconds));

    static IEnumerator Delayed(Action action, double seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}
