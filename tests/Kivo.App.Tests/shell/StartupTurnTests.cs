/*
 * Checks that StartupTurn.Later spreads work over the frames after a component is created, one
 * piece a frame and in the order asked. Starter queues three named pieces in OnCreated and notes
 * the frame each ran in, which the tests compare with CreatedIn.
 */
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.App.Tests.shell;

public class StartupTurnTests
{
    sealed class Starter : Component
    {
        public readonly List<(string Name, long Frame)> Ran = new();
        public long CreatedIn;

        protected override void OnCreated()
        {
            CreatedIn = Engine.Clock.FrameCount;
            foreach (var name in new[] { "cloud", "ads", "language" })
                StartupTurn.Later(this, () => Ran.Add((name, Engine.Clock.FrameCount)));
        }
    }

    [Fact]
    public void Work_asked_for_as_the_shell_comes_alive_runs_in_the_following_frames_one_piece_a_frame_in_order()
    {
        using var host = new HeadlessHost();
        Starter starter = null!;
        host.Engine.Scenes.Register("Shell", _ => starter = new Node("starter").AddComponent<Starter>());
        host.Engine.Scenes.LoadImmediately("Shell");

        host.RunFrames(6);

        Assert.Equal(["cloud", "ads", "language"], starter.Ran.Select(r => r.Name));
        Assert.Equal([starter.CreatedIn + 1, starter.CreatedIn + 2, starter.CreatedIn + 3], starter.Ran.Select(r => r.Frame));
    }

    [Fact]
    public void In_frames_that_are_all_spent_the_work_still_runs_a_few_frames_later()
    {
        using var host = new HeadlessHost();
        // With no time budget, deferred work is refused in each frame until its refusals run out.
        host.Engine.Clock.DeferredWorkBudgetMilliseconds = 0;
        Starter starter = null!;
        host.Engine.Scenes.Register("Shell", _ => starter = new Node("starter").AddComponent<Starter>());
        host.Engine.Scenes.LoadImmediately("Shell");

        // Gives each of the three pieces its full number of refusals plus two spare frames.
        host.RunFrames(3 * (DeferredTurns.MaxRefusals + 2));

        Assert.Equal(["cloud", "ads", "language"], starter.Ran.Select(r => r.Name));
        // Later than the first possible frame, which proves that the pieces really were held back.
        Assert.All(starter.Ran, r => Assert.True(r.Frame > starter.CreatedIn + 1));
    }
}
