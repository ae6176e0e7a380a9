using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public sealed class DeferredTurnsTests
{
    [Fact]
    public void A_spent_frame_refuses_the_turn_but_never_more_than_a_few_frames_in_a_row()
    {
        using var host = new HeadlessHost();
        var clock = host.Engine.Clock;
        var turns = new DeferredTurns();

        // Every frame counts as spent: the work waits, then runs after the last refusal, then waits again.
        clock.DeferredWorkBudgetMilliseconds = 0;
        var taken = new List<bool>();
        for (var frame = 0; frame < 2 * (DeferredTurns.MaxRefusals + 1); frame++)
        {
            host.RunFrame();
            taken.Add(turns.Take(clock));
        }
        var expected = Enumerable.Repeat(false, DeferredTurns.MaxRefusals).Append(true);
        Assert.Equal(expected.Concat(expected), taken);

        // A frame with time to spare gives the turn at once.
        clock.DeferredWorkBudgetMilliseconds = double.PositiveInfinity;
        host.RunFrame();
        Assert.True(turns.Take(clock));
        Assert.False(clock.IsFrameSpent);
    }
}
