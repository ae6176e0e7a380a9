using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// Lifts a screen above the on-screen keyboard while its text field is selected, and lowers it
/// again afterwards. Without an on-screen keyboard (a desktop) the screen never moves.
/// </summary>
public sealed class TmpInputFiledMoveUp : Component
{
    public const float LiftSeconds = 0.2f;

    /// <summary>The lift while the keyboard's height is not known yet, in layout units.</summary>
    public const float FallbackLift = 500f;

    /// <summary>Room left between the keyboard and the field's lower anchor, in layout units.</summary>
    public const float Margin = 150f;

    /// <summary>Supplies the scale factor between pixels and layout units.</summary>
    public Canvas? canvas;

    /// <summary>The screen that is lifted.</summary>
    public LayoutRect? rectTransformScreen;

    /// <summary>The field's rectangle, whose lower anchor places it on the screen.</summary>
    public LayoutRect? rectTransformInput;

    public InputField? inputField;

    /// <summary>The device's keyboard; none means no on-screen keyboard.</summary>
    public OnScreenKeyboard? keyboard;

    bool isMovedUp;
    bool isMovedDown = true;
    float lastKeyboardHeight;
    bool heightKnown;
    OnScreenKeyboard? subscribed;

    public bool IsMovedUp => isMovedUp;
    public float LastKeyboardHeight => lastKeyboardHeight;

    protected override void OnEnabled()
    {
        subscribed = keyboard;
        if (subscribed != null) subscribed.HeightChanged += OnKeyboardHeightChanged;
    }

    protected override void OnDisabled()
    {
        if (subscribed != null) subscribed.HeightChanged -= OnKeyboardHeightChanged;
        subscribed = null;
    }

    public void OnKeyboardHeightChanged(int keyboardHeight)
    {
        if (Engine.EventSystem.Selected is not InputField) return;
        var scale = canvas?.ScaleFactor is > 0 and var s ? s : 1f;
        var anchor = rectTransformInput?.AnchorMin.Y ?? 0f;
        // A field that sits above the keyboard needs no lift at all.
        lastKeyboardHeight = Math.Max(0f, keyboardHeight / scale - (anchor * ScreenExtension.ReferenceHeight - Margin));
        heightKnown = true;
    }

    /// <summary>How far the screen rises while the field is selected, in layout units.</summary>
    public float Lift => keyboard is not { IsOnScreen: true } ? 0f : heightKnown ? lastKeyboardHeight : FallbackLift;

    protected override void OnUpdate()
    {
        if (rectTransformScreen is null || inputField is null) return;
        var selected = inputField.IsSelected;
        if (selected && !isMovedUp)
        {
            rectTransformScreen.TweenAnchoredY(Lift, LiftSeconds);
            isMovedUp = true;
            isMovedDown = false;
        }
        else if (!selected && !isMovedDown)
        {
            rectTransformScreen.TweenAnchoredY(0f, LiftSeconds);
            isMovedUp = false;
            isMovedDown = true;
        }
    }
}
