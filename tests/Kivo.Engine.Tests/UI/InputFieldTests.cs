/*
 * Drives text fields through simulated typing, keys, taps, drags and the clipboard, then checks
 * the text, caret, selection, scrolling and rendered pixels. Most tests start with Open, which
 * builds a scene with one field and taps it, because typed text goes to the focused field. Input
 * is followed by a frame before results are read, either inside a helper such as Keys or by an
 * explicit call. Selections are often checked by copying them and reading the clipboard, and
 * drawing by scanning a band of the rendered bitmap for pixels of a colour.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Engine.Tests.UI;

/// <summary>Editing in a text field as a user does it: typing, keys, clicks, the clipboard, what is drawn.</summary>
public class InputFieldTests
{
    /// <summary>
    /// The darkest colour expected over a selection: its red part is 48, so the selection test
    /// accepts a darkest red of up to 60.
    /// </summary>
    static readonly SKColor Ink = new(0x30, 0x30, 0x40);

    /// <summary>Texts made of graphemes of more than one code point, and those graphemes.</summary>
    public static TheoryData<string, string[]> Graphemes => new()
    {
        { "Thai with its vowel and tone marks", ["ที่", "นี่"] },
        { "flags", ["🇩🇪", "🇫🇷"] },
        { "skin tones", ["👍🏽", "👍"] },
        { "a family", ["a", "👨‍👩‍👧", "b"] },
        { "keycaps", ["1️⃣", "2️⃣"] },
        { "combining accents", ["e\u0301", "t", "e\u0308"] },
    };

    /// <summary>
    /// Builds the field, lets the caller add to the same canvas through more, then taps the field's
    /// centre. The focus check stops a test here if the tap missed, rather than letting its typing
    /// go nowhere and fail later with a misleading message.
    /// </summary>
    static InputField Open(HeadlessHost host, InputLineType lineType = InputLineType.SingleLine, Vector2? size = null, float fontSize = 40,
        Action<Canvas>? more = null)
    {
        InputField field = null!;
        UiScene.Open(host, c =>
        {
            field = UIFactory.CreateInputField(c.Node, "field", size ?? new Vector2(900, 140), "Name", lineType, fontSize);
            more?.Invoke(c);
        });
        host.Tap(UiScene.Centre(field));
        Assert.True(field.IsFocused);
        return field;
    }

    /// <summary>
    /// Sends all the presses first and runs one more frame at the end, so a caller can read the
    /// field's state right after this returns.
    /// </summary>
    static void Keys(HeadlessHost host, Key key, int times, KeyModifiers modifiers = KeyModifiers.None)
    {
        for (var i = 0; i < times; i++) host.Key(key, modifiers);
        host.RunFrame();
    }

    /// <summary>
    /// Reads the selection the way a user would, with Ctrl+C. The clipboard is cleared first so
    /// that text left by an earlier copy cannot pass for the result of this one.
    /// </summary>
    static string Copy(HeadlessHost host)
    {
        host.Engine.EventSystem.Clipboard.SetText("");
        host.Key(Key.C, KeyModifiers.Control);
        host.RunFrame();
        return host.Engine.EventSystem.Clipboard.GetText();
    }

    /// <summary>A point in pixels on a line of the field's text: a fraction across the text box, and the line's middle.</summary>
    static Vector2 OnLine(InputField field, float across, int line)
    {
        var box = field.TextComponent!.LayoutRect.ScreenRect;
        var layout = field.TextComponent.CurrentLayout;
        // Layout measures are in the field's own units and the tap point is in pixels; the ratio
        // of the box's two heights converts one to the other.
        var scale = box.Height / field.TextComponent.LayoutRect.Size.Y;
        // Line tops count downwards from the top of the text while screen y grows upwards, so the
        // distance is taken from YMax. The scroll offset is added because scrolled text no longer
        // starts at the top of the box.
        var y = box.YMax - (layout.LineTop(line) + layout.LineHeight / 2 + field.TextComponent.ScrollOffset.Y) * scale;
        return new Vector2(box.XMin + box.Width * across, y);
    }

    // ---- graphemes ----

    [Theory]
    [MemberData(nameof(Graphemes))]
    public void The_caret_steps_over_whole_graphemes(string kind, string[] graphemes)
    {
        using var host = new HeadlessHost();
        var field = Open(host);
        host.Type(string.Concat(graphemes));
        Keys(host, Key.Home, 1);

        // Shift+Right selects one grapheme and Copy shows which. The plain Right that follows must
        // only collapse the selection to its right end; if it moved a step further, the next pass
        // would skip a grapheme.
        foreach (var grapheme in graphemes)
        {
            Keys(host, Key.Right, 1, KeyModifiers.Shift);
            Assert.True(grapheme == Copy(host), kind);
            Keys(host, Key.Right, 1);
        }
        // Caret positions count UTF-16 units, not graphemes: after the two flags, of four units
        // each, the caret stands at 8.
        Assert.Equal(field.Text.Length, field.CaretPosition);

        // The same walk backwards, where the plain Left has to collapse each selection to its left
        // end.
        foreach (var grapheme in graphemes.Reverse())
        {
            Keys(host, Key.Left, 1, KeyModifiers.Shift);
            Assert.True(grapheme == Copy(host), kind);
            Keys(host, Key.Left, 1);
        }
        Assert.Equal(0, field.CaretPosition);
    }

    [Theory]
    [MemberData(nameof(Graphemes))]
    public void Backspace_and_delete_remove_whole_graphemes(string kind, string[] graphemes)
    {
        using var host = new HeadlessHost();
        var field = Open(host);
        host.Type(string.Concat(graphemes));

        // left is the number of graphemes that should remain. For "a", the family and "b" the
        // field goes from "a" with the family, to "a", to nothing.
        for (var left = graphemes.Length - 1; left >= 0; left--)
        {
            Keys(host, Key.Backspace, 1);
            Assert.True(string.Concat(graphemes.Take(left)) == field.Text, kind);
        }

        // The backspaces have emptied the field, so the text is typed again for Delete, which
        // removes from the front.
        host.Type(string.Concat(graphemes));
        Keys(host, Key.Home, 1);
        for (var gone = 1; gone <= graphemes.Length; gone++)
        {
            Keys(host, Key.Delete, 1);
            Assert.True(string.Concat(graphemes.Skip(gone)) == field.Text, kind);
        }
    }

    [Theory]
    [MemberData(nameof(Graphemes))]
    public void The_character_limit_counts_graphemes_and_never_keeps_part_of_one(string kind, string[] graphemes)
    {
        using var host = new HeadlessHost();
        var field = Open(host);
        // One less than the text needs, so the last grapheme has to be refused whole. With the two
        // flags the limit is 1, yet the text kept is four UTF-16 units long; a limit that counted
        // units would cut the first flag apart.
        field.CharacterLimit = graphemes.Length - 1;
        var allowed = string.Concat(graphemes.SkipLast(1));

        host.Type(string.Concat(graphemes));
        host.RunFrame();
        Assert.True(allowed == field.Text, kind);

        // The field is now full, so another whole grapheme must change nothing.
        host.Type(graphemes[0]);
        host.RunFrame();
        Assert.True(allowed == field.Text, kind);

        // The paste replaces the selected text, so the limit applies to what results: from the
        // doubled text the first graphemes are kept up to the limit, and the rest is dropped.
        Keys(host, Key.A, 1, KeyModifiers.Control);
        host.Engine.EventSystem.Clipboard.SetText(string.Concat(graphemes) + string.Concat(graphemes));
        Keys(host, Key.V, 1, KeyModifiers.Control);
        Assert.True(allowed == field.Text, kind);

        // Text set from code is cut in the same way as typed and pasted text.
        field.Text = string.Concat(graphemes);
        Assert.True(allowed == field.Text, kind);
    }

    [Fact]
    public void At_the_limit_a_mark_or_skin_tone_that_joins_the_grapheme_before_it_is_still_taken()
    {
        using var host = new HeadlessHost();
        var field = Open(host);
        field.CharacterLimit = 2;

        host.Type("👍");
        host.Type("e");
        // The thumb and "e" fill the limit of 2, so "x" is refused. The accent is accepted right
        // after, because it joins the "e" and the count stays at 2.
        host.Type("x");
        host.Type("\u0301");
        host.RunFrame();
        Assert.Equal("👍e\u0301", field.Text);

        Keys(host, Key.Home, 1);
        host.Type("\U0001F3FD");   // at the start it would be a grapheme of its own
        // Steps over the whole thumb, which is two UTF-16 units, so that the next tone has a
        // grapheme before it to join.
        Keys(host, Key.Right, 1);
        host.Type("\U0001F3FD");   // after the thumb it joins it
        host.RunFrame();
        Assert.Equal("👍\U0001F3FDe\u0301", field.Text);
        // Two units for the thumb and two for its tone: the caret ends after the joined grapheme,
        // before the "e".
        Assert.Equal(4, field.CaretPosition);
    }

    [Theory]
    [MemberData(nameof(Graphemes))]
    public void A_click_anywhere_lands_between_graphemes_and_reaches_every_one(string kind, string[] graphemes)
    {
        // A slow clock: taps three quarters of a second apart are never a double click.
        using var host = new HeadlessHost { StepSeconds = 0.25f };
        var field = Open(host, fontSize: 120, size: new Vector2(1000, 220));
        host.Type(string.Concat(graphemes));
        host.RunFrame();
        // The caret positions allowed: the start, and the end of each grapheme. For "a", the
        // family and "b" these are 0, 1, 9 and 10, as the family alone takes eight UTF-16 units.
        var stops = new HashSet<int> { 0 };
        var end = 0;
        foreach (var g in graphemes) stops.Add(end += g.Length);

        var box = field.TextComponent!.LayoutRect.ScreenRect;
        // The width of the text itself in pixels, which is less than the box. The sweep below
        // needs it to know where the text ends.
        var width = field.TextComponent.CurrentLayout.Width * box.Width / field.TextComponent.LayoutRect.Size.X;
        var reached = new HashSet<int>();
        var previous = 0;
        // Clicks every two pixels from the left edge to a little past the end of the text, so that
        // the position after the last grapheme is reached too.
        for (var x = box.XMin; x <= box.XMin + width + 4; x += 2)
        {
            host.Tap(new Vector2(x, box.Center.Y));
            host.RunFrame();
            var at = field.CaretPosition;
            Assert.True(stops.Contains(at), $"{kind}: a click at {x - box.XMin} px put the caret at {at}, inside a grapheme");
            // Moving right may keep the caret in place or advance it, but not take it back.
            Assert.True(at >= previous, $"{kind}: a click further right went back from {previous} to {at}");
            Assert.False(field.HasSelection);
            reached.Add(at);
            previous = at;
        }
        // Each allowed position must have been hit at least once; a grapheme that clicks could not
        // separate from its neighbour would be missing here.
        Assert.Equal(stops.Order(), reached.Order());
    }

    // ---- keys ----

    [Fact]
    public void Ctrl_left_and_right_jump_by_word_and_ctrl_backspace_deletes_one()
    {
        using var host = new HeadlessHost();
        var field = Open(host);
        host.Type("The cat, sat  down");
        Keys(host, Key.Home, 1);

        var stops = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            Keys(host, Key.Right, 1, KeyModifiers.Control);
            stops.Add(field.CaretPosition);
        }
        // Going right, the caret stops at the ends of words: after "The" at 3, "cat" at 7, "sat"
        // at 12 and "down" at 18. The comma and the spaces are passed over on the way to the next
        // word, and at the end of the text the caret stays put.
        Assert.Equal([3, 7, 12, 18, 18], stops);

        stops.Clear();
        for (var i = 0; i < 5; i++)
        {
            Keys(host, Key.Left, 1, KeyModifiers.Control);
            stops.Add(field.CaretPosition);
        }
        // Going left, it stops at the starts of words instead: "down" at 14, "sat" at 9, "cat" at
        // 4 and "The" at 0, where it stays.
        Assert.Equal([14, 9, 4, 0, 0], stops);

        Keys(host, Key.End, 1);
        // Deletes back to the start of "down", so both spaces before it remain.
        Keys(host, Key.Backspace, 1, KeyModifiers.Control);
        Assert.Equal("The cat, sat  ", field.Text);
        // The caret is already at the end, so this selects nothing. The two steps left then extend
        // the selection from 14 to 9 and to 4, which takes in "cat, sat" and both spaces.
        Keys(host, Key.Right, 1, KeyModifiers.Control | KeyModifiers.Shift);
        Keys(host, Key.Left, 2, KeyModifiers.Control | KeyModifiers.Shift);
        Assert.Equal("cat, sat  ", Copy(host));
    }

    [Fact]
    public void Ctrl_z_undoes_typing_a_word_at_a_time_and_ctrl_y_redoes()
    {
        using var host = new HeadlessHost();
        var field = Open(host);
        // Typed one character at a time, so that grouping into words has to come from the field
        // and not from how the text was sent.
        foreach (var ch in "Hello big world") host.Type(ch.ToString());
        host.RunFrame();
        host.Engine.EventSystem.Clipboard.SetText("!!");
        Keys(host, Key.V, 1, KeyModifiers.Control);
        // Removes the two pasted marks and the "d". The three deletions in a row count as one
        // step, so the first undo brings all of them back.
        Keys(host, Key.Backspace, 3);
        Assert.Equal("Hello big worl", field.Text);

        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            Keys(host, Key.Z, 1, KeyModifiers.Control);
            seen.Add(field.Text);
        }
        // After the deletions the paste is undone as a step of its own, and then the words one by
        // one. A space belongs to the word before it, hence "Hello big " and not "Hello big".
        Assert.Equal(["Hello big world!!", "Hello big world", "Hello big ", "Hello ", ""], seen);

        // Ctrl+Y and Ctrl+Shift+Z both redo: the first brings back "Hello ", the second "Hello big
        // ".
        Keys(host, Key.Y, 1, KeyModifiers.Control);
        Keys(host, Key.Z, 1, KeyModifiers.Control | KeyModifiers.Shift);
        Assert.Equal("Hello big ", field.Text);
        Assert.Equal(field.Text.Length, field.CaretPosition);

        // New typing discards what could still be redone, so the Ctrl+Y after it must not bring
        // "world" back.
        host.Type("cat");
        Keys(host, Key.Y, 1, KeyModifiers.Control);
        Assert.Equal("Hello big cat", field.Text);
    }

    [Fact]
    public void Tab_and_shift_tab_move_to_the_next_and_previous_field_skipping_those_that_cannot_take_input()
    {
        using var host = new HeadlessHost();
        var fields = new List<InputField>();
        UiScene.Open(host, c =>
        {
            foreach (var (name, y) in new[] { ("first", 600f), ("locked", 400f), ("second", 200f), ("third", 0f) })
            {
                var f = UIFactory.CreateInputField(c.Node, name, new Vector2(800, 130), name);
                f.LayoutRect.AnchoredPosition = new Vector2(0, y);
                f.Text = name;
                fields.Add(f);
            }
            // The second field can take no input, so Tab has to go from the first straight to the
            // third in the list, the one named "second".
            fields[1].Interactable = false;
        });
        var (first, second, third) = (fields[0], fields[2], fields[3]);
        var ends = new List<EndEditReason>();
        first.OnEndEdit.AddListener((_, r) => ends.Add(r));

        host.Tap(UiScene.Centre(first));
        Keys(host, Key.Tab, 1);
        Assert.Equal((false, true), (first.IsFocused, second.IsFocused));
        // One entry only: leaving a field by Tab must report the end of editing once, with the
        // loss of focus as its reason.
        Assert.Equal([EndEditReason.FocusLost], ends);
        // Tabbing into a field selects its text, so that typing replaces it.
        host.Type("Mia");
        host.RunFrame();
        Assert.Equal("Mia", second.Text);

        // Focus goes on to the last field, and the next Tab wraps round to the first. Shift+Tab
        // from there wraps the other way, back to the last.
        Keys(host, Key.Tab, 1);
        Assert.True(third.IsFocused);
        Keys(host, Key.Tab, 1);
        Assert.True(first.IsFocused);
        Keys(host, Key.Tab, 1, KeyModifiers.Shift);
        Assert.True(third.IsFocused);
        Assert.Equal([false, false, false, true], fields.Select(f => f.IsFocused));
    }

    [Fact]
    public void Home_end_up_and_down_follow_the_lines_of_wrapped_text()
    {
        using var host = new HeadlessHost();
        var field = Open(host, InputLineType.MultiLineNewline, new Vector2(400, 400));
        const string text = "one two three four five six seven eight nine ten";
        host.Type(text);
        host.RunFrame();
        var layout = field.TextComponent!.CurrentLayout;
        // The steps below need a line above and a line below the second one, so a font or width
        // that wraps the text into fewer lines would make them meaningless.
        Assert.True(layout.Lines.Count >= 3, $"{layout.Lines.Count} lines");
        var second = layout.Lines[1];

        // Lines count from 0, so this taps near the left end of the second line.
        host.Tap(OnLine(field, 0.05f, 1));
        Keys(host, Key.End, 1);
        Assert.Equal(second.End, field.CaretPosition);
        // The caret stays at the end of the second line rather than the start of the third: Shift+Home selects that line.
        Keys(host, Key.Home, 1, KeyModifiers.Shift);
        Assert.Equal(text[second.Start..second.End], Copy(host));
        // With the line selected, Left only collapses the selection to its start, which is the
        // start of the line.
        Keys(host, Key.Left, 1);
        Assert.Equal(second.Start, field.CaretPosition);

        Keys(host, Key.Up, 1);
        Assert.Equal(0, field.CaretPosition);
        // Puts the caret at index 2 of the first line. Down keeps its place across the box rather
        // than its index, and glyphs differ in width, so the check allows one character either
        // way.
        Keys(host, Key.Right, 2);
        Keys(host, Key.Down, 1);
        Assert.InRange(field.CaretPosition, second.Start + 1, second.Start + 3);
        // More presses than there are lines left: from the last line, Down takes the caret to the
        // end of the text.
        Keys(host, Key.Down, 9);
        Assert.Equal(field.Text.Length, field.CaretPosition);
    }

    // ---- the pointer ----

    [Fact]
    public void A_double_click_selects_a_word_a_third_everything_and_shift_click_extends()
    {
        using var host = new HeadlessHost();
        var field = Open(host, size: new Vector2(1000, 140));
        host.Type("The cat sat แมวของฉัน");
        host.RunFrame();
        var layout = field.TextComponent!.CurrentLayout;
        var box = field.TextComponent.LayoutRect.ScreenRect;
        var scale = box.Width / field.TextComponent.LayoutRect.Size.X;
        // A point four units right of the caret position before a character, and so on the
        // character itself. A click exactly on the boundary could be taken for either neighbour.
        Vector2 At(int index) => new(box.XMin + (layout.Lines[0].CaretX(index) + 4) * scale, box.Center.Y);

        host.Tap(At(5));
        host.Tap(At(5));
        Assert.Equal("cat", field.SelectedText);
        host.Tap(At(5));
        Assert.Equal(field.Text, field.SelectedText);

        // Lets the run of clicks expire, so that the next tap counts as a first click and not a
        // fourth.
        host.RunSeconds(1);
        host.Tap(At(12));
        host.Tap(At(12));
        // The Thai phrase has no spaces, so its first word has to be found by word breaking and
        // not by looking for blanks.
        Assert.Equal("แมว", field.SelectedText);

        host.RunSeconds(1);
        host.Tap(At(4));
        host.Tap(At(11), modifiers: KeyModifiers.Shift);
        Assert.Equal("cat sat", field.SelectedText);
        // Shift+click moves only the free end. The fixed end stays where the plain tap put it, at
        // 4, so the selection flips to the range from 0 to 4.
        host.Tap(At(0), modifiers: KeyModifiers.Shift);
        Assert.Equal("The ", field.SelectedText);
    }

    [Fact]
    public void Dragging_after_a_double_click_selects_whole_words()
    {
        using var host = new HeadlessHost();
        var field = Open(host, size: new Vector2(1000, 140));
        host.Type("one two three four");
        host.RunFrame();
        var layout = field.TextComponent!.CurrentLayout;
        var box = field.TextComponent.LayoutRect.ScreenRect;
        var scale = box.Width / field.TextComponent.LayoutRect.Size.X;
        Vector2 At(int index) => new(box.XMin + (layout.Lines[0].CaretX(index) + 3) * scale, box.Center.Y);

        // This tap and the press that starts the drag together make the double click on "two". The
        // drag ends inside "three", at index 10, and the selection has to grow to the end of that
        // word.
        host.Tap(At(5));
        host.Drag(At(5), At(10), frames: 4);
        Assert.Equal("two three", field.SelectedText);
    }

    // ---- what is drawn ----

    static SKBitmap Shot(HeadlessHost host)
    {
        // Input sent just before is only sure to show in the picture once a frame has run.
        host.RunFrame();
        return host.Render();
    }

    /// <summary>The leftmost and rightmost pixel column in a row band holding a colour.</summary>
    static (int Left, int Right) Columns(SKBitmap bitmap, PixelBand band, Func<SKColor, bool> wanted)
    {
        // Start values that any match replaces. If no pixel matches, Right stays at -1, which the
        // tests use as the sign that the colour is absent.
        int left = int.MaxValue, right = -1;
        for (var y = band.Top; y < band.Bottom; y++)
            for (var x = band.Left; x < band.Right; x++)
                if (wanted(bitmap.GetPixel(x, y)))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
        return (left, right);
    }

    /// <summary>
    /// A rectangle in bitmap pixels, with rows counted from the top. Right and Bottom are
    /// exclusive, as the loops over it stop before them.
    /// </summary>
    readonly record struct PixelBand(int Left, int Top, int Right, int Bottom);

    static PixelBand BandOf(HeadlessHost host, InputField field)
    {
        var box = field.TextComponent!.LayoutRect.ScreenRect;
        var height = host.Engine.Screen.Height;
        // Screen y grows upwards and bitmap rows downwards, so the top row comes from YMax and the
        // bottom one from YMin.
        return new PixelBand((int)box.XMin, (int)(height - box.YMax), (int)box.XMax, (int)(height - box.YMin));
    }

    /// <summary>
    /// Accepts near-red as well as pure red, since edge pixels may be blended. The ink, at 48 red,
    /// falls far below the limit.
    /// </summary>
    static bool IsCaret(SKColor c) => c.Red > 200 && c.Green < 60 && c.Blue < 60;

    [Fact]
    public void The_caret_is_placed_from_the_whole_text_a_typed_space_moves_it_and_a_wrapped_word_takes_it_along()
    {
        using var host = new HeadlessHost();
        var field = Open(host, InputLineType.MultiLineNewline, new Vector2(600, 400));
        field.CaretColor = SKColors.Red;
        var band = BandOf(host, field);

        host.Type("cat");
        var afterWord = Columns(Shot(host), band, IsCaret);
        host.Type(" ");
        var afterSpace = Columns(Shot(host), band, IsCaret);
        // A trailing space draws no pixels, so a caret placed by the visible glyphs would not
        // move. It has to shift by more than three pixels here.
        Assert.True(afterSpace.Left > afterWord.Left + 3, $"caret at {afterWord.Left} then {afterSpace.Left}");

        // A word that does not fit wraps to the next line, and the caret goes with it.
        host.Type("chases_the_red_dot_again");
        host.RunFrame();
        var layout = field.TextComponent!.CurrentLayout;
        Assert.Equal(2, layout.Lines.Count);
        using var shot = Shot(host);
        // The two bands leave out the few rows around the line boundary, so that a caret reaching
        // slightly past its own line is not counted on the other.
        var secondLine = band with { Top = band.Top + (int)(layout.LineHeight / 2) + 2 };
        var firstLine = band with { Bottom = band.Top + (int)(layout.LineHeight / 2) - 2 };
        Assert.Equal(-1, Columns(shot, firstLine, IsCaret).Right);
        var caret = Columns(shot, secondLine, IsCaret);
        // The caret must stand well in from the left edge, behind the wrapped word and not at the
        // start of its line.
        Assert.True(caret.Right > band.Left + 40, $"caret at {caret.Left} on the second line");
    }

    [Fact]
    public void The_selection_is_drawn_behind_the_glyphs()
    {
        using var host = new HeadlessHost();
        var field = Open(host);
        host.Type("Whiskers");
        Keys(host, Key.A, 1, KeyModifiers.Control);
        using var shot = Shot(host);
        var band = BandOf(host, field);

        var darkest = 255;
        var selectionSeen = false;
        for (var y = band.Top; y < band.Bottom; y++)
            for (var x = band.Left; x < band.Left + 100; x++)
            {
                var c = shot.GetPixel(x, y);
                darkest = Math.Min(darkest, c.Red);
                // Finds the blue tint of the selection: white fails on its red part, and the ink
                // on its blue part. Without this check the test could pass with no selection drawn
                // at all.
                selectionSeen |= c.Blue > 240 && c.Red < 200;
            }
        Assert.True(selectionSeen);
        // Glyphs over the selection keep their own ink; a selection drawn over them would lighten it.
        Assert.InRange(darkest, 0, Ink.Red + 12);
    }

    [Fact]
    public void A_single_line_field_scrolls_back_after_deleting_from_its_end_so_the_text_fills_the_box()
    {
        using var host = new HeadlessHost();
        var field = Open(host, size: new Vector2(600, 140));
        host.Type("My cat chases the red dot across the screen every single morning");
        host.RunFrame();
        // A negative offset means the text has moved left to keep its end in view. Without that
        // there would be nothing to scroll back.
        Assert.True(field.TextComponent!.ScrollOffset.X < 0);
        var band = BandOf(host, field);
        var rightEdge = band with { Left = band.Right - 40 };

        // 44 of the 64 characters remain, still too many for the box, so glyphs must show in its
        // last 40 pixel columns and not leave a gap there.
        Keys(host, Key.Backspace, 20);
        using var shot = Shot(host);
        Assert.NotEqual(-1, Columns(shot, rightEdge, c => c.Red < 120).Right);

        // Leaves only "My c", which fits, so the text must be back at its unscrolled place.
        Keys(host, Key.Backspace, 40);
        Assert.Equal(0, field.TextComponent.ScrollOffset.X);
    }

    // ---- text rules and growth ----

    [Theory]
    [InlineData(InputLineType.SingleLine, "one\ntwo\r\nthree \n four\n\n", "one two three four")]
    [InlineData(InputLineType.MultiLineNewline, "one\ntwo\r\nthree\rfour", "one\ntwo\nthree\nfour")]
    public void Pasted_lines_are_joined_with_spaces_in_a_single_line_field_and_kept_in_a_multi_line_one(InputLineType lineType, string pasted, string expected)
    {
        using var host = new HeadlessHost();
        var field = Open(host, lineType, new Vector2(900, 400));
        host.Engine.EventSystem.Clipboard.SetText(pasted);
        Keys(host, Key.V, 1, KeyModifiers.Control);
        // In the single-line case a break and the blanks around it become one space, and the
        // breaks at the end vanish. The multi-line case keeps each break but turns "\r\n" and a
        // lone "\r" into "\n".
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void A_focused_field_made_not_interactable_stops_taking_input()
    {
        using var host = new HeadlessHost();
        CanvasGroup group = null!;
        var field = Open(host, more: c => group = c.Node.AddComponent<CanvasGroup>());
        var ends = new List<EndEditReason>();
        field.OnEndEdit.AddListener((_, r) => ends.Add(r));
        host.Type("Tom");
        host.RunFrame();

        // Switched off while it has focus. Had the keys after this still been taken, "my" and a
        // Backspace would have left "Tomm".
        field.Interactable = false;
        host.Type("my");
        host.Key(Key.Backspace);
        host.RunFrame();
        Assert.Equal(("Tom", false), (field.Text, field.IsFocused));
        Assert.Equal([EndEditReason.FocusLost], ends);
        Assert.Null(host.Engine.EventSystem.Selected);

        field.Interactable = true;
        host.Tap(UiScene.Centre(field));
        // The group sits on the canvas node above the field, so this must end the editing even
        // though the field's own Interactable is true.
        group.Interactable = false;
        host.RunFrame();
        host.Type("!");
        host.RunFrame();
        Assert.Equal(("Tom", false), (field.Text, field.IsFocused));
    }

    [Fact]
    public void A_growing_multi_line_field_gets_taller_with_its_text_up_to_its_maximum_then_scrolls_inside()
    {
        using var host = new HeadlessHost();
        var field = Open(host, InputLineType.MultiLineNewline, new Vector2(800, 120));
        field.MaxGrowHeight = 400;
        host.RunFrame();
        // Allowing growth must not change the height of an empty field.
        Assert.Equal(120, field.LayoutRect.Size.Y, 1);

        var heights = new List<float>();
        for (var line = 1; line <= 12; line++)
        {
            host.Type(line == 1 ? "line 1" : $"\nline {line}");
            host.RunFrames(2);
            heights.Add(field.LayoutRect.Size.Y);
        }
        Assert.Equal(120, heights[0], 1);
        // The first line fits the starting height; the second and third each have to add to it. By
        // the twelfth the height is held at the maximum.
        Assert.True(heights[2] > heights[1] && heights[1] > heights[0], string.Join(", ", heights));
        Assert.Equal(400, heights[^1], 1);

        // Scrolled inside: the bottom of the box shows the last line, where the caret is.
        host.RunSeconds(1);
        var box = field.TextComponent!.LayoutRect.ScreenRect;
        // Taps the bottom right corner of the box. If the text had not scrolled, an earlier line
        // would be there and the caret would land short of the end.
        host.Tap(new Vector2(box.XMax - 2, box.YMin + 4));
        Assert.Equal(field.Text.Length, field.CaretPosition);

        // Emptying the field has to shrink it again, back to the height it started with.
        Keys(host, Key.A, 1, KeyModifiers.Control);
        Keys(host, Key.Backspace, 1);
        host.RunFrames(2);
        Assert.Equal(120, field.LayoutRect.Size.Y, 1);
    }

    [Fact]
    public void A_growing_field_in_a_layout_group_reports_its_height_to_the_group()
    {
        using var host = new HeadlessHost();
        InputField field = null!;
        Text below = null!;
        UiScene.Open(host, c =>
        {
            var column = UIFactory.CreateRect(c.Node, "column", new Vector2(900, 1500));
            var group = column.Node.AddComponent<VerticalLayoutGroup>();
            // The group has to set the heights for the field's growth to reach it. Forced
            // expansion is off, as otherwise the spare part of the 1500 would be shared out and
            // hide the effect.
            group.ChildControlHeight = true;
            group.ChildForceExpandHeight = false;
            field = UIFactory.CreateInputField(column.Node, "story", new Vector2(900, 120), "Story", InputLineType.MultiLineNewline);
            field.MaxGrowHeight = 500;
            field.MinGrowHeight = 120;
            below = UIFactory.CreateText(column.Node, "below", "after", 40);
        });
        host.Tap(UiScene.Centre(field));
        var before = below.LayoutRect.ScreenRect.YMax;

        host.Type("one\ntwo\nthree\nfour");
        host.RunFrames(2);

        Assert.InRange(field.LayoutRect.Size.Y, 200, 500);
        // Screen y grows upwards, so a smaller YMax means that the text below has been pushed
        // down, here by more than 20 pixels.
        Assert.True(below.LayoutRect.ScreenRect.YMax < before - 20);
    }
}
