using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// The desktop's keys for a popup while it is shown: Escape presses its close button and Enter its
/// default button, each only when that button may be pressed. Only the topmost popup shown hears
/// them (the one on the highest layer, the newest on one layer), and Enter is left to a text field
/// that has the focus.
/// </summary>
public sealed class PopupKeys : Component
{
    /// <summary>Pressed on Escape; none leaves Escape alone (a choice that must be made).</summary>
    public Button? escapeButton;

    /// <summary>Pressed on Enter; none leaves Enter alone.</summary>
    public Button? enterButton;

    static long shownCount;
    long shownAt;

    protected override void OnEnabled()
    {
        shownAt = ++shownCount;
        Engine.Input.KeyPressed += OnKey;
    }

    protected override void OnDisabled() => Engine.Input.KeyPressed -= OnKey;

    /// <summary>Adds the keys to a popup's root.</summary>
    public static PopupKeys On(Node popup, Button? escape, Button? enter)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var keys = popup.AddComponent<PopupKeys>();
        keys.escapeButton = escape;
        keys.enterButton = enter;
        return keys;
    }

    void OnKey(KeyInput key)
    {
        if (!key.Down || !IsTopmost()) return;
        var button = key.Key switch
        {
            Key.Escape => escapeButton,
            Key.Enter when Engine.EventSystem.Selected is not InputField => enterButton,
            _ => null,
        };
        if (button is { Node.ActiveInHierarchy: true } && button.IsInteractable()) button.OnClick.Invoke();
    }

    bool IsTopmost()
    {
        if (!Node.ActiveInHierarchy) return false;
        var mine = Layer(this);
        foreach (var other in Shown(Engine))
        {
            if (other == this) continue;
            var theirs = Layer(other);
            if (theirs > mine || (theirs == mine && other.shownAt > shownAt)) return false;
        }
        return true;
    }

    static IEnumerable<PopupKeys> Shown(EngineContext engine) =>
        engine.Scenes.LoadedScenes.SelectMany(s => s.FindAll<PopupKeys>()).Where(k => k.IsActiveAndEnabled && k.Node.ActiveInHierarchy);

    /// <summary>The layer a popup is drawn on: its root canvas's sort order.</summary>
    static int Layer(PopupKeys keys)
    {
        var order = int.MinValue;
        for (var node = keys.Node; node is not null; node = node.Parent)
            if (node.GetComponent<Canvas>() is { } canvas) order = canvas.SortOrder;
        return order;
    }
}
