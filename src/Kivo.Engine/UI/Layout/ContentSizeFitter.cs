/*
 * Fits a node's rectangle to its content, one axis per layout step; LayoutRebuilder runs it before
 * the layout groups of the same node, so they place their children in the size already fitted.
 */
using Kivo.Engine.Core;

namespace Kivo.Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to what its content reports (a layout group or text on the same node).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public LayoutRect LayoutRect => Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    /// <summary>
    /// Reading the property adds the rectangle if the node has none.
    /// </summary>
    protected internal override void OnCreated() => _ = LayoutRect;

    public void SetLayoutHorizontal() => Fit(Axis.Horizontal, HorizontalFit);
    public void SetLayoutVertical() => Fit(Axis.Vertical, VerticalFit);

    void Fit(Axis axis, FitMode mode)
    {
        // Leaves this axis at the size it already has.
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(LayoutRect, axis) : LayoutUtility.GetPreferredSize(LayoutRect, axis);
        LayoutRect.SetSizeWithCurrentAnchors(axis, size);
    }
}
