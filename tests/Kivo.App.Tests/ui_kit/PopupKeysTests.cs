/*
 * Checks which popup takes Escape and Enter, both when two are shown and while a text field is
 * being edited. `Make` builds a popup whose `PopupKeys` hides it on Escape and presses its OK
 * button on Enter, and `Key` sends one key and runs the frame that handles it. The tests then read
 * the outcome from the nodes' active state, the recorded presses and the field's text.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.App.Tests.ui_kit;

public sealed class PopupKeysTests : IDisposable
{
    readonly UiBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>A popup with a field and a default button; Escape hides it.</summary>
    sealed record Popup(Node Node, InputField Field, List<string> Pressed);

    static Popup Make(Node parent, string name, InputLineType lines)
    {
        var node = UIFactory.CreateRect(parent, name).Node;
        UIFactory.Stretch(node.GetComponent<LayoutRect>()!);
        var field = UIFactory.CreateInputField(node, "Field", new Vector2(400, 120), "", lines, 36);
        var ok = UIFactory.CreateButton(node, "Ok", "OK", new Vector2(300, 120));
        UIFactory.Place(ok.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(300, 120));
        // Each press adds the popup's name, so the list shows both whose button was pressed and
        // how often.
        var pressed = new List<string>();
        ok.OnClick.AddListener(() => pressed.Add(name));
        var keys = node.AddComponent<PopupKeys>();
        keys.escape = () => node.SetActive(false);
        keys.defaultButton = ok;
        return new Popup(node, field, pressed);
    }

    /// <summary>
    /// Inside this class the plain name `Key` in an expression means this method, so callers spell
    /// out the enum as `Kivo.Engine.Input.Key`.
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
            below = Make(root, "Below", InputLineType.SingleLine);
            // Made last, so it starts on top.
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
        // Activated after the other although created before it: the order of showing decides, not
        // the order of creation.
        below.Node.SetActive(true);
        bed.Host.RunFrame();
        Key(Kivo.Engine.Input.Key.Enter);
        Assert.Equal(["Below"], below.Pressed);
    }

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
        // The text returns to what it was when editing began, here empty.
        Assert.Equal("", popup.Field.Text);

        // Escape ended the edit, so the field needs another tap before it takes typing.
        bed.Tap(popup.Field.LayoutRect);
        bed.Host.RunFrame();
        bed.Host.Type("Mia");
        bed.Host.RunFrame();
        Key(Kivo.Engine.Input.Key.Enter);
        // In a single-line field Enter keeps the text and goes on to the button; in a multi-line
        // one it becomes a line break and presses nothing.
        Assert.Equal(enterPresses ? ["Popup"] : [], popup.Pressed);
        Assert.Equal(enterPresses ? "Mia" : "Mia\n", popup.Field.Text);
    }
}
