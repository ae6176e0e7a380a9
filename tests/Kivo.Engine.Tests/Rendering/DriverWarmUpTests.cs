/*
 * Checks that a scene built in steps stays unbuilt until the task it was registered with, here the
 * renderer's driver warm-up, has ended. The first host has no warm-up, so its scene loads at once;
 * the second begins one and ends it by hand between two runs of frames.
 */
using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Rendering;

public sealed class DriverWarmUpTests
{
    [Fact]
    public void A_scene_waiting_for_the_drivers_warm_up_is_not_begun_before_it_ends_and_needs_no_wait_where_nothing_warms_up()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var steps = 0;
        IEnumerable Build()
        {
            steps++;
            yield return null;
            steps++;
        }
        engine.Scenes.RegisterInSteps("Shell", _ => Build(), () => engine.Renderer.DriverWarmUp);

        // A host that warms nothing up: the scene loads as it would without the wait.
        Assert.True(engine.Renderer.DriverWarmUp.IsCompleted);
        engine.Scenes.LoadSceneAsync("Shell", LoadSceneMode.Additive);
        host.RunFrames(4);
        Assert.True(engine.Scenes.IsSceneLoaded("Shell"));

        using var window = new HeadlessHost();
        var gpu = window.Engine;
        // Frames go on while the driver compiles, as in a window.
        gpu.Scenes.WaitForPreparation = false;
        gpu.Renderer.BeginDriverWarmUp();
        var built = 0;
        IEnumerable Counted()
        {
            built++;
            yield return null;
            built++;
        }
        gpu.Scenes.RegisterInSteps("Shell", _ => Counted(), () => gpu.Renderer.DriverWarmUp);
        gpu.Scenes.LoadSceneAsync("Shell", LoadSceneMode.Additive);
        window.RunFrames(6);
        // Four frames were enough to load the scene above, so after six the warm-up must be what
        // holds it back.
        Assert.Equal(0, built);
        Assert.False(gpu.Scenes.IsSceneLoaded("Shell"));

        gpu.Renderer.EndDriverWarmUp();
        gpu.Renderer.EndDriverWarmUp(); // a second end changes nothing
        window.RunFrames(4);
        // Both halves of the build ran once each; a build started twice would count higher.
        Assert.Equal(2, built);
        Assert.True(gpu.Scenes.IsSceneLoaded("Shell"));
    }
}
