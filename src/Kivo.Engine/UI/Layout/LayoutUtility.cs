namespace Kivo.Engine.UI;

/// <summary>The sizes a rectangle reports: a layout element's values where set, else the largest any source reports.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(LayoutRect rect, Axis axis) =>
        axis == Axis.Horizontal
            ? Get(rect, e => e.MinWidth, s => s.MinWidth)
            : Get(rect, e => e.MinHeight, s => s.MinHeight);

    /// <summary>Never less than the minimum.</summary>
    public static float GetPreferredSize(LayoutRect rect, Axis axis) =>
        axis == Axis.Horizontal
            ? Math.Max(GetMinSize(rect, axis), Get(rect, e => e.PreferredWidth, s => s.PreferredWidth))
            : Math.Max(GetMinSize(rect, axis), Get(rect, e => e.PreferredHeight, s => s.PreferredHeight));

    public static float GetFlexibleSize(LayoutRect rect, Axis axis) =>
        axis == Axis.Horizontal
            ? Get(rect, e => e.FlexibleWidth, s => s.FlexibleWidth)
            : Get(rect, e => e.FlexibleHeight, s => s.FlexibleHeight);

    public static bool IgnoresLayout(LayoutRect rect) =>
        rect.Node.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    static float Get(LayoutRect rect, Func<LayoutElement, float> own, Func<ILayoutSource, float> reported)
    {
        // Asked for every child of every layout group every frame: the list itself, not the interface
        // (whose enumerator would be boxed).
        var components = rect.Node.ComponentList;
        foreach (var c in components)
            if (c is LayoutElement { IsActiveAndEnabled: true } e && own(e) >= 0) return own(e);
        var best = 0f;
        foreach (var c in components)
            if (c is ILayoutSource source && c.IsActiveAndEnabled) best = Math.Max(best, reported(source));
        return best;
    }
}
