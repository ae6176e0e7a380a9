/*
 * Checks how Enter, Escape, Tab and Space are routed between stacked layers, a field being edited
 * and the focused control. Two scenes are used: Make builds a popup whose Escape hides it, and
 * BuildForm builds a page under a form layer together with a focus ring. Keys go in through Key or
 * Press, which run a frame after each key so that its effect is settled before the next. Clicks
 * are recorded by name in a list, which shows which button answered and in what order.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.ui_kit;

public sealed class DismissableKeysTests : IDisposable
{
    readonly UiBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>A popup with a field and a default button; Escape hides it.</summary>
    sealed record Popup(Node Node, InputField Field, List<string> Pressed);

    /// <summary>
    /// Builds a full-size popup under the parent. Its OK button adds the popup's own name to the
    /// list, so a test with two popups can tell whose default button was pressed.
    /// </summary>
    static Popup Make(Node parent, string name, InputLineType lines)
    {
        var node = UIFactory.CreateRect(parent, name).Node;
        UIFactory.Stretch(node.GetComponent<LayoutRect>()!);
        var field = UIFactory.CreateInputField(node, "Field", new Vector2(400, 120), "", lines, 36);
        var ok = UIFactory.CreateButton(node, "Ok", "OK", new Vector2(300, 120));
        UIFactory.Place(ok.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(300, 120));
        var pressed = new List<string>();
        ok.OnClick.AddListener(() => pressed.Add(name));
        Dismissable.On(node, escape: () => node.SetActive(false), byDefault: ok);
        return new Popup(node, field, pressed);
    }

    /// <summary>
    /// Inside this class the bare name Key means this method wherever an expression is expected,
    /// which is why the callers spell out Kivo.Engine.Input.Key for the enum values.
    /// </summary>
    void Key(Key key)
    {
        bed.Host.Key(key);
        bed.Host.RunFrame();
    }

    [Fact]
    public void Escape_closes_only_the_topmost_popup_and_enter_presses_its_default_button()
    {
        Popup below = null!, above = null!;
        bed.Build(root =>
        {
            // The popup built second is expected on top, so the order of these two calls matters.
            below = Make(root, "Below", InputLineType.SingleLine);
            above = Make(root, "Above", InputLineType.SingleLine);
        });
        bed.Host.RunFrame();

        Key(Kivo.Engine.Input.Key.Enter);
        Assert.Equal(["Above"], above.Pressed);
        Assert.Empty(below.Pressed);

        Key(Kivo.Engine.Input.Key.Escape);
        Assert.False(above.Node.ActiveSelf);
        Assert.True(below.Node.ActiveSelf); // one key, one popup

        Key(Kivo.Engine.Input.Key.Escape);
        Assert.False(below.Node.ActiveSelf);

        // Shown again, the one shown last is on top.
        above.Node.SetActive(true);
        // Both popups are closed by now. Showing Below last reverses the build order, which proves
        // that the order of showing decides and not the place in the hierarchy.
        below.Node.SetActive(true);
        bed.Host.RunFrame();
        Key(Kivo.Engine.Input.Key.Enter);
        Assert.Equal(["Below"], below.Pressed);
    }

    /// <summary>
    /// Escape behaves alike for both line types, but Enter does not: a single-line field lets it
    /// through to the default button, while a multi-line one takes it as a line break.
    /// </summary>
    [Theory]
    [InlineData(InputLineType.SingleLine, true)]
    [InlineData(InputLineType.MultiLineNewline, false)]
    public void A_field_being_edited_keeps_its_keys_first(InputLineType lines, bool enterPresses)
    {
        Popup popup = null!;
        bed.Build(root => popup = Make(root, "Popup", lines));
        bed.Tap(popup.Field.LayoutRect);
        bed.Host.RunFrame();
        bed.Host.Type("Mia");
        bed.Host.RunFrame();

        Key(Kivo.Engine.Input.Key.Escape); // undoes the edit and leaves the field
        Assert.True(popup.Node.ActiveSelf);
        Assert.Equal("", popup.Field.Text);

        // Escape left the field, so it has to be tapped again before it takes text.
        bed.Tap(popup.Field.LayoutRect);
        bed.Host.RunFrame();
        bed.Host.Type("Mia");
        bed.Host.RunFrame();
        Key(Kivo.Engine.Input.Key.Enter);
        Assert.Equal(enterPresses ? ["Popup"] : [], popup.Pressed);
        Assert.Equal(enterPresses ? "Mia" : "Mia\n", popup.Field.Text);
    }

    /// <summary>
    /// A page with one button under a form layer: a field on top and Cancel left of OK below it,
    /// built out of reading order (OK, Cancel, then the field) so that the walk cannot follow the hierarchy.
    /// </summary>
    sealed record Form(Node Page, Node Layer, Dictionary<string, Selectable> Controls, List<string> Pressed, FocusRing Ring);

    /// <summary>
    /// Layout y grows upwards, so the field at 200 is read first, then Cancel at (-150, -190), then
    /// Ok at (150, -200). The ring is built last, after the controls it has to surround.
    /// </summary>
    Form BuildForm()
    {
        Form form = null!;
        bed.Build(root =>
        {
            var pressed = new List<string>();
            var controls = new Dictionary<string, Selectable>();
            // Registers the recording listener before the caller can add its own, so a click on
            // Cancel is noted before the layer is hidden.
            Button Add(Node parent, string name, Vector2 at)
            {
                var button = UIFactory.CreateButton(parent, name, name, new Vector2(200, 120));
                UIFactory.Place(button.LayoutRect, new Vector2(0.5f, 0.5f), at, new Vector2(200, 120));
                button.OnClick.AddListener(() => pressed.Add(name));
                controls[name] = button;
                return button;
            }
            var page = UIFactory.CreateRect(root, "Page").Node;
            UIFactory.Stretch(page.GetComponent<LayoutRect>()!);
            Add(page, "PageButton", new Vector2(0, 700));
            var layer = UIFactory.CreateRect(root, "Layer").Node;
            UIFactory.Stretch(layer.GetComponent<LayoutRect>()!);
            var ok = Add(layer, "Ok", new Vector2(150, -200));
            var cancel = Add(layer, "Cancel", new Vector2(-150, -190));
            cancel.OnClick.AddListener(() => layer.SetActive(false));
            var field = UIFactory.CreateInputField(layer, "Field", new Vector2(500, 120), "", InputLineType.SingleLine, 36);
            field.LayoutRect.AnchoredPosition = new Vector2(0, 200);
            controls["Field"] = field;
            // Escape is bound to the Cancel button here and not to an action, so an Escape that
            // reaches the layer shows up as "Cancel" in the pressed list.
            Dismissable.On(layer, cancel: cancel, byDefault: ok);
            form = new Form(page, layer, controls, pressed, FocusRing.Build());
        });
        bed.Host.RunFrame();
        return form;
    }

    /// <summary>
    /// Plays a script such as "Tab Shift+Tab": keys are separated by spaces, and the six characters
    /// of "Shift+" are cut off before the rest is parsed as a Key. A misspelt key name throws, so a
    /// bad script fails the test.
    /// </summary>
    void Press(string keys)
    {
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = key.StartsWith("Shift+", StringComparison.Ordinal);
            bed.Host.Key(Enum.Parse<Key>(shift ? key[6..] : key), shift ? KeyModifiers.Shift : KeyModifiers.None);
            bed.Host.RunFrame();
        }
    }

    /// <summary>
    /// The columns are the keys, the control left with the focus, the names pressed and whether the
    /// layer is still shown. In "Tab Escape Escape" the first Escape only ends the edit and keeps
    /// the field focused; the second reaches Cancel, which hides the layer and leaves nothing
    /// focused.
    /// </summary>
    [Theory]
    [InlineData("Tab", "Field", "", true)]
    [InlineData("Tab Tab", "Cancel", "", true)]
    [InlineData("Tab Tab Tab", "Ok", "", true)]
    [InlineData("Tab Tab Tab Tab", "Field", "", true)] // round the end, never to the page below
    [InlineData("Shift+Tab", "Ok", "", true)]
    [InlineData("Tab Shift+Tab", "Ok", "", true)]
    [InlineData("Tab Tab Enter", null, "Cancel", false)] // Enter presses the focused button, not the default
    [InlineData("Tab Tab Tab Space", "Ok", "Ok", true)]
    [InlineData("Enter", null, "Ok", true)] // nothing focused: the default button
    [InlineData("Tab Escape", "Field", "", true)] // the field gives up its edit first
    [InlineData("Tab Escape Escape", null, "Cancel", false)]
    [InlineData("Tab Tab Tab Escape", null, "Cancel", false)]
    public void Tab_walks_the_topmost_layer_in_reading_order_and_enter_space_and_escape_answer_it(string keys, string? focused, string pressed, bool open)
    {
        var form = BuildForm();
        Press(keys);

        var selected = bed.Host.Engine.EventSystem.Selected;
        // When nothing is selected no pair matches, and the default pair has a null Key, which is
        // what the null rows expect.
        Assert.Equal(focused, form.Controls.FirstOrDefault(c => c.Value == selected).Key);
        Assert.Equal(pressed, string.Join(" ", form.Pressed));
        Assert.Equal(open, form.Layer.ActiveSelf);
        // One more frame is run before the ring is compared with the selection.
        bed.Host.RunFrame();
        Assert.Equal(focused is not null, form.Ring.Target is not null);
    }

    [Fact]
    public void The_ring_surrounds_the_focused_control_in_the_accent_and_a_pointer_press_hides_it()
    {
        var form = BuildForm();
        Press("Tab Tab");
        var cancel = form.Controls["Cancel"].LayoutRect.ScreenRect;
        var ring = form.Ring.LayoutRect.ScreenRect;
        Assert.Same(form.Controls["Cancel"], form.Ring.Target);
        Assert.True(ring.XMin < cancel.XMin && ring.YMin < cancel.YMin && ring.XMax > cancel.XMax && ring.YMax > cancel.YMax, $"{ring} around {cancel}");
        using (var frame = bed.Host.Render())
        {
            // The ring's left edge, halfway up, is drawn in the accent; the control's middle is not.
            var x = (int)MathF.Round(ring.XMin + FocusRing.Width * form.Ring.LayoutRect.Canvas!.ScaleFactor / 2);
            // Screen y counts from the bottom and bitmap rows from the top, so y has to be
            // flipped.
            var y = frame.Height - (int)ring.Center.Y;
            Assert.Equal(KivoColors.FocusRing, frame.GetPixel(x, y));
        }

        bed.Tap(form.Layer.GetComponent<LayoutRect>()!); // on the layer, off its controls
        bed.Host.RunFrame();
        Assert.False(bed.Host.Engine.EventSystem.FocusVisible);
        Assert.Null(form.Ring.Target);
        // Unfocused, Enter goes back to the layer's default button.
        Press("Enter");
        // Cancel had the focus before the tap; getting Ok shows that the focus was really given up
        // and not just hidden.
        Assert.Equal(["Ok"], form.Pressed);
    }

    [Fact]
    public void Without_a_layer_tab_walks_the_screen_and_a_layer_shown_over_the_focus_takes_the_keys()
    {
        var form = BuildForm();
        // The layer is hidden directly and not through Cancel, so the pressed list is still empty
        // for the check at the end.
        form.Layer.SetActive(false);
        bed.Host.RunFrame();
        Press("Tab");
        Assert.Same(form.Controls["PageButton"], bed.Host.Engine.EventSystem.Selected);

        form.Layer.SetActive(true);
        bed.Host.RunFrame();
        // Showing the layer must drop the selection on the page; otherwise Enter would press
        // PageButton behind it.
        Assert.Null(bed.Host.Engine.EventSystem.Selected);
        Press("Enter");
        Assert.Equal(["Ok"], form.Pressed); // the layer's default, not the page's button it hides
    }
}
