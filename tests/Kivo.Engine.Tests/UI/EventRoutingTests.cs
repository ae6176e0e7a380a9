/*
 * Sends presses, moves and releases to a HeadlessHost and checks which node receives which pointer
 * events, and in what order. UiScene.Open builds the widgets in a callback, Target makes nodes
 * whose EventRecorder logs what reaches them, and WorldLayer counts the presses the canvases let
 * through. Pointer positions are screen pixels while widget sizes are canvas units, at half a
 * pixel per unit, so (270, 480) is the centre of the screen. Input sent with Press, Move and
 * Release is followed by RunFrame before its effects are checked.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>Stands for the world behind the canvases.</summary>
    sealed class WorldLayer : IPointerLayer
    {
        public int Presses;
        public int PointerOrder => 0;
        /// <summary>
        /// Returning true claims the press, so whatever gets this far is counted once and goes no
        /// further.
        /// </summary>
        public bool TryPress(PointerInput input) { Presses++; return true; }
        public void Captured(PointerInput input) { }
    }

    /// <summary>
    /// Creates an image that can be hit, placed relative to its anchor, with a recorder on the same
    /// node. The image gives the node its hit area; the recorder alone would have none.
    /// </summary>
    static EventRecorder Target(Node parent, string name, Vector2 size, Vector2 position)
    {
        var image = UIFactory.CreateImage(parent, name, SKColors.Gray, size);
        image.LayoutRect.AnchoredPosition = position;
        return image.Node.AddComponent<EventRecorder>();
    }

    [Fact]
    public void The_front_most_target_gets_the_press_and_the_click()
    {
        using var host = new HeadlessHost();
        EventRecorder back = null!, front = null!;
        UiScene.Open(host, c =>
        {
            back = Target(c.Node, "back", new Vector2(400, 400), Vector2.Zero);
            front = Target(c.Node, "front", new Vector2(200, 200), Vector2.Zero);
        });

        // Both targets are centred here. The later sibling is drawn in front, so it takes the
        // whole sequence and nothing passes on to the one behind.
        host.Tap(new Vector2(270, 480));

        Assert.Equal(new[] { "down", "up", "click" }, front.Events);
        Assert.Empty(back.Events);
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_is_in_front_even_when_built_first()
    {
        using var host = new HeadlessHost();
        EventRecorder top = null!, bottom = null!;
        UiScene.Open(host, c =>
        {
            c.SortOrder = 5;
            top = Target(c.Node, "top", new Vector2(400, 400), Vector2.Zero);
            // Built second, this canvas would win if creation order decided. Its sort order of 1
            // against 5 puts it behind.
            var other = UIFactory.CreateCanvas("other", sortOrder: 1);
            bottom = Target(other.Node, "bottom", new Vector2(400, 400), Vector2.Zero);
        });

        host.Tap(new Vector2(270, 480));

        Assert.Equal(1, top.Count("click"));
        Assert.Empty(bottom.Events);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_press_through()
    {
        using var host = new HeadlessHost();
        EventRecorder back = null!, front = null!;
        UiScene.Open(host, c =>
        {
            back = Target(c.Node, "back", new Vector2(400, 400), Vector2.Zero);
            var holder = UIFactory.CreateRect(c.Node, "holder", new Vector2(400, 400));
            // The setting is on the parent, so the test also shows that it reaches the children of
            // the group.
            holder.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            front = Target(holder.Node, "front", new Vector2(200, 200), Vector2.Zero);
        });

        host.Tap(new Vector2(270, 480));

        Assert.Empty(front.Events);
        Assert.Equal(1, back.Count("click"));
    }

    [Fact]
    public void A_mask_clips_the_hits_of_its_children_but_not_of_unmaskable_ones()
    {
        using var host = new HeadlessHost();
        EventRecorder clipped = null!;
        Image image = null!;
        var world = new WorldLayer();
        UiScene.Open(host, c =>
        {
            var mask = UIFactory.CreateRect(c.Node, "mask", new Vector2(200, 200));
            mask.Node.AddComponent<RectMask>();
            // The child is three times as wide as the mask: 600 units reach 150 pixels to each
            // side of the centre, the mask's 200 only 50.
            clipped = Target(mask.Node, "wide", new Vector2(600, 200), Vector2.Zero);
            image = clipped.Node.GetComponent<Image>()!;
        });
        host.Engine.Input.AddLayer(world);

        // 200 units right of the centre: inside the child, outside the mask.
        var outsideMask = new Vector2(270 + 100, 480);
        host.Tap(outsideMask);
        Assert.Empty(clipped.Events);
        // The clipped press isn't swallowed by the mask; it falls through to the layer behind.
        Assert.Equal(1, world.Presses);

        host.Tap(new Vector2(270, 480));
        Assert.Equal(1, clipped.Count("click"));

        // An image that isn't maskable is hit over its full width again, so the same point that
        // missed before now counts as the second click.
        image.Maskable = false;
        host.Tap(outsideMask);
        Assert.Equal(2, clipped.Count("click"));
    }

    [Fact]
    public void A_full_screen_overlay_swallows_touches_before_the_world_and_the_widgets_below()
    {
        using var host = new HeadlessHost();
        EventRecorder button = null!;
        Image overlay = null!;
        var world = new WorldLayer();
        UiScene.Open(host, c =>
        {
            button = Target(c.Node, "button", new Vector2(400, 400), Vector2.Zero);
            var loading = UIFactory.CreateCanvas("loading", sortOrder: 100);
            // The overlay is translucent and has no event handler, yet as a raycast target it
            // still stops each press.
            overlay = UIFactory.CreateImage(loading.Node, "overlay", new SKColor(0, 0, 0, 130));
            UIFactory.Stretch(overlay.LayoutRect);
        });
        host.Engine.Input.AddLayer(world);

        host.Tap(new Vector2(270, 480), pointer: 0);
        // The corner lies outside the button, which spans 170 to 370 pixels across. With the
        // overlay gone this tap is the one that reaches the world, and the tap at the centre is
        // the one that clicks.
        host.Tap(new Vector2(10, 10), pointer: 0);
        Assert.Empty(button.Events);
        Assert.Equal(0, world.Presses);

        overlay.Node.SetActive(false);
        host.Tap(new Vector2(270, 480), pointer: 0);
        host.Tap(new Vector2(10, 10), pointer: 0);
        Assert.Equal(1, button.Count("click"));
        Assert.Equal(1, world.Presses);
    }

    [Fact]
    public void A_release_outside_still_goes_to_the_pressed_target_without_a_click()
    {
        using var host = new HeadlessHost();
        EventRecorder pressed = null!, other = null!;
        UiScene.Open(host, c =>
        {
            pressed = Target(c.Node, "pressed", new Vector2(200, 200), new Vector2(0, 300));
            other = Target(c.Node, "other", new Vector2(200, 200), new Vector2(0, -300));
        });

        // The targets sit 300 units above and below the centre, so the pointer travels 300 pixels,
        // far past the drag threshold, and ends over the other one.
        host.Press(0, UiScene.Centre(pressed));
        host.RunFrame();
        host.Move(0, UiScene.Centre(other));
        host.RunFrame();
        host.Release(0, UiScene.Centre(other));
        host.RunFrame();

        // The press binds the pointer to its first target: it gets the drag and the release
        // although the pointer is elsewhere, with "up" before "end".
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, pressed.Events);
        Assert.Empty(other.Events);
    }

    /// <summary>
    /// The two distances lie on either side of the limit, and each gesture gives either a drag or a
    /// click, not both. A distance of exactly 10 isn't covered.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(11, true)]
    public void A_drag_begins_only_past_the_threshold_of_10_pixels_at_160_dpi(float distance, bool drags)
    {
        using var host = new HeadlessHost();
        EventRecorder target = null!;
        UiScene.Open(host, c => target = Target(c.Node, "t", new Vector2(400, 400), Vector2.Zero));
        Assert.Equal(10f, host.Engine.EventSystem.DragThresholdPixels);

        var start = new Vector2(270, 480);
        host.Drag(start, start + new Vector2(distance, 0), frames: 3, pointer: 0);

        Assert.Equal(drags ? 1 : 0, target.Count("begin"));
        Assert.Equal(drags ? 0 : 1, target.Count("click"));
    }

    [Fact]
    public void The_threshold_grows_with_the_screen_density()
    {
        using var host = new HeadlessHost();
        host.Engine.Screen.ReportedDpi = 480;
        // The threshold is a physical distance: 10 pixels at 160 dpi become 10 * 480 / 160 = 30.
        Assert.Equal(30f, host.Engine.EventSystem.DragThresholdPixels);
    }

    [Fact]
    public void Drag_events_carry_pixel_positions_and_movement_since_the_previous_event()
    {
        using var host = new HeadlessHost();
        EventRecorder target = null!;
        UiScene.Open(host, c => target = Target(c.Node, "t", new Vector2(800, 800), Vector2.Zero));

        host.Press(3, new Vector2(200, 400));
        host.RunFrame();
        host.Move(3, new Vector2(215, 400));
        // Two moves in one frame must arrive as two events and not be merged. The first, 15
        // pixels, is already past the threshold and begins the drag.
        host.Move(3, new Vector2(225, 396));
        host.Release(3, new Vector2(225, 396));
        host.RunFrame();

        Assert.Equal(2, target.Drags.Count);
        // The first delta is counted from the press, 215 - 200 = 15, so the movement spent on
        // passing the threshold isn't lost.
        Assert.Equal(new Vector2(15, 0), target.Drags[0].Delta);
        Assert.Equal(new Vector2(10, -4), target.Drags[1].Delta);
        Assert.Equal(new Vector2(225, 396), target.Drags[1].Position);
        // The press position stays as it was through the whole drag, while Position and Delta
        // change with each event.
        Assert.Equal(new Vector2(200, 400), target.Drags[1].PressPosition);
        Assert.Equal(3, target.Drags[1].PointerId);
    }

    [Fact]
    public void A_drag_on_a_button_inside_a_scroll_view_moves_the_scroll_view_and_does_not_click()
    {
        using var host = new HeadlessHost();
        ScrollView scroll = null!;
        Button button = null!;
        var clicks = 0;
        UiScene.Open(host, c =>
        {
            scroll = UIFactory.CreateScrollView(c.Node, "list", new Vector2(800, 1000));
            // With inertia the content would glide on after the release, and the exact position
            // checked at the end wouldn't hold.
            scroll.Inertia = false;
            // Content of 3000 units in a view of 1000 can scroll by 2000, so the 100 expected
            // below stays clear of the end.
            scroll.Content!.SizeDelta = new Vector2(0, 3000);
            button = UIFactory.CreateButton(scroll.Content.Node, "item", "Item", new Vector2(600, 200));
            UIFactory.Place(button.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 200), new Vector2(0.5f, 0.5f));
            button.OnClick.AddListener(() => clicks++);
        });
        var start = UiScene.Centre(button);

        host.Press(0, start);
        host.RunFrame();
        Assert.True(button.IsPressed);
        host.Move(0, start + new Vector2(0, 50));
        host.RunFrame();
        // Once the scroll view takes over the drag the button lets go of its pressed look, before
        // the pointer is released.
        Assert.False(button.IsPressed);
        host.Move(0, start + new Vector2(0, 100));
        host.Release(0, start + new Vector2(0, 100));
        host.RunFrame();

        Assert.Equal(0, clicks);
        // The drag began at +50 px; the 50 px after it, at scale 0.5, move the content 100 units up.
        Assert.Equal(100, scroll.Content!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_elsewhere_clears_the_selection()
    {
        using var host = new HeadlessHost();
        Button button = null!;
        UiScene.Open(host, c => button = UIFactory.CreateButton(c.Node, "b", "OK", new Vector2(300, 120)));
        var events = host.Engine.EventSystem;

        host.Tap(UiScene.Centre(button));
        Assert.Same(button, events.Selected);

        // The corner holds no widget, and a press on nothing clears the selection as well.
        host.Tap(new Vector2(5, 5));
        Assert.Null(events.Selected);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_in_a_non_interactable_group_does_not_click()
    {
        using var host = new HeadlessHost();
        Button button = null!;
        CanvasGroup group = null!;
        var clicks = 0;
        UiScene.Open(host, c =>
        {
            var holder = UIFactory.CreateRect(c.Node, "holder", new Vector2(600, 600));
            group = holder.Node.AddComponent<CanvasGroup>();
            button = UIFactory.CreateButton(holder.Node, "b", "OK", new Vector2(300, 120));
            button.OnClick.AddListener(() => clicks++);
        });

        // Three taps at the same spot: the button itself is off for the first and its group for
        // the second, so only the third may click. Each flag is set back before the next step, so
        // that one cause is tested at a time.
        button.Interactable = false;
        host.Tap(UiScene.Centre(button));
        button.Interactable = true;
        group.Interactable = false;
        host.Tap(UiScene.Centre(button));
        group.Interactable = true;
        host.Tap(UiScene.Centre(button));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Switching_a_canvas_off_mid_drag_ends_the_drag_without_a_click()
    {
        using var host = new HeadlessHost();
        EventRecorder target = null!;
        var canvas = UiScene.Open(host, c => target = Target(c.Node, "t", new Vector2(400, 400), Vector2.Zero));

        host.Press(0, new Vector2(270, 480));
        host.RunFrame();
        // 30 pixels is past the threshold, so the drag is under way when the canvas goes off.
        host.Move(0, new Vector2(300, 480));
        host.RunFrame();
        canvas.Enabled = false;
        host.Release(0, new Vector2(300, 480));
        host.RunFrame();

        // The target still gets "up" and "end" after its canvas is disabled, so a handler that
        // began a drag can always finish it; only the click is left out.
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, target.Events);
    }
}
