using System.Runtime.CompilerServices;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// The desktop habits of a popup, picker or sub-screen: while it shows, Escape closes or cancels
/// the topmost one shown, and Enter presses its default button (unless a text field takes the
/// Enter itself). Put on the node that is shown and hidden; the engine keeps the open ones in the
/// order they were shown.
/// </summary>
public sealed class Dismissable : Component
{
    /// <summary>What Escape does; none presses <see cref="cancelButton"/>.</summary>
    public Action? onEscape;

    public Button? cancelButton;

    /// <summary>The button Enter presses.</summary>
    public Button? defaultButton;

    static readonly ConditionalWeakTable<EngineContext, Layers> PerEngine = new();

    /// <summary>Gives a node the habits; one line where a popup is built.</summary>
    public static Dismissable On(Node node, Action? escape = null, Button? cancel = null, Button? byDefault = null)
    {
        var layer = node.GetComponent<Dismissable>() ?? node.AddComponent<Dismissable>();
        layer.onEscape = escape;
        layer.cancelButton = cancel;
        layer.defaultButton = byDefault;
        return layer;
    }

    /// <summary>The shown layers of an engine, the topmost last.</summary>
    public static IReadOnlyList<Dismissable> Open(EngineContext engine) => PerEngine.GetValue(engine, e => new Layers(e)).Shown;

    protected override void OnEnabled() => PerEngine.GetValue(Engine, e => new Layers(e)).Push(this);

    protected override void OnDisabled() => Forget();

    protected override void OnDestroyed() => Forget();

    void Forget()
    {
        if (PerEngine.TryGetValue(Engine, out var layers)) layers.Remove(this);
    }

    /// <summary>Escape's work: the given action, else the cancel button when it can be pressed.</summary>
    public bool Escape()
    {
        if (onEscape is { } escape)
        {
            escape();
            return true;
        }
        return Press(cancelButton);
    }

    public bool Confirm() => Press(defaultButton);

    static bool Press(Button? button)
    {
        if (button is null || !button.IsInteractable()) return false;
        button.OnClick.Invoke();
        return true;
    }

    sealed class Layers
    {
        readonly EngineContext engine;
        readonly List<Dismissable> shown = new();

        public Layers(EngineContext engine)
        {
            this.engine = engine;
            engine.Input.KeyPressed += OnKey;
        }

        public IReadOnlyList<Dismissable> Shown => shown;

        public void Push(Dismissable layer)
        {
            shown.Remove(layer);
            shown.Add(layer);
        }

        public void Remove(Dismissable layer) => shown.Remove(layer);

        void OnKey(KeyInput key)
        {
            if (!key.Down || key.Modifiers != KeyModifiers.None) return;
            var top = shown.LastOrDefault(l => l.IsActiveAndEnabled);
            if (top is null) return;
            if (key.Key == Key.Escape) top.Escape();
            else if (key.Key == Key.Enter && engine.EventSystem.Selected is not InputField { IsActiveAndEnabled: true }) top.Confirm();
        }
    }
}
