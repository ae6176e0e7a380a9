/*
 * Drives simulated pointers through a headless host and checks which world object receives each
 * press, drag and release. Scenes are built with WorldScene's helpers: Target gives a node a
 * circle hit shape and a Grabber that logs its events, while BackgroundRecorder logs presses that
 * hit no shape. World points become pixels through the camera, so the tests state positions in
 * world units. Tap serves for whole clicks; the holding tests queue Press, Move and Release
 * themselves and call RunFrame to have them delivered.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;
using SkiaSharp;
using static Kivo.Engine.Tests.World.WorldScene;

namespace Kivo.Engine.Tests.World;

public class WorldInputTests
{
    [Fact]
    public void The_front_most_shape_takes_the_press_by_sorting_order_then_hierarchy()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var camera = Open(host);
        var raised = Target("raised", Vector3.Zero, sortingOrder: 3);
        var later = Target("later", new Vector3(0.2f, 0f, 0f));
        var last = Target("last", new Vector3(0.3f, 0f, 0f));
        var switchedOff = Target("switched off", Vector3.Zero, sortingOrder: 9);
        // Only the hit shape is disabled, not the node. With order 9 it would otherwise beat the
        // raised target at the first tap.
        switchedOff.Node.GetComponent<CircleHitShape>()!.Enabled = false;

        // The point x 0.1 lies within radius 0.5 of all four centres, so sorting order alone
        // decides.
        host.Tap(camera.WorldToScreen(new Vector3(0.1f, 0f, 0f)), pointer: 0);
        // Away from the raised one, of two equal orders the later in the hierarchy is in front.
        host.Tap(camera.WorldToScreen(new Vector3(0.7f, 0f, 0f)), pointer: 0);

        // Exactly one pair: the second tap, 0.7 from its centre, is beyond its radius and passes
        // it by.
        Assert.Equal(["down", "up"], raised.Kinds);
        Assert.Empty(later.Events);
        Assert.Equal(["down", "up"], last.Kinds);
        Assert.Empty(switchedOff.Events);
    }

    [Fact]
    public void The_touch_area_may_reach_beyond_the_picture()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var camera = Open(host);
        // The circle covers x 0 to 2 at this height, while the picture ends at 1.25. The tap at
        // 1.8 therefore hits only the touch area and the one at 2.1 misses both, leaving a single
        // pair of events.
        var bug = Target("bug", new Vector3(1f, 1f, 0f), radius: 1f);
        bug.Node.GetComponent<SpriteRenderer>()!.Sprite = Solid(SKColors.Blue, pixels: 50); // half a unit wide

        host.Tap(camera.WorldToScreen(new Vector3(1.8f, 1f, 0f)));
        host.Tap(camera.WorldToScreen(new Vector3(2.1f, 1f, 0f)));

        Assert.Equal(["down", "up"], bug.Kinds);
    }

    [Fact]
    public void A_press_on_no_shape_goes_to_the_background_with_its_world_point()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var camera = Open(host);
        var background = new Node("background").AddComponent<BackgroundRecorder>();
        var bug = Target("bug", Vector3.Zero);
        var pixel = camera.WorldToScreen(new Vector3(2f, -3f, 0f));

        host.Tap(pixel, pointer: 4);
        host.Tap(camera.WorldToScreen(Vector3.Zero), pointer: 4);

        // Single also proves that the second tap, taken by the bug, is not reported to the
        // background as well.
        var press = Assert.Single(background.Presses);
        Assert.Equal((4, pixel), (press.PointerId, press.ScreenPosition));
        // The pixel comes back unchanged, but the world point has gone to the screen and back in
        // floats, hence the tolerance.
        Assert.True(Vector3.Distance(new Vector3(2f, -3f, 0f), press.WorldPosition) < 1e-4f);
        Assert.Equal(["down", "up"], bug.Kinds);
    }

    [Fact]
    public void A_pressed_object_keeps_its_pointer_wherever_the_pointer_goes_until_released()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var camera = Open(host);
        var background = new Node("background").AddComponent<BackgroundRecorder>();
        var held = Target("held", Vector3.Zero);
        // Sits on the pointer's path with a higher order, so it would win if a drag looked for a
        // new target.
        var other = Target("other", new Vector3(2f, 3f, 0f), sortingOrder: 5);
        var start = camera.WorldToScreen(Vector3.Zero);
        var overOther = camera.WorldToScreen(new Vector3(2f, 3f, 0f));
        var farAway = new Vector2(900, 100);

        host.Press(0, start);
        host.RunFrame();
        host.Move(0, overOther);
        host.RunFrame();
        // Move and release share one frame, yet the holder must still get a drag before its up.
        host.Move(0, farAway);
        host.Release(0, farAway);
        host.RunFrame();

        Assert.Equal(["down", "drag", "drag", "up"], held.Kinds);
        // Delta counts from the previous pointer event, not from the press: the second drag
        // measures from overOther.
        Assert.Equal(overOther - start, held.Events[1].Event.Delta);
        Assert.Equal(farAway - overOther, held.Events[2].Event.Delta);
        var up = held.Events[3].Event;
        Assert.Equal(farAway, up.ScreenPosition);
        Assert.Equal(camera.ScreenToWorld(farAway), up.WorldPosition);
        Assert.Empty(other.Events);
        Assert.Empty(background.Presses);
    }

    [Fact]
    public void Two_pointers_hold_two_objects_at_once()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var camera = Open(host);
        var left = Target("left", new Vector3(-1.5f, 0f, 0f));
        var right = Target("right", new Vector3(1.5f, 0f, 0f));

        host.Press(0, camera.WorldToScreen(new Vector3(-1.5f, 0f, 0f)));
        host.Press(1, camera.WorldToScreen(new Vector3(1.5f, 0f, 0f)));
        host.RunFrame();
        // The pointers swap sides of the screen, so events can reach the right objects only by
        // pointer id, not by position.
        host.Move(1, new Vector2(100, 100));
        host.Move(0, new Vector2(1000, 1800));
        host.RunFrame();
        // Sorted first, so the test does not depend on the order in which held pointers are
        // listed.
        Assert.Equal(new[] { 0, 1 }, host.Engine.WorldInput.HeldPointers.Order());
        // Pointer 1 lets go first; pointer 0 must keep its hold until its own release a frame
        // later.
        host.Release(1, new Vector2(100, 100));
        host.RunFrame();
        host.Release(0, new Vector2(1000, 1800));
        host.RunFrame();

        Assert.Equal(["down", "drag", "up"], left.Kinds);
        Assert.Equal(["down", "drag", "up"], right.Kinds);
        Assert.All(left.Events, e => Assert.Equal(0, e.Event.PointerId));
        Assert.All(right.Events, e => Assert.Equal(1, e.Event.PointerId));
        Assert.Equal(new Vector2(1000, 1800), left.Events[2].Event.ScreenPosition);
        Assert.Empty(host.Engine.WorldInput.HeldPointers);
    }

    [Fact]
    public void A_shape_without_handlers_of_its_own_delivers_to_its_nearest_ancestor_that_has_them()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var camera = Open(host);
        var character = new Node("character").AddComponent<Grabber>();
        var paw = character.Node.CreateChild("paw");
        paw.LocalPosition = new Vector3(1f, 0f, 0f);
        paw.AddComponent<BoxHitShape>().Size = new Vector2(0.5f, 2f);

        // The paw's box, 0.5 by 2 around (1, 0), reaches x 1.25 and y 1, so this point is just
        // inside. The character has no shape of its own and receives the events through its child.
        host.Tap(camera.WorldToScreen(new Vector3(1.2f, 0.9f, 0f)));

        Assert.Equal(["down", "up"], character.Kinds);
    }
}
