/*
 * Measures a row or column of children and shares out the group's size among them. CalcAlongAxis
 * adds sizes up along the line, takes the largest across it, and stores the totals in the base
 * class. SetChildrenAlongAxis reads those totals back, so the calculate step of an axis must run
 * before its set step. Both get child sizes from GetChildSizes with the same switches, which keeps
 * measuring and placing in agreement.
 */
namespace Kivo.Engine.UI;

/// <summary>Lines children up along one axis with spacing; shared by the horizontal and vertical groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>True arranges the last child first.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    List<LayoutRect> Arranged()
    {
        var children = Children();
        if (ReverseArrangement) children.Reverse();
        return children;
    }

    static void GetChildSizes(LayoutRect child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, (Axis)axis);
            preferred = LayoutUtility.GetPreferredSize(child, (Axis)axis);
            flexible = LayoutUtility.GetFlexibleSize(child, (Axis)axis);
        }
        // Forced expansion gives even a child of flexible size 0 one share of the surplus. For a
        // child the group does not size, only its slot grows.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }

    void CalcAlongAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        // True when the axis runs across the line: width in a vertical group (true ^ false),
        // height in a horizontal one (false ^ true).
        var acrossAxis = IsVertical ^ (axis == 1);
        var children = Arranged();
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (acrossAxis)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop added a gap after each child, but none follows the last.
        if (!acrossAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    void SetChildrenAlongAxis(int axis)
    {
        var size = LayoutRect.Size[axis];
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var acrossAxis = IsVertical ^ (axis == 1);
        var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var children = Arranged();

        if (acrossAxis)
        {
            // With size 200 and padding 20, a preferred 120 stays 120, a flexible child takes the
            // inner 180, and a minimum of 190 is kept.
            foreach (var child in children)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A child whose minimum is wider than the group keeps its minimum and overflows.
                var required = Math.Max(min, Math.Min(inner, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }
            return;
        }

        var pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        // Room beyond the preferred total goes to flexible children, or, if there are none, shifts
        // the whole block by the alignment. With size 400, preferred 300 and flexible sizes 1 and
        // 3, each unit is worth 25, so the two gain 25 and 75.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Between the two totals, children grow in step: size 200 with minimum 100 and preferred
        // 300 gives 0.5, so each child ends halfway. Below the minimum total it is 0, and children
        // keep their minimum and overflow. Equal totals are skipped, since they would divide by
        // zero.
        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0, 1);

        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexibleMultiplier;
            // A child that keeps its own size is moved within its slot instead: 100 in a slot of
            // 160, centred, starts 30 further on.
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            pos += childSize + Spacing;
        }
    }
}
