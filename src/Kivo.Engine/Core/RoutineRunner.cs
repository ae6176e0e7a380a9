/*
 * Holds started routines in one shared list and in their owner's list, and moves them on from
 * three places: at once in Start, in StepAll, and in AfterFixedStep for those waiting on a fixed
 * step. All three go through Step. A stopped or finished routine leaves its owner's list right
 * away, but the shared one only at the next StepAll.
 */
using System.Collections;

namespace Kivo.Engine.Core;

/// <summary>Steps every running routine once per frame, after the updates.</summary>
internal sealed class RoutineRunner
{
    readonly EngineContext engine;
    readonly List<Coroutine> running = new();

    public RoutineRunner(EngineContext engine) => this.engine = engine;

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.Destroyed || !owner.Node.ActiveInHierarchy)
        {
            engine.Log.Warning($"Routine of {owner.GetType().Name} could not start: '{owner.Node.Name}' is inactive.", owner);
            co.Stop(engine.Log);
            return co;
        }
        owner.Routines.Add(co);
        running.Add(co);
        // The first step runs before Start returns, so the caller may get a routine that has
        // already ended.
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.Stop(engine.Log);
        co.Owner.Routines.Remove(co);
    }

    public void StopAll(Component owner)
    {
        if (owner.Routines.Count == 0) return;
        foreach (var co in owner.Routines.ToArray()) co.Stop(engine.Log);
        owner.Routines.Clear();
    }

    /// <summary>The routine pass of the frame.</summary>
    public void StepAll()
    {
        running.RemoveAll(static c => !c.IsRunning);
        using var snapshot = new Snapshot<Coroutine>(running);
        foreach (var co in snapshot.Items)
        {
            // Checked again here because a routine stepped earlier in this pass may have stopped
            // this one.
            if (!co.IsRunning || co.WaitsForFixedStep) continue;
            if (co.SteppedFrame == engine.Clock.FrameCount) continue; // started this frame
            if (co.Ready(engine.Clock)) Step(co);
        }
    }

    /// <summary>Right after a fixed step: routines that waited for it go on.</summary>
    public void AfterFixedStep()
    {
        using var snapshot = new Snapshot<Coroutine>(running);
        foreach (var co in snapshot.Items)
        {
            if (!co.IsRunning || !co.WaitsForFixedStep) continue;
            co.ReleaseFixedWait();
            Step(co);
        }
    }

    void Step(Coroutine co)
    {
        // Parentless nodes the routine creates join its owner's scene instead of the active one.
        engine.Scenes.PushHookScene(co.Owner.Node.Scene);
        try
        {
            if (!co.Step(engine.Clock, engine.Log)) co.Owner.Routines.Remove(co);
        }
        finally { engine.Scenes.PopHookScene(); }
    }
}
