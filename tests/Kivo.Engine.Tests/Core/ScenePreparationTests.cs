/*
 * Checks scenes registered with a preparation task that has to end before the build callback runs.
 * With WaitForPreparation off, frames go on while the task is pending; otherwise the load waits
 * for it within its own frames. A task that fails makes the load fail, and nothing is built.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public sealed class ScenePreparationTests
{
    [Fact]
    public void A_scene_is_built_only_once_its_preparation_is_done_and_frames_go_on_meanwhile()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.WaitForPreparation = false;
        var ready = new TaskCompletionSource();
        var built = 0;
        var prepared = 0;
        // The completion source keeps the preparation pending until SetResult is called, whatever
        // the timing of the frames.
        scenes.Register("Round", scene => { built++; _ = new Node("round"); }, () => { prepared++; return ready.Task; });

        var op = scenes.LoadSceneAsync("Round", LoadSceneMode.Additive);
        var framesBefore = host.Engine.Clock.FrameCount;
        host.RunFrames(30);

        Assert.Equal(framesBefore + 30, host.Engine.Clock.FrameCount);
        // Thirty frames asked for the preparation once, not once a frame, and have not begun the
        // build.
        Assert.Equal((1, 0, false), (prepared, built, op.IsDone));
        Assert.True(scenes.IsLoading);
        Assert.InRange(op.PercentComplete, 0.5f, 0.95f);

        ready.SetResult();
        // One frame is enough to build the scene and finish the operation once the task is done.
        host.RunFrame();

        Assert.True(op.IsDone);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Equal(1, built);
        Assert.True(scenes.IsSceneLoaded("Round"));
        Assert.False(scenes.IsLoading);
    }

    [Fact]
    public void A_failed_preparation_fails_the_load_with_its_reason_and_builds_nothing()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        var built = false;
        scenes.Register("Round", _ => built = true, () => Task.Run(() => throw new IOException("the music could not be made")));

        var op = scenes.LoadSceneAsync("Round", LoadSceneMode.Additive);
        host.RunUntil(() => op.IsDone, 5);

        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("the music could not be made", op.OperationException!.Message);
        Assert.False(built);
        Assert.False(scenes.IsSceneLoaded("Round"));
        // A load at once throws as well, rather than build the scene without its preparation.
        Assert.Throws<SceneLoadException>(() => scenes.LoadImmediately("Round"));
    }

    [Fact]
    public void On_a_virtual_clock_the_load_waits_for_its_preparation_within_its_frames()
    {
        using var host = new HeadlessHost();
        var scenes = host.Engine.Scenes;
        scenes.Register("Round", scene => { _ = new Node("round"); }, () => Task.Run(() => Thread.Sleep(150)));

        var op = scenes.LoadSceneAsync("Round", LoadSceneMode.Additive);
        // The task needs about 150 ms of real time, while these frames run on a virtual clock and
        // could be over sooner, so the load has to hold a frame until the task ends.
        host.RunFrames(scenes.LoadFrames);

        Assert.True(op.IsDone);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
    }
}
