/*
 * Checks that references marked as required but left null are logged as errors when a scene loads,
 * both for a scene composed at once and for one built in steps. Each test registers a scene, loads
 * it through the host and counts the error entries in the engine's log.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;

namespace Kivo.Engine.Tests.Core;

public class RequiredReferencesTests
{
    public sealed class Door : Component
    {
        [Required] public Node? handle;
        [Required] public Node? Frame { get; set; }
        /// <summary>
        /// Has no attribute and stays unset, so a report that named it would break the exact list
        /// below.
        /// </summary>
        public Node? knocker;
    }

    public sealed class FrontDoor : Component
    {
        [Required] public Door? door;
    }

    [Fact]
    public void A_composed_scene_reports_each_unset_required_reference_with_its_path_and_nothing_else()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("House", _ =>
        {
            var hall = new Node("Hall");
            var door = hall.CreateChild("Door").AddComponent<Door>();
            door.Frame = hall;
            var front = hall.CreateChild("Front").AddComponent<FrontDoor>();
            front.door = door;
            // Sets neither required member, which gives two reports; the unset handle of the door
            // in the hall makes three.
            new Node("Shed").AddComponent<Door>();
        });

        var scene = host.Engine.Scenes.LoadImmediately("House");

        Assert.Equal(
            ["Door.handle on Hall/Door", "Door.handle on Shed", "Door.Frame on Shed"],
            RequiredReferences.Missing(scene));
        var errors = host.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("[Scene] 'House': required reference Door.handle on Hall/Door is not set", errors);
    }

    [Fact]
    public void A_scene_built_in_steps_reports_once_in_the_frame_of_its_last_step_before_it_comes_alive()
    {
        using var host = new HeadlessHost();
        static System.Collections.IEnumerable Steps()
        {
            _ = new Node("Hall");
            yield return null;
            new Node("Shed").AddComponent<Door>();
        }
        host.Engine.Scenes.RegisterInSteps("House", _ => Steps());
        int Errors() => host.Engine.Log.Entries.Count(e => e.Level == LogLevel.Error);

        host.Engine.Scenes.LoadSceneAsync("House", LoadSceneMode.Additive);
        for (var frame = 0; frame < 10 && Errors() == 0; frame++) host.RunFrame();
        // The loop ended on the first frame with an error, and the scene is not loaded yet, so the
        // report comes first.
        Assert.False(host.Engine.Scenes.IsSceneLoaded("House"));
        host.RunFrames(3);

        Assert.True(host.Engine.Scenes.IsSceneLoaded("House"));
        // Still handle and Frame on Shed, so the extra frames reported nothing twice.
        Assert.Equal(2, Errors());
    }
}
