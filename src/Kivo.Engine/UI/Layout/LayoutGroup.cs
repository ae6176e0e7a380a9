using System.Numerics;
using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

/// <summary>
/// Arranges the child rectangles of its node. Positions are worked out from the top-left corner of the
/// inner area (like reading order) and written as anchored positions of children anchored top-left.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutSource, ILayoutController
{
    readonly Vector2[] totals = new Vector2[2];
    readonly float[] totalFlexible = new float[2];
    readonly List<LayoutRect> taking = new();

    public Padding Padding { get; set; }
    public ChildAlignment ChildAlignment { get; set; } = ChildAlignment.UpperLeft;

    public LayoutRect LayoutRect => Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    protected internal override void OnCreated() => _ = LayoutRect;

    /// <summary>
    /// The children that take part: active, with a rectangle, not ignoring layout. The layout runs
    /// every frame, so the list is this group's own, filled afresh by each call.
    /// </summary>
    protected List<LayoutRect> Children()
    {
        var list = taking;
        list.Clear();
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<LayoutRect>() is not { } r || LayoutUtility.IgnoresLayout(r)) continue;
            list.Add(r);
        }
        return list;
    }

    public abstract void CalculateLayoutInputHorizontal();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => totals[0].X;
    public float PreferredWidth => totals[0].Y;
    public float FlexibleWidth => totalFlexible[0];
    public float MinHeight => totals[1].X;
    public float PreferredHeight => totals[1].Y;
    public float FlexibleHeight => totalFlexible[1];

    protected float GetTotalMinSize(int axis) => totals[axis].X;
    protected float GetTotalPreferredSize(int axis) => totals[axis].Y;
    protected float GetTotalFlexibleSize(int axis) => totalFlexible[axis];

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        totals[axis] = new Vector2(min, preferred);
        totalFlexible[axis] = flexible;
    }

    /// <summary>0 = left/top, 0.5 = centre, 1 = right/bottom, for the given axis.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content of the given size starts on an axis, measured from the left or the top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = LayoutRect.Size[axis];
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at a distance from the left (axis 0) or top (axis 1) edge, sizing it when a size is given.</summary>
    protected static void SetChildAlongAxis(LayoutRect child, int axis, float position, float? size = null)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        var delta = child.SizeDelta;
        if (size is { } s) delta[axis] = s;
        child.SizeDelta = delta;
        var extent = delta[axis];
        var anchored = child.AnchoredPosition;
        anchored[axis] = axis == 0
            ? position + extent * child.Pivot.X
            : -position - extent * (1 - child.Pivot.Y);
        child.AnchoredPosition = anchored;
    }
}
