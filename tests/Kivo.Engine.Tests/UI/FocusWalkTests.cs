/*
 * Runs a UI scene without a window and checks how keyboard focus moves through buttons, some of
 * them inside a scroll view. Open builds the scene and runs a frame, so positions are settled
 * before any key is sent. The test then compares the focus order, sends keys through the host, and
 * reads the outcome from the event system and from the list of pressed names that the click
 * listeners fill.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;

public sealed class FocusWalkTests
{
    /// <summary>A button above a list of ten rows (three in view) and a button below it.</summary>
    static (ScrollView List, Dictionary<string, Button> Buttons) Open(HeadlessHost host, List<string> pressed)
    {
        ScrollView list = null!;
        var buttons = new Dictionary<string, Button>();
        UiScene.Open(host, c =>
        {
            Button Add(Kivo.Engine.Core.Node parent, string name)
            {
                var button = UIFactory.CreateButton(parent, name, name, new Vector2(800, 180));
                button.OnClick.AddListener(() => pressed.Add(name));
                buttons[name] = button;
                return button;
            }
            Add(c.Node, "Top").LayoutRect.AnchoredPosition = new Vector2(0, 700);
            list = UIFactory.CreateScrollView(c.Node, "List", new Vector2(800, 600));
            list.Content!.SizeDelta = new Vector2(0, 2000);
            for (var i = 0; i < 10; i++)
            {
                var row = Add(list.Content.Node, $"Row{i}").LayoutRect;
                // Hangs the row from the top middle of the content, so row i starts 200 * i below
                // it: Row7 at 1400, far outside the 600 units in view.
                row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0.5f, 1);
                row.AnchoredPosition = new Vector2(0, -i * 200);
            }
            Add(c.Node, "Bottom").LayoutRect.AnchoredPosition = new Vector2(0, -700);
        });
        host.RunFrame();
        return (list, buttons);
    }

    [Fact]
    public void Tab_walks_a_lists_rows_in_its_place_also_those_out_of_view_and_scrolls_the_one_reached_into_view()
    {
        using var host = new HeadlessHost();
        var pressed = new List<string>();
        var (list, buttons) = Open(host, pressed);
        var events = host.Engine.EventSystem;

        Assert.Equal(["Top", .. Enumerable.Range(0, 10).Select(i => $"Row{i}"), "Bottom"], events.FocusOrder().Select(s => s.Node.Name));

        // The first Tab lands on Top and the second on Row0, so nine of them reach Row7.
        for (var i = 0; i < 9; i++) host.Key(Key.Tab);
        host.RunFrame();
        Assert.Same(buttons["Row7"], events.Selected);
        var view = list.Viewport!.ScreenRect;
        var row = buttons["Row7"].LayoutRect.ScreenRect;
        Assert.True(row.YMin >= view.YMin && row.YMax <= view.YMax, $"{row} out of {view}");

        // Space presses Row7, Shift+Tab steps back to Row6 and Enter presses that, which gives the
        // order of names below.
        host.Key(Key.Space);
        host.Key(Key.Tab, KeyModifiers.Shift);
        host.Key(Key.Enter);
        host.RunFrame();
        Assert.Equal(["Row7", "Row6"], pressed);

        // A press anywhere hides the focus: Enter and Space then press nothing.
        host.Tap(new Vector2(10, 10)); // off every control
        host.RunFrame();
        Assert.False(events.FocusVisible);
        host.Key(Key.Enter);
        host.Key(Key.Space);
        host.RunFrame();
        Assert.Equal(["Row7", "Row6"], pressed);
    }
}
