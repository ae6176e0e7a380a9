/*
 * Keeps one reaction button's selected flag and repaints the background and icon from it.
 * ButtonRate flips the flag with a pop and SetSelected sets it without one; both change the look
 * only and write nothing to the cloud.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.blog;

/// <summary>The look of one reaction button: filled when selected, outlined when not, with a small pop.</summary>
public sealed class BlogRateButton : Component
{
    public const float PopSeconds = 0.2f;

    public BlogPreviewPopup? blogPreviewPopup;
    [Required] public Image imageBackground = null!;
    [Required] public Graphic imageIcon = null!;
    [Required] public LayoutRect rectTransformIcon = null!;
    public SKColor selectedColor;
    public SKColor deselectedColor;

    bool isSelected;

    public bool IsSelected => isSelected;

    public void ButtonRate()
    {
        if (isSelected) Deselect();
        else Select();
    }

    /// <summary>Shows a state without the pop, as a post opens.</summary>
    public void SetSelected(bool selected)
    {
        isSelected = selected;
        Paint();
    }

    void Select()
    {
        isSelected = true;
        Paint();
        Pop();
    }

    void Deselect()
    {
        isSelected = false;
        Paint();
        Pop();
    }

    void Paint()
    {
        // Without a border the background is a solid fill and the icon turns white to stand out;
        // with one, outline and icon share the deselected colour.
        imageBackground.BorderWidth = isSelected ? 0 : 4;
        imageBackground.Color = isSelected ? selectedColor : deselectedColor;
        imageIcon.Color = isSelected ? KivoColors.White : deselectedColor;
    }

    void Pop()
    {
        var node = rectTransformIcon.Node;
        // A quick second press would otherwise leave two tweens driving the same scale.
        Tweens.Cancel(node);
        node.LocalScale = new Vector3(0.8f, 0.8f, 1);
        Tweens.Scale(node, Vector3.One, PopSeconds);
    }
}
