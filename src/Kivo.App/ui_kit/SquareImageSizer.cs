using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>Makes its picture square: as wide as its parent, at most a share of the reference screen height.</summary>
public sealed class SquareImageSizer : Component
{
    /// <summary>The largest side, as a share of the 1920-unit reference height.</summary>
    public float maxScreenHeightPercent = 0.4f;

    LayoutElement? layoutElement;
    float sizedForWidth = float.NaN;

    public float Side { get; private set; }

    protected override void OnCreated() => layoutElement = GetComponent<LayoutElement>() ?? AddComponent<LayoutElement>();

    protected override void OnStarted() => Apply();

    // A resized window gives the parent another width.
    protected override void OnLateUpdate()
    {
        if (!float.IsNaN(sizedForWidth) && Math.Abs(ParentWidth() - sizedForWidth) >= 0.5f) Apply();
    }

    float ParentWidth() => Node.GetComponent<LayoutRect>()?.ParentRect?.Size.X ?? 0f;

    void Apply()
    {
        if (layoutElement is null) return;
        sizedForWidth = ParentWidth();
        Side = Math.Min(sizedForWidth, maxScreenHeightPercent * ScreenExtension.ReferenceHeight);
        layoutElement.PreferredWidth = Side;
        layoutElement.PreferredHeight = Side;
        Canvas.ForceUpdateCanvases();
    }
}
