using System.Numerics;
using System.Text;
using Kivo.Engine.Input;
using Kivo.Engine.Typography;
using SkiaSharp;

namespace Kivo.Engine.UI;

public enum InputLineType
{
    SingleLine,

    /// <summary>Wraps; Enter ends editing.</summary>
    MultiLineSubmit,

    /// <summary>Wraps; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>Why editing ended.</summary>
public enum EndEditReason { Submit, FocusLost, Cancel }

/// <summary>
/// An editable text: pressing it selects and focuses it; typed text (from the platform's text input)
/// and keys edit it while focused. The caret moves, deletes, selects and hit-tests by grapheme (a
/// flag, a family emoji, a Thai syllable with its marks is one step), all from the layout the text
/// is drawn with. Keys: arrows (ctrl: by word), Home/End (visual lines in wrapped text),
/// Backspace/Delete (ctrl: a word), Enter, Escape, Tab/Shift+Tab (next/previous field),
/// ctrl+A/C/V/X, ctrl+Z (undo), ctrl+Y or ctrl+Shift+Z (redo). A double click selects a word, a
/// triple click everything, Shift+click extends the selection.
/// </summary>
public class InputField : Selectable, IKeyboardHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    IDragFilter, ILayoutSource, ILayoutController
{
    /// <summary>Seconds of one caret blink (shown, then hidden).</summary>
    public const float CaretBlinkSeconds = 1.0f;

    /// <summary>Most seconds between the presses of a double click.</summary>
    public const float MultiClickSeconds = 0.5f;

    /// <summary>Edits kept for undo.</summary>
    public const int UndoDepth = 100;

    enum EditKind { None, Typing, Deleting, Other }

    readonly record struct EditState(string Text, int Caret, int Anchor);

    string text = "";
    string textAtFocus = "";
    Text? textComponent;
    int caret;
    int anchor;
    // At the index where a line wraps, the caret shows at the end of the upper line instead of the start of the lower.
    bool caretUpstream;
    // The x (in the box) that Up and Down keep to while they move through lines of different lengths.
    float? goalX;
    double blinkStart;

    double lastPressTime = double.NegativeInfinity;
    Vector2 lastPressPosition;
    int clickCount;
    (int Start, int End) wordAnchor;

    readonly List<EditState> undo = new();
    readonly List<EditState> redo = new();
    EditKind lastEdit;
    int lastEditCaret;
    bool lastTypedSpace;

    float grownFrom;

    /// <summary>Shows the text; its overflow is handled by the field.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent != null)
            {
                textComponent.Overlay = null;
                textComponent.Underlay = null;
            }
            textComponent = value;
            if (value != null)
            {
                value.Overlay = DrawCaret;
                value.Underlay = DrawSelection;
            }
            UpdateDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputLineType LineType { get; set; } = InputLineType.SingleLine;
    public bool MultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Most characters the text may hold, counted as a user counts them (graphemes); 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>
    /// Multi-line fields: the height the field may grow to as its text gets longer, after which the
    /// text scrolls inside; 0 keeps the height it is given. It never gets lower than
    /// <see cref="MinGrowHeight"/>. Inside a layout group the field reports this height instead.
    /// </summary>
    public float MaxGrowHeight { get; set; }

    /// <summary>The least height of a growing field; 0 takes the height it had when it first grew.</summary>
    public float MinGrowHeight { get; set; }

    public bool ReadOnly { get; set; }
    public SKColor CaretColor { get; set; } = new(0x33, 0x33, 0x33);
    public SKColor SelectionColor { get; set; } = new(0xA8, 0xCE, 0xFF, 0xC0);
    public float CaretWidth { get; set; } = 3f;

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends, with the text and the reason.</summary>
    public UIEvent<string, EndEditReason> OnEndEdit { get; } = new();

