using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// Lays its child sections out top to bottom, each keeping its own height and side insets, and
/// grows to hold them, so that a section whose height changes (a grid that was rebuilt for a wider
/// window) moves the ones below it. Meant as the content of a vertical scroll view.
/// </summary>
public sealed class PageSections : Component
{
    /// <summary>Room above the first section, in layout units.</summary>
    public float paddingTop;

    /// <summary>Room below the last section, in layout units.</summary>
    public float paddingBottom;

    /// <summary>Gap between sections, in layout units.</summary>
    public float spacing;

    LayoutRect? rect;

    LayoutRect Rect => rect ??= Node.GetComponent<LayoutRect>() ?? Node.AddComponent<LayoutRect>();

    protected override void OnStarted() => Arrange();

    protected override void OnLateUpdate() => Arrange();

    /// <summary>Places the sections and sizes the stack now.</summary>
    public void Arrange()
    {
        var y = paddingTop;
        var any = false;
        // Every frame: the children by index (a foreach over the read-only list would box its enumerator).
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<LayoutRect>() is not { } section) continue;
            if (any) y += spacing;
            any = true;
            var position = section.AnchoredPosition;
            // Anchored to the stack's top edge; the pivot's height below it places the top.
            var top = -y - section.Size.Y * (1f - section.Pivot.Y);
            if (position.Y != top) section.AnchoredPosition = position with { Y = top };
            y += section.Size.Y;
        }
        y += paddingBottom;
        if (Math.Abs(Rect.Size.Y - y) >= 0.01f) Rect.SetSizeWithCurrentAnchors(Axis.Vertical, y);
    }
}
