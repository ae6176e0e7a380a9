using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// The arrow keys of a grid of buttons (the photo picker's tiles): they move the keyboard's focus a
/// tile left, right, up or down and scroll it into view, and Enter or Space presses it. The first
/// arrow reaches the first tile. Only while its layer is the topmost shown, and never while a text
/// field is being edited.
/// </summary>
public sealed class GridKeys : Component
{
    /// <summary>The buttons in the grid's order, row by row.</summary>
    public Func<IReadOnlyList<Button>>? tiles;

    public int columns = 1;

    /// <summary>The scroll view the grid lies in; the focused tile is kept inside its view.</summary>
    public ScrollView? scroll;

    /// <summary>Units kept between a focused tile and the edge of the view.</summary>
    public const float Margin = 24f;

    public static GridKeys On(Node layer, Func<IReadOnlyList<Button>> tiles, int columns, ScrollView? scroll)
    {
        var keys = layer.AddComponent<GridKeys>();
        keys.tiles = tiles;
        keys.columns = columns;
        keys.scroll = scroll;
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
        ShowInView(list[next]);
    }

    bool IsTopmost() =>
        Dismissable.Open(Engine).LastOrDefault(l => l.IsActiveAndEnabled) is not { } top || top.Node == Node;

    void ShowInView(Button tile)
    {
        if (scroll?.Content is not { } content || tile.LayoutRect.Canvas is not { } canvas) return;
        var view = (scroll.Viewport ?? scroll.LayoutRect).ScreenRect;
        var box = tile.LayoutRect.ScreenRect;
        var scale = canvas.ScaleFactor;
        var margin = Margin * scale;
        // Content moves up (a larger y) to bring a tile below the view into it.
        var shift = box.YMin - margin < view.YMin ? view.YMin - box.YMin + margin
            : box.YMax + margin > view.YMax ? view.YMax - box.YMax - margin
            : 0f;
        if (shift == 0) return;
        scroll.Velocity = Vector2.Zero;
        content.AnchoredPosition += new Vector2(0, shift / scale);
    }
}
