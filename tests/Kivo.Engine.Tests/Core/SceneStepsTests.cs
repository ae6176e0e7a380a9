/*
 * Checks scenes built by an enumerator that the loader advances one step a frame, so the work of a
 * big scene is spread out. The scene comes alive as a whole after its last step, and a step that
 * throws fails the load. ThreeSteps supplies the build: its list of steps shows how far the build
 * has got, while the recorders' journal shows which hooks have run.
 */
using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public sealed class SceneStepsTests
{
    /// <summary>Three steps, each making a node with a recorder; the steps run are noted in <paramref name="steps"/>.</summary>
    static IEnumerable ThreeSteps(List<string> journal, List<int> steps, int failAt = 0)
    {
        for (var i = 1; i <= 3; i++)
        {
            // Thrown before the step is noted, so failAt 2 leaves only step 1 in the list. The
            // default 0 matches no step, because i starts at 1.
            if (i == failAt) throw new InvalidOperationException("step " + i + " broke");
            steps.Add(i);
            var recorder = new Node("part" + i).AddComponent<Recorder>();
            // Setting the journal after AddComponent is soon enough only because hooks are held
            // back during a build.
            recorder.Journal = journal;
            recorder.Tag = "part" + i;
            // Nothing is yielded after the third part, so the enumerator ends in the same advance
            // that builds it.
            if (i < 3) yield return null;
        }
    }

    [Fact]
    public void Each_step_takes_a_frame_and_the_scene_comes_alive_whole_on_the_frame_after_the_last()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        var journal = new List<string>();
        var steps = new List<int>();
        scenes.RegisterInSteps("Big", _ => ThreeSteps(journal, steps));

        var op = scenes.LoadSceneAsync("Big", LoadSceneMode.Additive);
        var stepsByFrame = new List<int>();
        for (var frame = 0; frame < 3; frame++)
        {
            host.RunFrame();
            stepsByFrame.Add(steps.Count);
            Assert.False(op.IsDone);
            Assert.False(scenes.IsSceneLoaded("Big"));
            // Parts from earlier frames have not even had their created hook.
            Assert.Empty(journal);
        }
        Assert.Equal([1, 2, 3], stepsByFrame);

        // Frames one to three ran the steps; this fourth one brings the scene alive.
        host.RunFrame();

        Assert.True(op.IsDone);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Equal(["part1", "part2", "part3"], op.Result!.RootNodes.Select(n => n.Name));
        Assert.Contains("part1:started", journal);
        Assert.Contains("part3:started", journal);
        Assert.False(scenes.IsLoading);
    }

    [Fact]
    public void A_failing_step_fails_the_load_destroys_the_parts_already_built_and_a_later_load_builds_again()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        var journal = new List<string>();
        var steps = new List<int>();
        var failAt = 2;
        // The lambda reads failAt afresh for each load and makes a new enumerator, so setting the
        // local to 0 later repairs the next load without a new registration.
        scenes.RegisterInSteps("Big", _ => ThreeSteps(journal, steps, failAt));

        var op = scenes.LoadSceneAsync("Big", LoadSceneMode.Additive);
        host.RunUntil(() => op.IsDone, 5);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("step 2 broke", op.OperationException!.Message);
        Assert.False(scenes.IsSceneLoaded("Big"));
        Assert.False(scenes.IsLoading);
        // part1 was already built when step 2 threw, but it must not have been started.
        Assert.DoesNotContain(journal, line => line.EndsWith(":started", StringComparison.Ordinal));

        failAt = 0;
        steps.Clear();
        var again = scenes.LoadSceneAsync("Big", LoadSceneMode.Additive);
        host.RunUntil(() => again.IsDone, 5);

        Assert.Equal(OperationStatus.Succeeded, again.Status);
        Assert.Equal([1, 2, 3], steps);
        Assert.Equal(3, again.Result!.RootNodes.Count);
    }

    [Fact]
    public void The_steps_wait_for_the_preparation_and_a_load_at_once_runs_them_all()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.WaitForPreparation = false;
        var journal = new List<string>();
        var steps = new List<int>();
        var ready = new TaskCompletionSource();
        scenes.RegisterInSteps("Big", _ => ThreeSteps(journal, steps), () => ready.Task);

        var op = scenes.LoadSceneAsync("Big", LoadSceneMode.Additive);
        host.RunFrames(10);
        // Ten frames would be ample for three steps, so an empty list shows that the pending
        // preparation holds them back.
        Assert.Empty(steps);

        ready.SetResult();
        host.RunUntil(() => op.IsDone, 5);
        Assert.Equal(OperationStatus.Succeeded, op.Status);

        steps.Clear();
        // Runs all the steps inside this call, with no frame in between. The preparation task is
        // already complete, so there is nothing left to wait for.
        var scene = scenes.LoadImmediately("Big", LoadSceneMode.Additive);
        Assert.Equal([1, 2, 3], steps);
        Assert.True(scene.IsLoaded);
        // Both loads write to the same journal, and two builds of three parts make six created
        // lines.
        Assert.Equal(6, journal.Count(line => line.EndsWith(":created", StringComparison.Ordinal)));
    }
}
