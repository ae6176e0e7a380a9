using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.onboarding;

/// <summary>
/// A button that stands for one value of an answer's vocabulary: clicking it raises its kind's
/// run-wide selection event with the value, and the screen that listens decides what is chosen.
/// <see cref="Activate"/> and <see cref="Deactivate"/> show it chosen or not. It needs a button
/// widget on its own node and makes one if there is none.
/// </summary>
public abstract class ChoiceButton<T> : Component where T : struct, Enum
{
    public T buttonType;

    // Required, though the paints below allow for their absence: a button is created, and paints
    // itself unchosen, before its parts are given to it.
    [Required] public Image? imageBackground;
    [Required] public Image? imageBorder;

    /// <summary>The text under or beside the picture, for screens that read it.</summary>
    public Text? textLabel;

    Button? button;

    /// <summary>True while it shows chosen.</summary>
    public bool IsActive { get; private set; }

    public Button? ButtonWidget => button;

    /// <summary>The kind's selection event.</summary>
    private protected abstract RunEvent<T> Selected { get; }

    /// <summary>Background and border while chosen and while not.</summary>
    private protected abstract (SKColor Background, SKColor Border) ActiveColors { get; }
    private protected abstract (SKColor Background, SKColor Border) InactiveColors { get; }

    /// <summary>Whether a click raises the event; a preview does not.</summary>
    private protected virtual bool RaisesOnClick => true;

    protected override void OnCreated()
    {
        // Unchosen unless it was marked before its first showing (a screen marks its chips, then shows them).
        if (IsActive) Activate();
        else Deactivate();
        button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
        button.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(OnClick);

    void OnClick()
    {
        if (!RaisesOnClick) return;
        if (Selected.HasListeners) Selected.Invoke(buttonType);
    }

    public virtual void Activate()
    {
        IsActive = true;
        Paint(ActiveColors);
    }

    public virtual void Deactivate()
    {
        IsActive = false;
        Paint(InactiveColors);
    }

    void Paint((SKColor Background, SKColor Border) colors)
    {
        if (imageBackground != null) imageBackground.Color = colors.Background;
        if (imageBorder != null) imageBorder.Color = colors.Border;
    }

    private protected static (SKColor, SKColor) Chosen => (KivoColors.PaleBlue, KivoColors.BrightBlue);
}
