using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// The arrow keys of a grid of buttons (the photo picker's tiles): they move the keyboard's focus a
/// tile left, right, up or down (the event system scrolls it into view), and Enter or Space presses it. The first
/// arrow reaches the first tile. Only while its layer is the topmost shown, and never while a text
/// field is being edited.
/// </summary>
public sealed class GridKeys : Component
{
    /// <summary>The buttons in the grid's order, row by row.</summary>
    public Func<IReadOnlyList<Button>>? tiles;

    public int columns = 1;

    public static GridKeys On(Node layer, Func<IReadOnlyList<Button>> tiles, int columns)
    {
        var keys = layer.AddComponent<GridKeys>();
        keys.tiles = tiles;
        keys.columns = columns;
        return keys;
    }

    protected override void OnEnabled() => Engine.Input.KeyPressed += OnKey;

    protected override void OnDisabled() => Engine.Input.KeyPressed -= OnKey;

    void OnKey(KeyInput key)
    {
        var events = Engine.EventSystem;
        if (!key.Down || key.Modifiers != KeyModifiers.None || events.KeyTaken || tiles is null) return;
        var step = key.Key switch
        {
            Key.Left => -1,
            Key.Right => +1,
            Key.Up => -columns,
            Key.Down => +columns,
            _ => 0,
        };
        if (step == 0 || !IsTopmost()) return;
        var list = tiles();
        if (list.Count == 0) return;
        var at = -1;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == events.Selected) at = i;
        var next = at < 0 ? 0 : Math.Clamp(at + step, 0, list.Count - 1);
        events.Focus(list[next]);
    }

    bool IsTopmost() =>
        Dismissable.Open(Engine).LastOrDefault(l => l.IsActiveAndEnabled) is not { } top || top.Node == Node;
}
