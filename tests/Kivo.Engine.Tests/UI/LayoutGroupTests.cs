/*
 * Checks how layout groups, size fitters and the layout pass place and size UI rectangles, using
 * exact numbers worked out from padding, spacing and child sizes. Most tests call Build, which
 * makes a parent with equal children and lets the test add the group to it. They then compare
 * child sizes, and positions measured by FromTopLeft. The last tests cover content that overflows
 * its group and a layout component that throws.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;


public class LayoutGroupTests
{
    // Distances of a child from its parent's left and top edges.
    static Vector2 FromTopLeft(LayoutRect parent, LayoutRect child)
    {
        // World y grows upwards, so the distance from the top is the parent's YMax less the
        // child's.
        var p = parent.WorldRect;
        var c = child.WorldRect;
        return new Vector2(c.XMin - p.XMin, p.YMax - c.YMax);
    }

    /// <summary>
    /// The configure callback runs after the children exist, so it can add layout elements to them
    /// as well as a group to the parent. Tests read sizes straight after this returns, so they
    /// depend on UiScene.Open having laid the canvas out.
    /// </summary>
    static (LayoutRect parent, List<LayoutRect> children) Build(HeadlessHost host, Vector2 parentSize, int count, Vector2 childSize, Action<Node> configure)
    {
        LayoutRect parent = null!;
        var children = new List<LayoutRect>();
        UiScene.Open(host, c =>
        {
            parent = UIFactory.CreateRect(c.Node, "group", parentSize);
            for (var i = 0; i < count; i++) children.Add(UIFactory.CreateRect(parent.Node, "child" + i, childSize));
            configure(parent.Node);
        });
        return (parent, children);
    }

    /// <summary>
    /// The children with their gaps take 3 * 100 + 2 * 20 = 340 of the 980 inside the padding,
    /// leaving 640. Centred, the first one starts at 10 + 320 = 330, and at the right at 10 + 640 =
    /// 650. Vertically 160 - 50 = 110 is left, which gives tops of 20, 75 and 130.
    /// </summary>
    [Theory]
    [InlineData(ChildAlignment.UpperLeft, 10, 20)]
    [InlineData(ChildAlignment.MiddleCenter, 330, 75)]
    [InlineData(ChildAlignment.LowerRight, 650, 130)]
    public void Horizontal_group_spaces_children_inside_the_padding_by_alignment(ChildAlignment alignment, float firstLeft, float top)
    {
        using var host = new HeadlessHost();
        var (parent, children) = Build(host, new Vector2(1000, 200), 3, new Vector2(100, 50), n =>
        {
            var g = n.AddComponent<HorizontalLayoutGroup>();
            g.Padding = new Padding(10, 10, 20, 20);
            g.Spacing = 20;
            g.ChildAlignment = alignment;
            // With control and forced expansion both off, the group only places the children, and
            // they keep their own 100 by 50.
            g.ChildControlWidth = g.ChildControlHeight = false;
            g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        });

        for (var i = 0; i < 3; i++)
        {
            var at = FromTopLeft(parent, children[i]);
            Assert.Equal(firstLeft + i * 120, at.X, 3);
            Assert.Equal(top, at.Y, 3);
            Assert.Equal(new Vector2(100, 50), children[i].Size);
        }
    }

    [Fact]
    public void Horizontal_group_with_force_expand_shares_the_width()
    {
        using var host = new HeadlessHost();
        var (parent, children) = Build(host, new Vector2(1000, 200), 3, new Vector2(100, 50), n =>
        {
            var g = n.AddComponent<HorizontalLayoutGroup>();
            // Only the spacing is set: the test depends on a new group controlling and expanding
            // its children by default.
            g.Spacing = 10;
        });

        // Two gaps of 10 leave 980 for three children, about 326.67 each, so the second starts
        // near 336.67.
        var width = (1000 - 20) / 3f;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(width, children[i].Size.X, 2);
            Assert.Equal(200, children[i].Size.Y, 2);
            Assert.Equal(i * (width + 10), FromTopLeft(parent, children[i]).X, 2);
        }
    }

    /// <summary>
    /// In normal order the second child starts at 10 + 100 + 10 = 120. Reversed, it comes first at
    /// 10, and the first child follows at 10 + 200 + 10 = 220.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 120)]
    [InlineData(true, 220, 10)]
    public void Vertical_group_sizes_children_to_their_preferred_heights(bool reverse, float firstTop, float secondTop)
    {
        using var host = new HeadlessHost();
        var (parent, children) = Build(host, new Vector2(400, 1000), 2, new Vector2(50, 50), n =>
        {
            var g = n.AddComponent<VerticalLayoutGroup>();
            g.Padding = new Padding(10);
            g.Spacing = 10;
            g.ChildForceExpandHeight = false;
            g.ReverseArrangement = reverse;
            n.Children[0].AddComponent<LayoutElement>().PreferredHeight = 100;
            n.Children[1].AddComponent<LayoutElement>().PreferredHeight = 200;
        });

        // The height comes from the layout element, and the width is the 400 of the parent less 10
        // of padding on either side.
        Assert.Equal(new Vector2(380, 100), children[0].Size);
        Assert.Equal(new Vector2(380, 200), children[1].Size);
        Assert.Equal(new Vector2(10, firstTop), FromTopLeft(parent, children[0]));
        Assert.Equal(new Vector2(10, secondTop), FromTopLeft(parent, children[1]));
    }

    [Fact]
    public void A_child_ignoring_layout_keeps_its_place()
    {
        using var host = new HeadlessHost();
        var (parent, children) = Build(host, new Vector2(400, 1000), 2, new Vector2(50, 50), n =>
        {
            n.AddComponent<VerticalLayoutGroup>();
            n.Children[0].AddComponent<LayoutElement>().IgnoreLayout = true;
        });

        // The ignored child keeps the size it was made with. The other one gets the whole parent,
        // as it would if it were alone in the group.
        Assert.Equal(new Vector2(50, 50), children[0].Size);
        Assert.Equal(new Vector2(400, 1000), children[1].Size);
    }

    /// <summary>
    /// The numbers are pairs of column and row, one for each child. Five children in three columns
    /// need two rows. Along the horizontal axis the fourth child starts the second row at (0, 1);
    /// along the vertical axis columns fill first, so it sits at (1, 1).
    /// </summary>
    [Theory]
    [InlineData(Axis.Horizontal, new[] { 0, 0, 1, 0, 2, 0, 0, 1, 1, 1 })]
    [InlineData(Axis.Vertical, new[] { 0, 0, 0, 1, 1, 0, 1, 1, 2, 0 })]
    public void Grid_with_fixed_columns_fills_cells_along_the_start_axis(Axis startAxis, int[] cells)
    {
        using var host = new HeadlessHost();
        var (parent, children) = Build(host, new Vector2(1000, 1000), 5, new Vector2(10, 10), n =>
        {
            var g = n.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 100);
            g.Spacing = new Vector2(10, 10);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
            g.StartAxis = startAxis;
        });

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector2(100, 100), children[i].Size);
            // A step from cell to cell is 110, the cell size plus the spacing.
            Assert.Equal(new Vector2(cells[2 * i] * 110, cells[2 * i + 1] * 110), FromTopLeft(parent, children[i]));
        }
        var grid = parent.Node.GetComponent<GridLayoutGroup>()!;
        // Three columns have only two gaps between them, so one spacing is taken off: 320 wide,
        // and likewise 210 high for two rows.
        Assert.Equal(3 * 110 - 10, grid.PreferredWidth, 3);
        Assert.Equal(2 * 110 - 10, grid.PreferredHeight, 3);
    }

    [Fact]
    public void Content_size_fitter_takes_the_preferred_size_of_its_group_and_of_text()
    {
        using var host = new HeadlessHost();
        LayoutRect content = null!;
        Text label = null!;
        UiScene.Open(host, c =>
        {
            content = UIFactory.CreateRect(c.Node, "content", new Vector2(300, 10));
            var g = content.Node.AddComponent<VerticalLayoutGroup>();
            g.Padding = new Padding(0, 0, 5, 5);
            g.Spacing = 10;
            g.ChildForceExpandHeight = false;
            var fitter = content.Node.AddComponent<ContentSizeFitter>();
            fitter.VerticalFit = FitMode.PreferredSize;
            for (var i = 0; i < 3; i++)
                UIFactory.CreateRect(content.Node, "row" + i).Node.AddComponent<LayoutElement>().PreferredHeight = 100;

            label = UIFactory.CreateText(c.Node, "label", "Hello cats", 40);
            label.Node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        });

        // Three rows of 100, two gaps of 10 and 5 of padding at both ends make 330.
        Assert.Equal(5 + 300 + 20 + 5, content.Size.Y, 3);
        // Only the vertical fit was set, so the width must stay as created.
        Assert.Equal(300, content.Size.X, 3);
        Assert.Equal(TextEngine.Layout("Hello cats", 40).Width, label.LayoutRect.Size.X, 2);

        // A new row is taken in by the next layout pass, or at once when asked.
        UIFactory.CreateRect(content.Node, "row3").Node.AddComponent<LayoutElement>().PreferredHeight = 100;
        // Without this call the height would still be the old one here, since no frame has run
        // after the row was added.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // The fourth row adds its 100 and one more gap of 10 to the 330.
        Assert.Equal(440, content.Size.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_wider_than_its_group_overflows_it_and_the_group_keeps_laying_out(bool forceExpand)
    {
        using var host = new HeadlessHost();
        var (parent, children) = Build(host, new Vector2(640, 1000), 2, new Vector2(50, 50), n =>
        {
            var g = n.AddComponent<VerticalLayoutGroup>();
            g.ChildForceExpandWidth = forceExpand;
            g.ChildForceExpandHeight = false;
            var wide = n.Children[0].AddComponent<LayoutElement>();
            // Wider than the 640 of the group. A minimum may not be cut down, so this child has to
            // stick out.
            wide.MinWidth = 820;
            wide.PreferredHeight = 100;
            var narrow = n.Children[1].AddComponent<LayoutElement>();
            narrow.PreferredWidth = 500;
            narrow.PreferredHeight = 200;
        });

        Assert.Equal(new Vector2(820, 100), children[0].Size);
        // The second child must not take on the width of the overflowing one: it fills the group's
        // own 640 when expanded, and otherwise keeps its preferred 500.
        Assert.Equal(new Vector2(forceExpand ? 640 : 500, 200), children[1].Size);
        Assert.Equal(100, FromTopLeft(parent, children[1]).Y, 3);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        // Later changes are still laid out.
        children[1].Node.GetComponent<LayoutElement>()!.PreferredHeight = 300;
        // Shows that the overflow did not leave the group stuck: a changed height must be picked
        // up by an ordinary frame, with no forced rebuild.
        host.RunFrame();
        Assert.Equal(300, children[1].Size.Y, 3);
    }

    /// <summary>A layout part with a fault.</summary>
    sealed class BrokenLayout : Component, ILayoutController
    {
        /// <summary>
        /// Throws each time it is called, so a layout pass that kept calling it would log the same
        /// error again and again.
        /// </summary>
        public void SetLayoutHorizontal() => throw new InvalidOperationException("broken on purpose");
        public void SetLayoutVertical() { }
    }

    [Fact]
    public void A_failing_layout_part_is_logged_once_and_the_rest_of_its_canvas_still_lays_out()
    {
        using var host = new HeadlessHost();
        LayoutRect column = null!;
        LayoutRect row = null!;
        UiScene.Open(host, c =>
        {
            // Placed on the same canvas as the healthy column and ahead of it, so an exception
            // that ended the pass could leave the column without a layout.
            UIFactory.CreateRect(c.Node, "broken", new Vector2(100, 100)).Node.AddComponent<BrokenLayout>();
            column = UIFactory.CreateRect(c.Node, "column", new Vector2(400, 1000));
            column.Node.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
            row = UIFactory.CreateRect(column.Node, "row");
            row.Node.AddComponent<LayoutElement>().PreferredHeight = 120;
        });
        // Several frames give a repeated failure the chance to show up as more than one log entry.
        host.RunFrames(5);

        // The row was created without a size, so 400 by 120 can only come from the column's group
        // having run.
        Assert.Equal(new Vector2(400, 120), row.Size);
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken on purpose", StringComparison.Ordinal));
    }
}
