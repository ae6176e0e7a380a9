/*
 * Checks scroll views, sliders, input fields, dropdowns and text labels by feeding pointer, wheel
 * and key input to a headless host and reading the widgets afterwards. A test builds its widget
 * through UiScene.Open, queues input, runs frames, then compares the widget's state with what its
 * listeners collected. OpenList and OpenField hold the shared set-up: a list that is scrolled to
 * the top, and a text field that already has focus. Pointer positions are in pixels while widget
 * sizes are in canvas units, and at the default scale of 0.5 one pixel is two units.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.UI;

namespace Kivo.Engine.Tests.UI;


public class WidgetTests
{
    /// <summary>
    /// Inertia is off unless asked for, so that after a drag the position depends on the pointer's
    /// travel alone and can be compared with an exact number.
    /// </summary>
    static ScrollView OpenList(HeadlessHost host, bool inertia = false)
    {
        ScrollView scroll = null!;
        UiScene.Open(host, c =>
        {
            scroll = UIFactory.CreateScrollView(c.Node, "list", new Vector2(800, 500));
            scroll.Inertia = inertia;
            // A 2000-unit content in a 500-unit view leaves 1500 units hidden, the divisor with
            // which the tests below turn offsets into normalized positions.
            scroll.Content!.SizeDelta = new Vector2(0, 2000);
        });
        host.RunFrame();
        return scroll;
    }

    [Fact]
    public void Dragging_a_scroll_view_up_moves_towards_the_bottom_and_reports_the_change()
    {
        using var host = new HeadlessHost();
        var scroll = OpenList(host);
        var changes = new List<Vector2>();
        scroll.OnValueChanged.AddListener(changes.Add);
        // The scale runs from 1 at the top to 0 at the bottom, so scrolling down lowers the value.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var centre = UiScene.Centre(scroll);
        host.Press(0, centre);
        host.RunFrame();
        // This first step of 20 px only begins the drag and adds nothing to the scroll, which is
        // why the expected value counts just the 200 px of the next move.
        host.Move(0, centre + new Vector2(0, 20));
        host.RunFrame();
        host.Move(0, centre + new Vector2(0, 220));
        host.RunFrame();
        host.Release(0, centre + new Vector2(0, 220));
        host.RunFrame();

        // 200 px after the drag began are 400 units of the 1500 hidden.
        Assert.Equal(1f - 400f / 1500f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(changes);
        Assert.Equal(scroll.VerticalNormalizedPosition, changes[^1].Y, 3);
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_the_end()
    {
        using var host = new HeadlessHost();
        var scroll = OpenList(host);
        var centre = UiScene.Centre(scroll);

        host.Scroll(centre, new Vector2(0, -1));
        host.RunFrame();
        Assert.Equal(1f - ScrollView.WheelStepUnits / 1500f, scroll.VerticalNormalizedPosition, 3);

        host.Scroll(centre, new Vector2(0, 1));
        // The wheel step before this one already brings the list back to the top, so these five
        // further steps must be absorbed by the limit and leave the value at 1.
        host.Scroll(centre, new Vector2(0, 5));
        host.RunFrame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content()
    {
        using var host = new HeadlessHost();
        var scroll = OpenList(host);

        scroll.VerticalNormalizedPosition = 0;
        // The content's offset is (1 - position) * 1500: position 0 gives 1500 and 0.5 gives 750.
        // It is read straight after the setter, with no frame in between.
        Assert.Equal(1500, scroll.Content!.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(750, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Released_past_the_edge_the_content_springs_back_and_a_fling_glides_to_a_stop()
    {
        using var host = new HeadlessHost();
        var scroll = OpenList(host, inertia: true);
        var centre = UiScene.Centre(scroll);

        // The list starts at the top, so pulling down drags the content past its edge and its
        // offset goes negative. After the release it has one second to return to 0.
        host.Drag(centre, centre - new Vector2(0, 150), frames: 5, pointer: 0);
        Assert.True(scroll.Content!.AnchoredPosition.Y < 0);
        host.RunSeconds(1);
        Assert.Equal(0, scroll.Content.AnchoredPosition.Y, 1);

        host.Drag(centre, centre + new Vector2(0, 150), frames: 3, pointer: 0);
        // Taken right after the release, so whatever is added later comes from the glide and not
        // from the pointer. The content must travel more than 10 units further in half a second,
        // and the velocity must end at exactly zero.
        var released = scroll.Content.AnchoredPosition.Y;
        host.RunSeconds(0.5);
        Assert.True(scroll.Content.AnchoredPosition.Y > released + 10);
        host.RunSeconds(5);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_slider_follows_a_drag_in_whole_numbers()
    {
        using var host = new HeadlessHost();
        Slider slider = null!;
        var values = new List<float>();
        UiScene.Open(host, c =>
        {
            slider = UIFactory.CreateSlider(c.Node, "volume", new Vector2(840, 80), 0, 10);
            slider.WholeNumbers = true;
        });
        // Added after the scene has opened, so the list holds only values reported from here on,
        // among them those from the middle of the drag.
        slider.OnValueChanged.AddListener(values.Add);
        // The handle slides over the track less half a handle at each end: 760 units = 380 px.
        var track = slider.HandleRect!.ParentRect!.ScreenRect;

        // Ending at 0.37 of the track asks for 3.7 on the 0 to 10 range, which rounds to 4. The
        // handle then sits at 4 / 10 = 0.4 of the track, not at the 0.37 where the pointer
        // stopped.
        host.Drag(new Vector2(track.XMin, track.Center.Y), new Vector2(track.XMin + track.Width * 0.37f, track.Center.Y), frames: 4, pointer: 0);

        Assert.Equal(4f, slider.Value);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        Assert.Equal(4f, values[^1]);
        Assert.Equal(0.4f, slider.HandleRect.AnchorMin.X, 3);
    }

    static InputField OpenField(HeadlessHost host, InputLineType lineType = InputLineType.SingleLine)
    {
        InputField field = null!;
        UiScene.Open(host, c => field = UIFactory.CreateInputField(c.Node, "name", new Vector2(800, 120), "Cat name", lineType));
        // The tap gives the field focus, without which typed text would not reach it. The
        // assertion makes a failed focus show up here and not as a puzzling text mismatch later.
        host.Tap(UiScene.Centre(field));
        Assert.True(field.IsFocused);
        return field;
    }

    [Fact]
    public void Typing_backspace_and_deleting_a_selection_edit_the_text()
    {
        using var host = new HeadlessHost();
        var field = OpenField(host);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        host.Type("Whiskers");
        host.Key(Key.Backspace);
        host.RunFrame();
        Assert.Equal("Whisker", field.Text);

        // The caret stands at the end of "Whisker", so three shifted steps to the left select
        // "ker", and Delete removes the selection as a whole, leaving "Whis".
        host.Key(Key.Left, KeyModifiers.Shift);
        host.Key(Key.Left, KeyModifiers.Shift);
        host.Key(Key.Left, KeyModifiers.Shift);
        host.Key(Key.Delete);
        host.RunFrame();
        Assert.Equal("Whis", field.Text);

        host.Key(Key.Home);
        host.Type("Mr ");
        host.RunFrame();
        Assert.Equal("Mr Whis", field.Text);
        // One entry per edit: the eight letters typed in one call are reported once, and moving
        // the caret or extending the selection reports nothing.
        Assert.Equal(new[] { "Whiskers", "Whisker", "Whis", "Mr Whis" }, changes);
        Assert.Equal("Mr Whis", field.TextComponent!.Value);
    }

    [Fact]
    public void Select_all_then_typing_replaces_and_the_clipboard_copies_and_pastes()
    {
        using var host = new HeadlessHost();
        var field = OpenField(host);
        host.Type("Tom");
        // The keys are handled in the order they were queued. Copying keeps "Tom" selected, so
        // typing "Kit" replaces it, and the paste then goes in at the caret behind "Kit".
        host.Key(Key.A, KeyModifiers.Control);
        host.Key(Key.C, KeyModifiers.Control);
        host.Type("Kit");
        host.Key(Key.V, KeyModifiers.Control);
        host.RunFrame();
        Assert.Equal("KitTom", field.Text);
        Assert.Equal("Tom", host.Engine.EventSystem.Clipboard.GetText());

        host.Key(Key.A, KeyModifiers.Control);
        host.Key(Key.X, KeyModifiers.Control);
        host.RunFrame();
        Assert.Equal("", field.Text);
        Assert.Equal("KitTom", host.Engine.EventSystem.Clipboard.GetText());
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_pasting()
    {
        using var host = new HeadlessHost();
        var field = OpenField(host);
        field.CharacterLimit = 5;

        host.Type("abcdefgh");
        host.RunFrame();
        Assert.Equal("abcde", field.Text);

        host.Engine.EventSystem.Clipboard.SetText("xyz");
        // Left puts the caret before the "e" of "abcde" and Backspace removes the "d", leaving
        // "abc|e" with room for one character. Only the "x" of "xyz" fits, and the "e" behind the
        // caret is kept.
        host.Key(Key.Left);
        host.Key(Key.Backspace);
        host.Key(Key.V, KeyModifiers.Control);
        host.RunFrame();
        Assert.Equal("abcxe", field.Text);
    }

    [Fact]
    public void Enter_ends_a_single_line_edit_with_submit_and_escape_cancels_back_to_the_old_text()
    {
        using var host = new HeadlessHost();
        var field = OpenField(host);
        var ends = new List<(string, EndEditReason)>();
        field.OnEndEdit.AddListener((t, r) => ends.Add((t, r)));

        host.Type("Luna");
        host.Key(Key.Enter);
        host.RunFrame();
        Assert.False(field.IsFocused);
        Assert.Equal(("Luna", EndEditReason.Submit), ends[^1]);

        // A second edit starts from "Luna", so Escape must bring back that text and not the empty
        // text the field had at first. The cancelled edit is still reported, with the restored
        // text.
        host.Tap(UiScene.Centre(field));
        host.Type("!!");
        host.Key(Key.Escape);
        host.RunFrame();
        Assert.Equal("Luna", field.Text);
        Assert.Equal(("Luna", EndEditReason.Cancel), ends[^1]);

        host.Tap(UiScene.Centre(field));
        // A tap near the canvas corner, away from the field, takes the focus and so ends the third
        // edit.
        host.Tap(new Vector2(5, 5));
        Assert.Equal(EndEditReason.FocusLost, ends[^1].Item2);
        Assert.Equal(3, ends.Count);
    }

    [Fact]
    public void Enter_starts_a_new_line_in_a_multi_line_field()
    {
        using var host = new HeadlessHost();
        var field = OpenField(host, InputLineType.MultiLineNewline);
        host.Type("one");
        host.Key(Key.Enter);
        host.Type("two");
        // Up moves the caret from the end of "two" to the end of "one", so the "!" lands before
        // the line break.
        host.Key(Key.Up);
        host.Type("!");
        host.RunFrame();
        Assert.Equal("one!\ntwo", field.Text);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Set_text_without_notify_raises_nothing_and_typing_without_focus_does_nothing()
    {
        using var host = new HeadlessHost();
        InputField field = null!;
        // Built without OpenField, so the field never gets the focus and "dogs" must go nowhere.
        UiScene.Open(host, c => field = UIFactory.CreateInputField(c.Node, "search", new Vector2(800, 120)));
        var changes = 0;
        field.OnValueChanged.AddListener(_ => changes++);

        field.SetTextWithoutNotify("cats");
        host.Type("dogs");
        host.RunFrame();

        Assert.Equal("cats", field.Text);
        Assert.Equal(0, changes);
        // The placeholder has to give way to the text even though the change was made without
        // raising an event.
        Assert.False(field.Placeholder!.Enabled);
    }

    [Fact]
    public void Choosing_an_option_in_the_list_sets_the_value_raises_the_change_and_closes_the_list()
    {
        using var host = new HeadlessHost();
        Dropdown dropdown = null!;
        UiScene.Open(host, c => dropdown = UIFactory.CreateDropdown(c.Node, "language", new Vector2(600, 100),
            new[] { new DropdownOption("English"), new DropdownOption("Deutsch"), new DropdownOption("日本語") }));
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("English", dropdown.CaptionText!.Value);

        host.Tap(UiScene.Centre(dropdown));
        Assert.True(dropdown.IsExpanded);
        // Items are named by zero-based index, so "Item 2" is the third option. Single also fails
        // the test if the name is missing or occurs twice.
        var item = dropdown.List!.GetComponentsInChildren<Button>().Single(b => b.Node.Name == "Item 2");
        host.Tap(UiScene.Centre(item));

        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("日本語", dropdown.CaptionText.Value);
        Assert.False(dropdown.IsExpanded);

        host.Tap(UiScene.Centre(dropdown));
        // Tapping outside closes the reopened list without choosing, so the one earlier choice
        // stays the only one recorded.
        host.Tap(new Vector2(5, 5));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    [Theory]
    [InlineData(TextOverflow.Truncate, "one two three")]
    [InlineData(TextOverflow.Ellipsis, "…")]
    public void Text_that_does_not_fit_is_cut(TextOverflow overflow, string expectedPart)
    {
        using var host = new HeadlessHost();
        Text label = null!;
        UiScene.Open(host, c =>
        {
            label = UIFactory.CreateText(c.Node, "label", "one two three four five six seven eight nine ten", 40, size: new Vector2(300, 110));
            label.Overflow = overflow;
        });

        var shown = label.DisplayedText;
        Assert.StartsWith("one", shown);
        Assert.Contains(expectedPart, shown);
        Assert.True(shown.Length < label.Value.Length);
        // The box is 110 units high; the extra half unit allows for rounding in the measured
        // height.
        Assert.True(label.CurrentLayout.Height <= 110.5f);
        // The full text must go on with a space right after the shown part, which proves the cut
        // falls between words and not inside one.
        if (overflow == TextOverflow.Truncate) Assert.StartsWith(shown + " ", label.Value);
    }

    [Fact]
    public void Auto_size_shrinks_the_font_down_to_the_minimum()
    {
        using var host = new HeadlessHost();
        Text label = null!;
        UiScene.Open(host, c =>
        {
            label = UIFactory.CreateText(c.Node, "label", "A rather long caption for a small box", 60, size: new Vector2(300, 80));
            label.AutoSize = true;
            label.MinFontSize = 20;
        });

        // The upper bound of 59 lies below the requested 60, so a label that did not shrink fails,
        // and 20 is the minimum set above.
        Assert.InRange(label.CurrentLayout.FontSize, 20, 59);
    }
}
