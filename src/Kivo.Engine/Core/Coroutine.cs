using System.Collections;

namespace Kivo.Engine.Core;

/// <summary>
/// A routine: an iterator stepped by the frame loop. Yield null for one frame, a
/// <see cref="RoutineWait"/>, another <see cref="Coroutine"/> or an <see cref="IEnumerator"/> to wait on it.
/// A stopped routine disposes its iterators, innermost first, so their <c>finally</c> blocks run.
/// </summary>
public sealed class Coroutine
{
    readonly Stack<IEnumerator> stack = new();
    object? waitingOn;
    bool stepping;
    internal long SteppedFrame = -1;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForFixedStep => waitingOn is WaitForFixedStep;

    internal void Stop(Logger log)
    {
        IsRunning = false;
        waitingOn = null;
        // Stopped from inside its own step (it switched its node off): the running iterator is
        // disposed once its step has returned, never under its own feet.
        if (!stepping) DisposeIterators(log);
    }

    void DisposeIterators(Logger log)
    {
        while (stack.Count > 0)
        {
            var iterator = stack.Pop();
            try { (iterator as IDisposable)?.Dispose(); }
            catch (Exception ex) { log.Error($"Routine of {Owner.GetType().Name} on '{Owner.Node.Name}' failed while stopping: {ex}", Owner); }
        }
    }

    /// <summary>True when the thing it waits on lets it go on this pass.</summary>
    internal bool Ready(FrameClock clock) => waitingOn switch
    {
        null => true,
        RoutineWait w => w.IsOver(clock),
        Coroutine c => !c.IsRunning,
        _ => true,
    };

    /// <summary>Runs one step; returns false when the routine has ended.</summary>
    internal bool Step(FrameClock clock, Logger log)
    {
        SteppedFrame = clock.FrameCount;
        waitingOn = null;
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool more;
                stepping = true;
                try { more = top.MoveNext(); }
                finally { stepping = false; }
                if (!IsRunning)
                {
                    // The step stopped its own routine (e.g. deactivated its node).
                    DisposeIterators(log);
                    return false;
                }
                if (!more)
                {
                    stack.Pop();
                    continue;
                }
                var yielded = top.Current;
                switch (yielded)
                {
                    case IEnumerator nested:
                        stack.Push(nested);
                        continue;
                    case RoutineWait wait:
                        wait.Begin(clock);
                        waitingOn = wait;
                        return true;
                    case Coroutine other:
                        waitingOn = other;
                        return true;
                    default:
                        return true;
                }
            }
        }
        catch (Exception ex)
        {
            log.Error($"Routine of {Owner.GetType().Name} on '{Owner.Node.Name}' failed: {ex}", Owner);
        }
        Stop(log);
        return false;
    }

    /// <summary>After a fixed step, a routine waiting for it may go on.</summary>
    internal void ReleaseFixedWait()
    {
        if (waitingOn is WaitForFixedStep) waitingOn = null;
    }
}
