namespace Kivo.Engine.Core;

/// <summary>
/// Turns for work that may wait a frame: a turn is refused while the frame has spent its budget
/// (<see cref="FrameClock.IsFrameSpent"/>), but never more than <see cref="MaxRefusals"/> frames in a
/// row, so that on a machine where every frame runs long the work is still done, only later.
/// </summary>
public sealed class DeferredTurns
{
    public const int MaxRefusals = 4;

    int refused;

    /// <summary>True when the work may run now; call once a frame at most.</summary>
    public bool Take(FrameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (clock.IsFrameSpent && refused < MaxRefusals)
        {
            refused++;
            return false;
        }
        refused = 0;
        return true;
    }
}
