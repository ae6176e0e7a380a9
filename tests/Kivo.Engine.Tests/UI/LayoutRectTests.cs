/*
 * Checks how a LayoutRect turns anchors, pivot, anchored position and size delta into rectangles
 * in canvas units and screen pixels. The tests start a headless host, build a rectangle inside
 * UiScene.Open, keep it in a local variable and read its computed properties once the scene is
 * open. Expected values are worked out by hand for a canvas 1080 x 1920 units in size, apart from
 * the last test, which uses a taller screen. Y grows upwards, so a rectangle's X and Y are its
 * lower left corner.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public class LayoutRectTests
{
    // The canvas is 1080 x 1920 units; its centre is (540, 960).
    [Theory]
    // point anchors at the centre, centred pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 200, 100, 450, 930, 200, 100)]
    // stretched both ways: size delta shrinks the parent's size
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -100, -200, 50, 100, 980, 1720)]
    // top-left anchor with the pivot on that corner
    [InlineData(0, 1, 0, 1, 0, 1, 20, -30, 100, 50, 20, 1840, 100, 50)]
    // stretched horizontally along the bottom edge, pivot at the bottom right
    [InlineData(0, 0, 1, 0, 1, 0, -10, 5, -20, 80, 10, 5, 1060, 80)]
    public void Anchors_pivot_and_anchored_position_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        using var host = new HeadlessHost();
        LayoutRect rect = null!;
        UiScene.Open(host, c =>
        {
            rect = UIFactory.CreateRect(c.Node, "r");
            rect.AnchorMin = new Vector2(aMinX, aMinY);
            rect.AnchorMax = new Vector2(aMaxX, aMaxY);
            rect.Pivot = new Vector2(pX, pY);
            rect.SizeDelta = new Vector2(sdX, sdY);
            rect.AnchoredPosition = new Vector2(posX, posY);
        });

        // In the first row the pivot lands at (540 + 10, 960 + 20) = (550, 980), and half of 200 x
        // 100 taken off gives (450, 930). In the last row the width is 1080 - 20 = 1060, the pivot
        // is its right edge at 1080 - 10 = 1070, so the left edge is at 10.
        var world = rect.WorldRect;
        Assert.Equal(x, world.X, 3);
        Assert.Equal(y, world.Y, 3);
        Assert.Equal(w, world.Width, 3);
        Assert.Equal(h, world.Height, 3);
        // Rect is measured from the pivot, so its corner is minus the pivot's share of the size:
        // -100 for a centred pivot and a width of 200.
        Assert.Equal(-pX * w, rect.Rect.X, 3);
        Assert.Equal(-pY * h, rect.Rect.Y, 3);
        // The default screen shows this canvas at half scale, so 450 units from the left is 225
        // pixels.
        Assert.Equal(x * 0.5f, rect.ScreenRect.X, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.25f)]
    public void Offsets_round_trip_and_keep_the_edges_whatever_the_pivot(float pX, float pY)
    {
        using var host = new HeadlessHost();
        LayoutRect rect = null!;
        UiScene.Open(host, c =>
        {
            rect = UIFactory.CreateRect(c.Node, "r");
            rect.Pivot = new Vector2(pX, pY);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
        });

        // The offsets are distances from the anchors to the edges. With anchors on the parent's
        // corners the edges are 10 and 1080 - 30 = 1050 across, and 20 and 1920 - 40 = 1880
        // upwards, which gives 1040 x 1860. The pivot must not enter into it, although it decides
        // which anchored position stores the same edges.
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rect.OffsetMax);
        Assert.Equal(new UIRect(10, 20, 1040, 1860), rect.WorldRect);

        // Moving both vertical offsets together slides the rectangle, as a popup rising into place does.
        rect.OffsetMin = new Vector2(10, 20 - 1920);
        // Between the two assignments the height is temporarily 1920 units too large; only when
        // both offsets have moved is it 1860 again.
        rect.OffsetMax = new Vector2(-30, -40 - 1920);
        Assert.Equal(new UIRect(10, 20 - 1920, 1040, 1860), rect.WorldRect);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, Axis.Horizontal, 500, -580)]
    [InlineData(0, 0, 1, 0, Axis.Vertical, 300, 300)]
    [InlineData(0.25f, 0, 0.75f, 1, Axis.Vertical, 960, -960)]
    public void Size_set_with_the_current_anchors_keeps_the_anchors(float aMinX, float aMinY, float aMaxX, float aMaxY, Axis axis, float size, float expectedDelta)
    {
        using var host = new HeadlessHost();
        LayoutRect rect = null!;
        UiScene.Open(host, c =>
        {
            rect = UIFactory.CreateRect(c.Node, "r");
            rect.AnchorMin = new Vector2(aMinX, aMinY);
            rect.AnchorMax = new Vector2(aMaxX, aMaxY);
        });

        // The size delta is the wanted size less the distance between the anchors. A width of 500
        // across the full 1080 needs -580, a height of 300 with both anchors at the bottom needs
        // 300, and 960 over the full 1920 needs -960.
        rect.SetSizeWithCurrentAnchors(axis, size);

        // The axis doubles as the vector index, so Horizontal has to stay 0 and Vertical 1.
        Assert.Equal(size, rect.Size[(int)axis], 3);
        Assert.Equal(expectedDelta, rect.SizeDelta[(int)axis], 3);
        Assert.Equal(new Vector2(aMinX, aMinY), rect.AnchorMin);
    }

    [Fact]
    public void A_child_follows_its_parent_and_a_local_position_change_moves_its_anchored_position()
    {
        using var host = new HeadlessHost();
        LayoutRect parent = null!, child = null!;
        UiScene.Open(host, c =>
        {
            parent = UIFactory.CreateRect(c.Node, "parent", new Vector2(400, 400));
            child = UIFactory.CreateRect(parent.Node, "child", new Vector2(100, 100));
            // Without a pivot argument, Place puts the pivot on the anchor point, here the top
            // right corner. The centred parent ends at (740, 1160), so the child's corner is at
            // (730, 1150) and its lower left at (630, 1050).
            UIFactory.Place(child, new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 100));
        });
        Assert.Equal(new UIRect(630, 1050, 100, 100), child.WorldRect);

        // The parent grows from its centre, so 200 more units of width move its right edge, and
        // the child anchored there, by 100.
        parent.SizeDelta = new Vector2(600, 400);
        Assert.Equal(new UIRect(730, 1050, 100, 100), child.WorldRect);

        var local = child.Node.LocalPosition;
        // Writing the node's position directly has to feed back into the layout: 14 units up turn
        // the anchored Y from -10 into 4 and the world Y from 1050 into 1064.
        child.Node.LocalPosition = local with { Y = local.Y + 14 };
        Assert.Equal(new Vector2(-10, 4), child.AnchoredPosition);
        Assert.Equal(1064, child.WorldRect.Y, 3);
    }

    [Fact]
    public void The_canvas_is_1920_units_high_and_scales_by_the_screen_height()
    {
        using var host = new HeadlessHost(width: 1080, height: 2400);
        var canvas = UiScene.Open(host, _ => { });

        // The scale is 2400 / 1920 = 1.25, and the width follows from it as 1080 / 1.25 = 864
        // units. Only the height is fixed.
        Assert.Equal(1.25f, canvas.ScaleFactor, 4);
        Assert.Equal(1920, canvas.Size.Y, 3);
        Assert.Equal(864, canvas.Size.X, 3);
        Assert.Equal(new UIRect(0, 0, 1080, 2400), canvas.LayoutRect.ScreenRect);
    }
}
