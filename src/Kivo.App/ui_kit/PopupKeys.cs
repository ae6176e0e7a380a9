using System.Runtime.CompilerServices;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// The desktop's keys for a popup or a screen over the page: Escape closes the topmost one, Enter
/// presses its default button. Only the one shown last answers a key, and one key closes one popup.
/// A text field being edited keeps its own keys: Escape first undoes its edit, and Enter in a field
/// of several lines starts a new line.
/// </summary>
public sealed class PopupKeys : Component
{
    /// <summary>What Escape does (the popup's close or back button).</summary>
    public Action? escape;

    /// <summary>The button Enter presses while it can be pressed; none for a popup whose main action is not to be taken by a key.</summary>
    public Button? defaultButton;

    /// <summary>The popups shown in one engine, the last shown last, and the frame whose key one of them took.</summary>
    sealed class Shown
    {
        public readonly List<PopupKeys> Open = new();
        public long HandledFrame = -1;
    }

    static readonly ConditionalWeakTable<EngineContext, Shown> ByEngine = new();

    Shown State => ByEngine.GetOrCreateValue(Engine);

    // The field's state before this frame's keys reached it: the field answers first and lets go of its focus.
    InputField? editingBeforeKeys;

    /// <summary>
    /// Adds the keys to a popup's root: Escape presses <paramref name="escapeButton"/> and Enter
    /// <paramref name="enterButton"/>, each only while it may be pressed; none leaves that key alone.
    /// </summary>
    public static PopupKeys On(Node popup, Button? escapeButton, Button? enterButton)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var keys = popup.AddComponent<PopupKeys>();
        if (escapeButton is not null)
            keys.escape = () =>
            {
                if (escapeButton.IsInteractable() && escapeButton.Node.ActiveInHierarchy) escapeButton.OnClick.Invoke();
            };
        keys.defaultButton = enterButton;
        return keys;
    }

    /// <summary>True while this one answers the keys.</summary>
    public bool IsTopmost => State.Open is { Count: > 0 } open && open[^1] == this;

    protected override void OnEnabled()
    {
        State.Open.Remove(this);
        State.Open.Add(this);
        Engine.Input.KeyPressed += OnKey;
    }

    protected override void OnDisabled()
    {
        State.Open.Remove(this);
        Engine.Input.KeyPressed -= OnKey;
    }

    protected override void OnLateUpdate() =>
        editingBeforeKeys = Engine.EventSystem.Selected is InputField { IsFocused: true } field ? field : null;

    void OnKey(KeyInput key)
    {
        var state = State;
        if (!key.Down || !IsTopmost || state.HandledFrame == Time.FrameCount || key.Modifiers != KeyModifiers.None) return;
        switch (key.Key)
        {
            case Key.Escape when editingBeforeKeys is null && escape is not null:
                state.HandledFrame = Time.FrameCount;
                escape();
                break;
            case Key.Enter when editingBeforeKeys is not { MultiLine: true } && defaultButton is not null && defaultButton.IsInteractable():
                state.HandledFrame = Time.FrameCount;
                defaultButton.OnClick.Invoke();
                break;
        }
    }
}
