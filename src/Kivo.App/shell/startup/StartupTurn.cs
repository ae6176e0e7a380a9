using System.Collections;
using Kivo.Engine.Core;

namespace Kivo.App.shell.startup;

/// <summary>
/// Start-up work of a shell component that need not run in the frame the shell comes alive in,
/// which already carries every creation hook of the shell and its first drawing: it runs in a later
/// frame that has time to spare (or, on a machine where every frame runs long, a few frames later),
/// one piece of such work a frame, in the order it was asked for.
/// </summary>
public static class StartupTurn
{
    // The frame that last ran a piece, per engine clock; an engine runs its frames on one thread.
    [ThreadStatic] static FrameClock? lastClock;
    [ThreadStatic] static long lastFrame;

    /// <summary>Runs <paramref name="work"/> in a frame after this one, as a routine of <paramref name="owner"/>.</summary>
    public static Coroutine Later(Component owner, Action work)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(work);
        return owner.StartRoutine(Wait(owner.Engine.Clock, work));
    }

    /// <summary>A task that ends in a frame after this one, on the main thread, in a routine of <paramref name="owner"/>.</summary>
    public static Task LaterAsync(Component owner)
    {
        var turn = new TaskCompletionSource();
        Later(owner, turn.SetResult);
        return turn.Task;
    }

    static IEnumerator Wait(FrameClock clock, Action work)
    {
        var turns = new DeferredTurns();
        var first = clock.FrameCount;
        // A turn is asked for once a frame, from the next frame on, in a frame no other piece has had.
        while (clock.FrameCount == first || Taken(clock) || !turns.Take(clock)) yield return null;
        lastClock = clock;
        lastFrame = clock.FrameCount;
        work();
    }

    static bool Taken(FrameClock clock) => ReferenceEquals(lastClock, clock) && lastFrame == clock.FrameCount;
}
