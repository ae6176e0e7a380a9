using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.settings;

/// <summary>
/// One of the settings switches: shows its stored value (1 on, 0 off, absent on) by the track's
/// colour and the knob's side, and on a press slides the knob over, stores the new value and then
/// tells its listeners. Needs a button on the same object.
/// </summary>
public sealed class ToggleButton : Component
{
    public const float KnobSeconds = 0.2f;

    /// <summary>Room between the knob and the track's middle, in layout units.</summary>
    public const float KnobGap = 4f;

    public ToggleType toggleType;
    [Required] public Image toggleImage = null!;
    [Required] public LayoutRect toggleKnob = null!;

    /// <summary>Raised on every press, after the new value is stored.</summary>
    public UIEvent onToggle = new();

    // On in the accent of selection, off a light grey: the pale blue of chips read as disabled beside a dark grey.
    readonly SKColor colorOn = KivoColors.BrightBlue;
    readonly SKColor colorOff = KivoColors.SwitchOff;
    bool isToggleOn = true;
    Button? button;

    public bool IsOn => isToggleOn;

    public SKColor ColorOn => colorOn;
    public SKColor ColorOff => colorOff;

    public string Key => toggleType.PlayerPrefsKey();

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        if (button is null) Log.Error("ToggleButton needs a button on " + Node.Name);
        else button.OnClick.AddListener(OnTogglePressed);
        isToggleOn = Prefs.GetInt(Key, 1) == 1;
        toggleImage.Color = isToggleOn ? colorOn : colorOff;
        toggleKnob.AnchoredPosition = new(KnobX(isToggleOn), 0);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(OnTogglePressed);

    /// <summary>The knob's anchored x for a state: right of the middle when on, left when off.</summary>
    public float KnobX(bool on) => (on ? 1 : -1) * (toggleKnob.Size.X * 0.5f + KnobGap);

    public void OnTogglePressed()
    {
        var turningOn = !isToggleOn;
        toggleImage.Color = turningOn ? colorOn : colorOff;
        // A quick second press turns the knob round where it is.
        Tweens.Cancel(toggleKnob);
        toggleKnob.TweenAnchoredX(KnobX(turningOn), KnobSeconds);
        Prefs.SetInt(Key, turningOn ? 1 : 0);
        Prefs.Save();
        if (onToggle.ListenerCount > 0) onToggle.Invoke();
        isToggleOn = turningOn;
    }
}
