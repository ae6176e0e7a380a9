/*
 * Drives component hooks from node and component state. Changes in activation or enablement reach
 * RefreshEnabled, which creates, enables or disables a component and queues its start; the frame
 * loop then calls RunStarts, the update walks and finally FlushDestroys. Destruction has two
 * stages: Destroy marks or queues, and the flush runs the closing hooks. Hooks may re-enter these
 * methods, so flags are set before hooks run and lists are copied before they are walked.
 */
namespace Kivo.Engine.Core;

/// <summary>Runs component hooks in their order and keeps the lists the frame loop walks.</summary>
internal sealed class Lifecycle
{
    readonly EngineContext engine;
    readonly List<Component> enabled = new();
    readonly List<Component> pendingStart = new();
    readonly List<Node> pendingNodeDestroys = new();
    readonly List<Component> pendingComponentDestroys = new();
    /// <summary>
    /// Depth rather than a flag, so suspensions nest: after two Suspend calls and one Resume it is
    /// 1 and hooks stay off. Resume does not replay what was skipped.
    /// </summary>
    int suspended;

    public Lifecycle(EngineContext engine) => this.engine = engine;

    public int EnabledCount => enabled.Count;

    public void Suspend() => suspended++;
    public void Resume() => suspended--;

    public void ComponentAdded(Component c)
    {
        if (suspended > 0) return;
        RefreshEnabled(c);
    }

    public void SceneWentLive(Scene scene)
    {
        // Creation and enable hooks of the whole scene run now; start hooks wait for the next update pass.
        foreach (var root in scene.RootNodes.ToArray()) HierarchyActivationChanged(root);
    }

    public void HierarchyActivationChanged(Node node)
    {
        if (suspended > 0) return;
        foreach (var n in node.SelfAndDescendants())
            foreach (var c in n.Components.ToArray())
                RefreshEnabled(c);
    }

    /// <summary>
    /// Brings a component's hooks in line with its present state; calling it again without a change
    /// fires no enable or disable hook.
    /// </summary>
    public void RefreshEnabled(Component c)
    {
        if (c.Destroyed || suspended > 0) return;
        var active = c.Node.ActiveInHierarchy;
        if (active && !c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreated());
            if (c.Destroyed || c.Node.IsDestroyed) return;
            // OnCreated may have switched the node off, so the earlier answer is stale.
            active = c.Node.ActiveInHierarchy;
        }
        var should = active && c.Enabled;
        if (should && !c.EnabledNow)
        {
            c.EnabledNow = true;
            enabled.Add(c);
            if (!c.Started) pendingStart.Add(c);
            Call(c, static x => x.OnEnabled());
        }
        else if (!should && c.EnabledNow)
        {
            c.EnabledNow = false;
            Call(c, static x => x.OnDisabled());
        }
        // Depends on the node being inactive: a component that is merely disabled keeps its
        // routines.
        if (!active) engine.Routines.StopAll(c);
    }

    public void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starts queued by an OnStarted hook land in the emptied list and wait for the next call.
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            // Enabling, disabling and enabling again before a start queues the component twice;
            // the second entry is dropped here.
            if (c.Started || c.Destroyed) continue;
            if (!c.EnabledNow)
            {
                // Still waits for its first enable.
                continue;
            }
            c.Started = true;
            Call(c, static x => x.OnStarted());
        }
    }

    public void Update() => Walk(static c => c.OnUpdate());
    public void LateUpdate() => Walk(static c => c.OnLateUpdate());
    public void FixedUpdate() => Walk(static c => c.OnFixedUpdate());

    void Walk(Action<Component> hook)
    {
        enabled.RemoveAll(static c => !c.EnabledNow || c.Destroyed);
        using var snapshot = new Snapshot<Component>(enabled);
        foreach (var c in snapshot.Items)
        {
            // Rechecked per component because an earlier hook in this pass may have disabled it or
            // destroyed its node.
            if (!c.EnabledNow || !c.Started || c.Node.IsDestroyed) continue;
            Call(c, hook);
        }
    }

    public void Destroy(Node node)
    {
        if (node.IsDestroyed) return;
        // Detached at once, so it is no longer enumerated; hooks run at the end of the frame.
        var wasActive = node.ActiveInHierarchy;
        if (node.Parent is { } parent)
        {
            parent.DetachChild(node);
            node.ClearParent();
        }
        else node.Scene?.RemoveRoot(node);
        // The detached node keeps its own children, so the whole subtree can still be walked, here
        // and in Finish.
        foreach (var n in node.SelfAndDescendants()) n.IsDestroyed = true;
        _ = wasActive;
        pendingNodeDestroys.Add(node);
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed || pendingComponentDestroys.Contains(c)) return;
        pendingComponentDestroys.Add(c);
    }

    /// <summary>Destroys at once; used when a scene is unloaded.</summary>
    public void DestroyNow(Node node)
    {
        Destroy(node);
        pendingNodeDestroys.Remove(node);
        Finish(node);
    }

    public void FlushDestroys()
    {
        // Destroy hooks may destroy more, so passes repeat until both lists are empty.
        while (pendingNodeDestroys.Count > 0 || pendingComponentDestroys.Count > 0)
        {
            var nodes = pendingNodeDestroys.ToArray();
            pendingNodeDestroys.Clear();
            foreach (var n in nodes) Finish(n);
            var comps = pendingComponentDestroys.ToArray();
            pendingComponentDestroys.Clear();
            foreach (var c in comps) FinishComponent(c);
        }
    }

    void Finish(Node node)
    {
        foreach (var n in node.SelfAndDescendants())
            foreach (var c in n.Components.ToArray())
                FinishComponent(c);
    }

    void FinishComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledNow)
        {
            c.EnabledNow = false;
            Call(c, static x => x.OnDisabled());
        }
        engine.Routines.StopAll(c);
        // Set before OnDestroyed, so a nested finish of the same component returns at the top.
        c.Destroyed = true;
        if (c.Created) Call(c, static x => x.OnDestroyed());
        if (!c.Node.IsDestroyed) c.Node.RemoveComponentEntry(c);
        pendingStart.Remove(c);
    }

    void Call(Component c, Action<Component> hook)
    {
        // Parentless nodes made inside the hook join this scene. A throwing hook is logged and the
        // remaining components still run.
        engine.Scenes.PushHookScene(c.Node.Scene);
        try { hook(c); }
        catch (Exception ex) { engine.Log.Error($"{c.GetType().Name} on '{c.Node.Name}' threw: {ex}", c); }
        finally { engine.Scenes.PopHookScene(); }
    }
}
