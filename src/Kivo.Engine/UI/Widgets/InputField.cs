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
/// and keys (arrows, Home/End, Backspace/Delete, Enter, Escape, ctrl+A/C/V/X) edit it while focused.
/// </summary>
public class InputField : Selectable, IKeyboardHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragFilter
{
    /// <summary>Seconds of one caret blink (shown, then hidden).</summary>
    public const float CaretBlinkSeconds = 1.0f;

    string text = "";
    string textAtFocus = "";
    Text? textComponent;
    int caret;
    int anchor;
    double blinkStart;

    /// <summary>Shows the text; its overflow is handled by the field.</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent != null) textComponent.Overlay = null;
            textComponent = value;
            if (value != null) value.Overlay = DrawCaret;
            UpdateDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputLineType LineType { get; set; } = InputLineType.SingleLine;
    public bool MultiLine => LineType != InputLineType.SingleLine;

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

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
        set { caret = anchor = ClampIndex(value); RestartBlink(); }
    }

    public int SelectionAnchorPosition { get => anchor; set => anchor = ClampIndex(value); }
    public bool HasSelection => caret != anchor;
    public string SelectedText => HasSelection ? text[SelectionStart..SelectionEnd] : "";
    int SelectionStart => Math.Min(caret, anchor);
    int SelectionEnd => Math.Max(caret, anchor);

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (textComponent != null) textComponent.Overlay = DrawCaret;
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
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Prefix(value, CharacterLimit);
        if (value == text) return;
        text = value;
        caret = ClampIndex(caret);
        anchor = ClampIndex(anchor);
        UpdateDisplay();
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

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (!IsInteractable()) return;
        ActivateInputField();
        CaretPosition = IndexAt(data.Position);
    }

    /// <summary>Drags select text only while editing; otherwise they go to what is around (a feed scrolls).</summary>
    public virtual bool AcceptsDrag(PointerEventData data) => IsFocused;

    public virtual void OnBeginDrag(PointerEventData data) { }

    /// <summary>Dragging over the text extends the selection.</summary>
    public virtual void OnDrag(PointerEventData data)
    {
        if (!IsFocused) return;
        caret = IndexAt(data.Position);
        RestartBlink();
    }

    public virtual void OnEndDrag(PointerEventData data) { }

    /// <summary>Scrolls a multi-line text that is taller than its box, one line per wheel notch.</summary>
    public virtual void OnScroll(PointerEventData data)
    {
        if (textComponent is null || !MultiLine) return;
        var layout = textComponent.CurrentLayout;
        var hidden = Math.Max(0, layout.Height - textComponent.LayoutRect.Size.Y);
        textComponent.ScrollOffset.Y = Math.Clamp(textComponent.ScrollOffset.Y + data.ScrollDelta.Y * layout.LineHeight, -hidden, 0);
        data.Use();
    }

    // ---- editing ----

    public void OnText(string typed)
    {
        if (!IsFocused || ReadOnly) return;
        Insert(typed);
    }

    public void OnKey(KeyInput key)
    {
        if (!IsFocused) return;
        var ctrl = key.Modifiers.HasFlag(KeyModifiers.Control);
        var shift = key.Modifiers.HasFlag(KeyModifiers.Shift);
        switch (key.Key)
        {
            case Key.Backspace:
                if (ReadOnly) break;
                if (HasSelection) DeleteSelection();
                else if (caret > 0) Remove(StepBack(caret), caret);
                break;
            case Key.Delete:
                if (ReadOnly) break;
                if (HasSelection) DeleteSelection();
                else if (caret < text.Length) Remove(caret, StepForward(caret));
                break;
            case Key.Left:
                Move(HasSelection && !shift ? SelectionStart : StepBack(caret), shift);
                break;
            case Key.Right:
                Move(HasSelection && !shift ? SelectionEnd : StepForward(caret), shift);
                break;
            case Key.Home:
                Move(MultiLine && !ctrl ? LineStart(caret) : 0, shift);
                break;
            case Key.End:
                Move(MultiLine && !ctrl ? LineEnd(caret) : text.Length, shift);
                break;
            case Key.Up:
                Move(MultiLine ? VerticalMove(-1) : 0, shift);
                break;
            case Key.Down:
                Move(MultiLine ? VerticalMove(+1) : text.Length, shift);
                break;
            case Key.Enter:
                if (LineType == InputLineType.MultiLineNewline) { if (!ReadOnly) Insert("\n"); }
                else EndEdit(EndEditReason.Submit);
                break;
            case Key.Escape:
                SetText(textAtFocus, notify: true);
                EndEdit(EndEditReason.Cancel);
                break;
            case Key.A when ctrl:
                anchor = 0;
                caret = text.Length;
                RestartBlink();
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
                if (!ReadOnly) Insert(Engine.EventSystem.Clipboard.GetText());
                break;
        }
    }

    void Move(int to, bool extend)
    {
        caret = ClampIndex(to);
        if (!extend) anchor = caret;
        RestartBlink();
    }

    void Insert(string typed)
    {
        typed = Filter(typed);
        if (typed.Length == 0) return;
        var start = SelectionStart;
        var kept = text.Remove(start, SelectionEnd - start);
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - kept.Length;
            if (room <= 0)
            {
                if (kept.Length != text.Length) Replace(kept, start);
                return;
            }
            typed = Prefix(typed, room);
        }
        Replace(kept.Insert(start, typed), start + typed.Length);
    }

    void DeleteSelection() => Remove(SelectionStart, SelectionEnd);

    void Remove(int from, int to) => Replace(text.Remove(from, to - from), from);

    void Replace(string newText, int newCaret)
    {
        text = newText;
        caret = anchor = ClampIndex(newCaret);
        RestartBlink();
        UpdateDisplay();
        OnValueChanged.Invoke(text);
    }

    string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (ch == '\n') { if (MultiLine) sb.Append(ch); continue; }
            if (ch == '\t') { sb.Append(' '); continue; }
            if (char.IsControl(ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    static string Prefix(string value, int length)
    {
        if (length >= value.Length) return value;
        if (length > 0 && char.IsHighSurrogate(value[length - 1])) length--;
        return value[..length];
    }

    int ClampIndex(int i)
    {
        i = Math.Clamp(i, 0, text.Length);
        if (i > 0 && i < text.Length && char.IsLowSurrogate(text[i])) i--;
        return i;
    }

    int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : i - 1;
    int StepForward(int i) => i >= text.Length ? text.Length : i + 1 < text.Length && char.IsHighSurrogate(text[i]) ? i + 2 : i + 1;
    int LineStart(int i) => i == 0 ? 0 : text.LastIndexOf('\n', i - 1) + 1;
    int LineEnd(int i) => text.IndexOf('\n', i) is var e && e >= 0 ? e : text.Length;

    int VerticalMove(int direction)
    {
        var start = LineStart(caret);
        var column = caret - start;
        if (direction < 0)
        {
            if (start == 0) return 0;
            var previous = LineStart(start - 1);
            return Math.Min(previous + column, start - 1);
        }
        var end = LineEnd(caret);
        if (end >= text.Length) return text.Length;
        return Math.Min(end + 1 + column, LineEnd(end + 1));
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

    // ---- caret geometry, in the text's box space (y down, units) ----

    /// <summary>Top-left of the caret before character i, relative to the text's origin, and the line height.</summary>
    (Vector2 point, float lineHeight) CaretPoint(int i, TextLayout full)
    {
        var t = textComponent!;
        var maxWidth = t.Wrap ? t.LayoutRect.Size.X : float.PositiveInfinity;
        var prefix = TextEngine.Layout(text[..i], t.FontSize, maxWidth, t.Bold, t.LineSpacing);
        var line = Math.Max(prefix.Lines.Count - 1, 0);
        var prefixWidth = prefix.Lines.Count > 0 ? prefix.Lines[line].Width : 0;
        var lineWidth = line < full.Lines.Count ? full.Lines[line].Width : prefixWidth;
        var boxWidth = t.LayoutRect.Size.X;
        var alignOffset = t.Alignment switch
        {
            TextAlign.Center => (boxWidth - lineWidth) / 2,
            TextAlign.Right => boxWidth - lineWidth,
            _ => 0f,
        };
        var lineHeight = full.LineHeight > 0 ? full.LineHeight : t.FontSize * 1.2f;
        return (new Vector2(alignOffset + prefixWidth, line * lineHeight), lineHeight);
    }

    /// <summary>The character index nearest to a screen point.</summary>
    int IndexAt(Vector2 screen)
    {
        if (textComponent is null || text.Length == 0) return text.Length;
        var rect = textComponent.LayoutRect;
        if (!rect.ScreenToLocal(screen, out var local)) return text.Length;
        var r = rect.Rect;
        var full = textComponent.CurrentLayout;
        var top = textComponent.VerticalAlignment switch
        {
            VerticalAlign.Middle => (r.Height - full.Height) / 2,
            VerticalAlign.Bottom => r.Height - full.Height,
            _ => 0f,
        };
        var box = new Vector2(local.X - r.XMin, r.YMax - local.Y) - new Vector2(textComponent.ScrollOffset.X, top + textComponent.ScrollOffset.Y);
        var best = text.Length;
        var bestScore = float.MaxValue;
        for (var i = 0; i <= text.Length; i = StepForward(i))
        {
            var (p, h) = CaretPoint(i, full);
            var lineMiss = box.Y < p.Y ? p.Y - box.Y : box.Y > p.Y + h ? box.Y - p.Y - h : 0;
            var score = lineMiss * 1000 + Math.Abs(box.X - p.X);
            if (score < bestScore) { bestScore = score; best = i; }
            if (i == text.Length) break;
        }
        return best;
    }

    // Keeps the caret inside the box by scrolling the text.
    protected internal override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (!IsFocused || textComponent is null) return;
        var size = textComponent.LayoutRect.Size;
        var (p, h) = CaretPoint(caret, textComponent.CurrentLayout);
        ref var scroll = ref textComponent.ScrollOffset;
        if (!MultiLine)
        {
            if (p.X + scroll.X > size.X - CaretWidth) scroll.X = size.X - CaretWidth - p.X;
            if (p.X + scroll.X < 0) scroll.X = -p.X;
            if (scroll.X > 0) scroll.X = 0;
        }
        else
        {
            if (p.Y + h + scroll.Y > size.Y) scroll.Y = size.Y - p.Y - h;
            if (p.Y + scroll.Y < 0) scroll.Y = -p.Y;
        }
    }

    void DrawCaret(SKCanvas canvas, TextLayout layout, Vector2 origin, float alpha)
    {
        if (!IsFocused || textComponent is null) return;
        using var paint = new SKPaint { IsAntialias = true };
        if (HasSelection)
        {
            var (a, h) = CaretPoint(SelectionStart, layout);
            var (b, _) = CaretPoint(SelectionEnd, layout);
            paint.Color = SelectionColor.WithAlpha((byte)(SelectionColor.Alpha * alpha));
            if (a.Y == b.Y)
                canvas.DrawRect(SKRect.Create(origin.X + a.X, origin.Y + a.Y, b.X - a.X, h), paint);
            else
            {
                var width = textComponent.LayoutRect.Size.X;
                canvas.DrawRect(new SKRect(origin.X + a.X, origin.Y + a.Y, origin.X + width, origin.Y + a.Y + h), paint);
                if (b.Y - a.Y > h) canvas.DrawRect(new SKRect(origin.X, origin.Y + a.Y + h, origin.X + width, origin.Y + b.Y), paint);
                canvas.DrawRect(new SKRect(origin.X, origin.Y + b.Y, origin.X + b.X, origin.Y + b.Y + h), paint);
            }
            return;
        }
        var phase = (Engine.Clock.RealTimeSinceStart - blinkStart) % CaretBlinkSeconds;
        if (phase > CaretBlinkSeconds / 2) return;
        var (c, lineHeight) = CaretPoint(caret, layout);
        paint.Color = CaretColor.WithAlpha((byte)(CaretColor.Alpha * alpha));
        canvas.DrawRect(SKRect.Create(origin.X + c.X - CaretWidth / 2, origin.Y + c.Y, CaretWidth, lineHeight), paint);
    }
}