    /// <summary>True while the field accepts typing.</summary>
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = Snap(value); caretUpstream = false; ResetGestures(); RestartBlink(); }
    }

    public int SelectionAnchorPosition { get => anchor; set => anchor = Snap(value); }
    public bool HasSelection => caret != anchor;
    public string SelectedText => HasSelection ? text[SelectionStart..SelectionEnd] : "";
    int SelectionStart => Math.Min(caret, anchor);
    int SelectionEnd => Math.Max(caret, anchor);

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
        caretUpstream = false;
        ResetGestures();
        RestartBlink();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (textComponent != null)
        {
            textComponent.Overlay = DrawCaret;
            textComponent.Underlay = DrawSelection;
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateDisplay();
    }

    protected internal override void OnDisabled()
    {
        if (IsFocused) EndEdit(EndEditReason.FocusLost);
        base.OnDisabled();
    }

    void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "");
        if (CharacterLimit > 0)
        {
            var graphemes = TextEngine.GraphemeBoundaries(value);
            if (graphemes.Length > CharacterLimit) value = value[..graphemes[CharacterLimit - 1]];
        }
        if (value == text) return;
        text = value;
        // Text set from outside is not an edit of the user's to undo.
        undo.Clear();
        redo.Clear();
        lastEdit = EditKind.None;
        UpdateDisplay();
        caret = Snap(caret);
        anchor = Snap(anchor);
        caretUpstream = false;
        if (notify) OnValueChanged.Invoke(text);
    }

    // ---- focus ----

    /// <summary>Starts editing: keys and typed text go to this field.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (!IsSelected) Engine.EventSystem.SetSelected(this);
        if (IsFocused) return;
        IsFocused = true;
        textAtFocus = text;
        lastEdit = EditKind.None;
        RestartBlink();
    }

    /// <summary>Stops editing without raising an end-edit event.</summary>
    public void DeactivateInputField(bool clearSelection = false)
    {
        IsFocused = false;
        if (clearSelection) anchor = caret;
    }

    void EndEdit(EndEditReason reason)
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        OnEndEdit.Invoke(text, reason);
    }

    public override void OnSelect() => ActivateInputField();

    public override void OnDeselect() => EndEdit(EndEditReason.FocusLost);

    /// <summary>Tab and Shift+Tab: the next or previous control of the event system's focus order (fields and buttons).</summary>
    void MoveFocus(int direction) => Engine.EventSystem.MoveFocus(direction);

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable()) return;
        ActivateInputField();
        var (index, upstream) = HitIndex(data.Position);

        var now = Engine.Clock.RealTimeSinceStart;
        var again = now - lastPressTime < MultiClickSeconds && Vector2.Distance(data.Position, lastPressPosition) <= Engine.EventSystem.DragThresholdPixels;
        clickCount = again ? Math.Min(clickCount + 1, 3) : 1;
        lastPressTime = now;
        lastPressPosition = data.Position;

        goalX = null;
        lastEdit = EditKind.None;
        if (data.Modifiers.HasFlag(KeyModifiers.Shift))
        {
            // Extends from the anchor that was there; a shift-click never starts a double click.
            clickCount = 0;
            caret = index;
            caretUpstream = upstream;
        }
        else if (clickCount == 2)
        {
            wordAnchor = Layout().WordAt(CharacterAt(data.Position));
            (anchor, caret) = wordAnchor;
            caretUpstream = false;
        }
        else if (clickCount == 3)
            SelectAll();
        else
        {
            caret = anchor = index;
            caretUpstream = upstream;
        }
        RestartBlink();
    }

    /// <summary>Drags select text only while editing; otherwise they go to what is around (a feed scrolls).</summary>
    public virtual bool AcceptsDrag(PointerEventData data) => IsFocused;

    public virtual void OnBeginDrag(PointerEventData data) { }

    /// <summary>Dragging over the text extends the selection, by words after a double click.</summary>
    public virtual void OnDrag(PointerEventData data)
    {
        if (!IsFocused) return;
        var (index, upstream) = HitIndex(data.Position);
        if (clickCount == 2)
        {
            var layout = Layout();
            var word = layout.WordAt(CharacterAt(data.Position));
            if (word.Start < wordAnchor.Start) (anchor, caret) = (wordAnchor.End, word.Start);
            else if (word.End > wordAnchor.End) (anchor, caret) = (wordAnchor.Start, word.End);
            else (anchor, caret) = wordAnchor;
            caretUpstream = false;
        }
        else if (clickCount != 3)
        {
            caret = index;
            caretUpstream = upstream;
        }
        goalX = null;
        RestartBlink();
    }

    public virtual void OnEndDrag(PointerEventData data) { }

    /// <summary>Scrolls a multi-line text that is taller than its box, one line per wheel notch; a text that fits passes the wheel on.</summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (textComponent is null || !MultiLine) return;
        var layout = textComponent.CurrentLayout;
        var hidden = Math.Max(0, layout.Height - textComponent.LayoutRect.Size.Y);
        if (hidden <= 0) return;
        textComponent.ScrollOffset.Y = Math.Clamp(textComponent.ScrollOffset.Y + data.ScrollDelta.Y * layout.LineHeight, -hidden, 0);
        data.Use();
    }

    // ---- editing ----

    public void OnText(string typed)
    {
        if (!TakesInput() || ReadOnly) return;
        Insert(typed, EditKind.Typing);
    }

    public void OnKey(KeyInput key)
    {
        if (!TakesInput()) return;
        var ctrl = key.Modifiers.HasFlag(KeyModifiers.Control);
        var shift = key.Modifiers.HasFlag(KeyModifiers.Shift);
        var layout = Layout();
        switch (key.Key)
        {
            case Key.Backspace:
                if (ReadOnly) break;
                if (HasSelection) DeleteSelection();
                else if (caret > 0) Remove(ctrl ? layout.PreviousWordStart(caret) : layout.PreviousCaretStop(caret), caret);
                break;
            case Key.Delete:
                if (ReadOnly) break;
                if (HasSelection) DeleteSelection();
                else if (caret < text.Length) Remove(caret, ctrl ? layout.NextWordEnd(caret) : layout.NextCaretStop(caret));
                break;
            case Key.Left:
                Move(HasSelection && !shift && !ctrl ? SelectionStart : ctrl ? layout.PreviousWordStart(caret) : layout.PreviousCaretStop(caret), shift);
                break;
            case Key.Right:
                Move(HasSelection && !shift && !ctrl ? SelectionEnd : ctrl ? layout.NextWordEnd(caret) : layout.NextCaretStop(caret), shift);
                break;
            case Key.Home:
                if (MultiLine && !ctrl && layout.Lines.Count > 0) Move(layout.Lines[layout.LineAt(caret, caretUpstream)].Start, shift);
                else Move(0, shift);
                break;
            case Key.End:
                if (MultiLine && !ctrl && layout.Lines.Count > 0)
                {
                    var line = layout.LineAt(caret, caretUpstream);
                    var end = layout.Lines[line].End;
                    Move(end, shift, upstream: layout.EndsWrappedLine(line, end));
                }
                else Move(text.Length, shift);
                break;
            case Key.Up:
                if (MultiLine) MoveVertically(-1, shift);
                else Move(0, shift);
                break;
            case Key.Down:
                if (MultiLine) MoveVertically(+1, shift);
                else Move(text.Length, shift);
                break;
            case Key.PageUp:
                if (MultiLine) MoveVertically(-VisibleLines(layout), shift);
                break;
            case Key.PageDown:
                if (MultiLine) MoveVertically(+VisibleLines(layout), shift);
                break;
            case Key.Enter:
                if (LineType == InputLineType.MultiLineNewline) { if (!ReadOnly) Insert("\n", EditKind.Other); }
                else EndEdit(EndEditReason.Submit);
                break;
            case Key.Escape:
                SetText(textAtFocus, notify: true);
                EndEdit(EndEditReason.Cancel);
                break;
            case Key.Tab:
                MoveFocus(shift ? -1 : +1);
                break;
            case Key.A when ctrl:
                SelectAll();
                break;
            case Key.C when ctrl:
                if (HasSelection) Engine.EventSystem.Clipboard.SetText(SelectedText);
                break;
            case Key.X when ctrl:
                if (!HasSelection || ReadOnly) break;
                Engine.EventSystem.Clipboard.SetText(SelectedText);
                DeleteSelection();
                break;
            case Key.V when ctrl:
                if (!ReadOnly) Insert(Engine.EventSystem.Clipboard.GetText(), EditKind.Other);
                break;
            case Key.Z when ctrl:
                if (shift) Redo();
                else Undo();
                break;
            case Key.Y when ctrl:
                Redo();
                break;
        }
    }

    // A field made not interactable (or hidden by a canvas group) while focused lets go of the keyboard.
    bool TakesInput()
    {
        if (!IsFocused) return false;
        if (IsInteractable()) return true;
        StopEditing();
        return false;
    }

    void StopEditing()
    {
        if (IsSelected) Engine.EventSystem.SetSelected(null);
        EndEdit(EndEditReason.FocusLost);
    }

    void Move(int to, bool extend, bool upstream = false)
    {
        caret = Snap(to);
        caretUpstream = upstream;
        if (!extend) anchor = caret;
        goalX = null;
        lastEdit = EditKind.None;
        RestartBlink();
    }

    void MoveVertically(int lines, bool extend)
    {
        var layout = Layout();
        if (layout.Lines.Count == 0 || textComponent is null) return;
        var boxWidth = textComponent.LayoutRect.Size.X;
        var align = textComponent.Alignment;
        var (line, x) = layout.GetCaret(caret, caretUpstream);
        var goal = goalX ?? layout.LineOffset(line, boxWidth, align) + x;
        var target = line + lines;
        if (target < 0) Move(0, extend);
        else if (target >= layout.Lines.Count) Move(text.Length, extend);
        else
        {
            var index = layout.Lines[target].IndexAt(goal - layout.LineOffset(target, boxWidth, align));
            Move(index, extend, layout.EndsWrappedLine(target, index));
        }
        goalX = goal;
    }

    int VisibleLines(TextLayout layout) =>
        textComponent is null || layout.LineHeight <= 0 ? 1 : Math.Max(1, (int)(textComponent.LayoutRect.Size.Y / layout.LineHeight) - 1);

    void Insert(string typed, EditKind kind)
    {
        typed = Filter(typed);
        if (typed.Length == 0) return;
        var start = SelectionStart;
        var kept = text.Remove(start, SelectionEnd - start);
        if (CharacterLimit > 0) typed = LongestFitting(kept, start, typed);
        if (typed.Length == 0)
        {
            if (kept.Length != text.Length) Replace(kept, start, EditKind.Other);
            return;
        }
        if (kind == EditKind.Typing)
        {
            // A run of typing is undone at once, a word at a time: a word begun after a space starts a new step.
            if (lastTypedSpace && !char.IsWhiteSpace(typed[0])) lastEdit = EditKind.None;
            lastTypedSpace = char.IsWhiteSpace(typed[^1]);
        }
        Replace(kept.Insert(start, typed), start + typed.Length, kind);
    }

    // The longest start of the typed text, in whole graphemes, after which the text holds no more
    // graphemes than the limit. A mark or modifier that joins the grapheme before it adds none.
    string LongestFitting(string kept, int at, string typed)
    {
        bool Fits(string part) => TextEngine.CountGraphemes(kept.Insert(at, part)) <= CharacterLimit;
        if (Fits(typed)) return typed;
        var boundaries = TextEngine.GraphemeBoundaries(typed);
        int lo = 0, hi = boundaries.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Fits(typed[..boundaries[mid - 1]])) lo = mid;
            else hi = mid - 1;
        }
        return lo == 0 ? "" : typed[..boundaries[lo - 1]];
    }

    void DeleteSelection() => Remove(SelectionStart, SelectionEnd, EditKind.Other);

    void Remove(int from, int to, EditKind kind = EditKind.Deleting) => Replace(text.Remove(from, to - from), from, kind);

    void Replace(string newText, int newCaret, EditKind kind)
    {
        Record(kind);
        text = newText;
        UpdateDisplay();
        // What was typed may join the grapheme after it (a mark before a mark): the caret goes past the whole of it.
        var stop = Snap(newCaret);
        caret = anchor = stop < newCaret ? Layout().NextCaretStop(stop) : stop;
        caretUpstream = false;
        goalX = null;
        lastEditCaret = caret;
        RestartBlink();
        OnValueChanged.Invoke(text);
    }

    // ---- undo ----

    void Record(EditKind kind)
    {
        var continues = (kind is EditKind.Typing or EditKind.Deleting) && kind == lastEdit && !HasSelection && caret == lastEditCaret && undo.Count > 0;
        if (!continues)
        {
            undo.Add(new EditState(text, caret, anchor));
            if (undo.Count > UndoDepth) undo.RemoveAt(0);
        }
        redo.Clear();
        lastEdit = kind;
        if (kind != EditKind.Typing) lastTypedSpace = false;
    }

    void Undo() => Restore(undo, redo);

    void Redo() => Restore(redo, undo);

    void Restore(List<EditState> from, List<EditState> to)
    {
        if (ReadOnly || from.Count == 0) return;
        to.Add(new EditState(text, caret, anchor));
        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        text = state.Text;
        UpdateDisplay();
        caret = Snap(state.Caret);
        anchor = Snap(state.Anchor);
        caretUpstream = false;
        goalX = null;
        lastEdit = EditKind.None;
        RestartBlink();
        OnValueChanged.Invoke(text);
    }

    // ---- text rules ----

    // Control characters are dropped and tabs become spaces. A single-line field joins the lines of a
    // pasted text with single spaces; a multi-line field keeps them, with every line break as "\n".
    string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var ch = value[i];
            if (ch is '\r' or '\n')
            {
                if (MultiLine)
                {
                    if (ch == '\r' && i + 1 < value.Length && value[i + 1] == '\n') i++;
                    sb.Append('\n');
                    continue;
                }
                // The spaces around a line break and the break itself become one space; none at either end.
                while (i + 1 < value.Length && (value[i + 1] is '\r' or '\n' || char.IsWhiteSpace(value[i + 1]))) i++;
                while (sb.Length > 0 && char.IsWhiteSpace(sb[^1])) sb.Length--;
                if (sb.Length > 0 && i + 1 < value.Length) sb.Append(' ');
                continue;
            }
            if (ch == '\t') { sb.Append(' '); continue; }
            if (char.IsControl(ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>The layout the text is drawn with: every caret stop, line and hit comes from it.</summary>
    TextLayout Layout()
    {
        if (textComponent is { } t && t.CurrentLayout is { } drawn && drawn.Text == text) return drawn;
        return TextEngine.Layout(text, textComponent?.FontSize ?? 40f);
    }

    int Snap(int index) => Layout().SnapToCaretStop(index);

    void ResetGestures()
    {
        goalX = null;
        lastEdit = EditKind.None;
    }

    void RestartBlink() => blinkStart = Node is null ? 0 : Engine.Clock.RealTimeSinceStart;

    void UpdateDisplay()
    {
        if (textComponent != null)
        {
            textComponent.Value = text;
            textComponent.Wrap = MultiLine;
            textComponent.Overflow = TextOverflow.Overflow;
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    // ---- geometry, in the text's box space (y down, units) ----

    /// <summary>Top-left of the caret at an index in the box (alignment included, scroll not) and its height.</summary>
    (Vector2 Point, float Height) CaretBox(TextLayout layout, int index, bool upstream)
    {
        var t = textComponent!;
        if (layout.Lines.Count == 0) return (Vector2.Zero, t.FontSize);
        var (line, x) = layout.GetCaret(index, upstream);
        var offset = layout.LineOffset(line, t.LayoutRect.Size.X, t.Alignment);
        return (new Vector2(offset + x, layout.LineTop(line)), layout.Ascent + layout.Descent);
    }

    /// <summary>The caret stop nearest to a screen point, found once on the laid-out text.</summary>
    (int Index, bool Upstream) HitIndex(Vector2 screen) => HitIndex(screen, out _);

    (int Index, bool Upstream) HitIndex(Vector2 screen, out Vector2 point)
    {
        point = default;
        if (textComponent is null) return (text.Length, false);
        var rect = textComponent.LayoutRect;
        if (!rect.ScreenToLocal(screen, out var local)) return (caret, caretUpstream);
        var r = rect.Rect;
        var size = rect.Size;
        var layout = Layout();
        var origin = textComponent.TextOrigin(layout, size);
        point = new Vector2(local.X - r.XMin - origin.X, r.YMax - local.Y - origin.Y);
        return layout.HitTest(point.X, point.Y, size.X, textComponent.Alignment);
    }

    /// <summary>The start of the grapheme under a screen point (rather than the caret stop nearest to it): what a double click picks.</summary>
    int CharacterAt(Vector2 screen)
    {
        var (index, upstream) = HitIndex(screen, out var point);
        if (index == 0 || textComponent is null) return index;
        var layout = Layout();
        return point.X < CaretBox(layout, index, upstream).Point.X ? layout.PreviousCaretStop(index) : index;
    }

    // Keeps the caret inside the box by scrolling the text, and never leaves room empty while text hides beyond an edge.
    protected internal override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (IsFocused && !IsInteractable()) StopEditing();
        if (textComponent is null) return;
        var size = textComponent.LayoutRect.Size;
        var layout = Layout();
        ref var scroll = ref textComponent.ScrollOffset;
        var (p, h) = IsFocused ? CaretBox(layout, caret, caretUpstream) : default;
        if (!MultiLine)
        {
            scroll.Y = 0;
            var room = size.X - CaretWidth;
            if (IsFocused)
            {
                if (p.X + scroll.X > room) scroll.X = room - p.X;
                if (p.X + scroll.X < 0) scroll.X = -p.X;
            }
            if (layout.Lines.Count > 0)
            {
                var line = layout.Lines[0];
                var end = layout.LineOffset(0, size.X, textComponent.Alignment) + line.CaretX(line.End);
                if (end + scroll.X < room) scroll.X = Math.Min(0, room - end);
            }
            if (scroll.X > 0) scroll.X = 0;
        }
        else
        {
            scroll.X = 0;
            var top = textComponent.TextOrigin(layout, size).Y - scroll.Y;
            if (IsFocused)
            {
                if (top + p.Y + h + scroll.Y > size.Y) scroll.Y = size.Y - p.Y - h - top;
                if (top + p.Y + scroll.Y < 0) scroll.Y = -(top + p.Y);
            }
            var hidden = Math.Max(0, layout.Height - size.Y);
            scroll.Y = Math.Clamp(scroll.Y, -hidden, 0);
        }
    }

    void DrawSelection(SKCanvas canvas, TextLayout layout, Vector2 origin, float alpha)
    {
        if (!IsFocused || !HasSelection || textComponent is null || layout.Lines.Count == 0 || layout.Text != text) return;
        using var paint = new SKPaint { IsAntialias = true, Color = SelectionColor.WithAlpha((byte)(SelectionColor.Alpha * alpha)) };
        var start = SelectionStart;
        var end = SelectionEnd;
        var boxWidth = textComponent.LayoutRect.Size.X;
        var first = layout.LineAt(start);
        var last = layout.LineAt(end, upstream: true);
        // A selected line feed shows as a little room after its line.
        var feedWidth = layout.FontSize * 0.3f;
        for (var i = first; i <= last; i++)
        {
            var line = layout.Lines[i];
            var a = Math.Max(start, line.Start);
            var b = Math.Min(end, line.End);
            var left = line.CaretX(a);
            var right = line.CaretX(b);
            if (end > line.End && !layout.EndsWrappedLine(i, line.End)) right += feedWidth;
            if (right <= left) continue;
            var x = origin.X + layout.LineOffset(i, boxWidth, textComponent.Alignment);
            var y = origin.Y + layout.LineTop(i);
            canvas.DrawRect(new SKRect(x + left, y, x + right, y + Math.Max(layout.LineHeight, layout.Ascent + layout.Descent)), paint);
        }
    }

    void DrawCaret(SKCanvas canvas, TextLayout layout, Vector2 origin, float alpha)
    {
        if (!IsFocused || HasSelection || textComponent is null || layout.Text != text) return;
        var phase = (Engine.Clock.RealTimeSinceStart - blinkStart) % CaretBlinkSeconds;
        if (phase > CaretBlinkSeconds / 2) return;
        var (c, height) = CaretBox(layout, caret, caretUpstream);
        using var paint = new SKPaint { IsAntialias = true, Color = CaretColor.WithAlpha((byte)(CaretColor.Alpha * alpha)) };
        canvas.DrawRect(SKRect.Create(origin.X + c.X - CaretWidth / 2, origin.Y + c.Y, CaretWidth, height), paint);
    }

    // ---- growing with the text ----

    bool Grows => MaxGrowHeight > 0 && MultiLine && textComponent != null;

    // The field's height for its text: the text's height and the field's own padding around the text box.
    float GrowHeight()
    {
        var own = LayoutRect.Size.Y;
        if (grownFrom <= 0) grownFrom = own;
        var padding = own - textComponent!.LayoutRect.Size.Y;
        var least = MinGrowHeight > 0 ? MinGrowHeight : grownFrom;
        return Math.Clamp(textComponent.CurrentLayout.Height + padding, least, Math.Max(least, MaxGrowHeight));
    }

    void ILayoutSource.CalculateLayoutInputHorizontal() { }
    void ILayoutSource.CalculateLayoutInputVertical() { }
    float ILayoutSource.MinWidth => -1;
    float ILayoutSource.PreferredWidth => -1;
    float ILayoutSource.FlexibleWidth => -1;
    float ILayoutSource.MinHeight => -1;
    float ILayoutSource.PreferredHeight => Grows ? GrowHeight() : -1;
    float ILayoutSource.FlexibleHeight => -1;

    void ILayoutController.SetLayoutHorizontal() { }

    void ILayoutController.SetLayoutVertical()
    {
        if (!Grows) return;
        // A layout group above sizes the field from the height it reports.
        if (Node.Parent?.GetComponents<LayoutGroup>().Any(g => g.IsActiveAndEnabled) == true) return;
        var height = GrowHeight();
        if (Math.Abs(height - LayoutRect.Size.Y) > 0.01f) LayoutRect.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }
}
