using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.UI;

/// <summary>One entry of a dropdown: a text and an optional picture.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// Shows the chosen option; a click opens a list of all options above everything else on the canvas,
/// kept on the screen and scrolled to the chosen one. Choosing one sets <see cref="Value"/> and raises
/// <see cref="OnValueChanged"/>; a tap beside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Units kept free between the list and the screen's edge.</summary>
    public const float ScreenMarginUnits = 24f;

    int value;
    Node? popup;

    // Left edges of the caption beside a picture and without one, in its parent's units.
    float? captionLeftBesidePicture;

    public List<DropdownOption> Options { get; } = new();

    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    /// <summary>Height of one list item in layout units.</summary>
    public float ItemHeight { get; set; } = 96f;

    /// <summary>More options than this scroll inside the list.</summary>
    public int MaxVisibleItems { get; set; } = 6;

    public float ItemFontSize { get; set; } = 40f;
    public SKColor ListColor { get; set; } = SKColors.White;
    public SKColor ItemTextColor { get; set; } = new(0x30, 0x30, 0x40);
    public SKColor ChosenItemColor { get; set; } = new(0xE8, 0xEE, 0xFF);

    /// <summary>Tint of the option pictures.</summary>
    public SKColor ItemImageColor { get; set; } = SKColors.White;

    public UIEvent<int> OnValueChanged { get; } = new();

    public bool IsExpanded => popup is { IsDestroyed: false };

    /// <summary>The list while it is open.</summary>
    public Node? List => IsExpanded ? popup : null;

    public int Value
    {
        get => value;
        set
        {
            var v = Clamp(value);
            if (v == this.value) { RefreshShownValue(); return; }
            this.value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        value = Clamp(v);
        RefreshShownValue();
    }

    int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new DropdownOption(t)));

    /// <summary>Shows the current option's text and picture in the caption; without a picture the text takes its place.</summary>
    public void RefreshShownValue()
    {
        var option = Options.Count > 0 ? Options[Clamp(value)] : null;
        if (CaptionText != null) CaptionText.Value = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
            PlaceCaption(option?.Image != null);
        }
    }

    void PlaceCaption(bool besidePicture)
    {
        if (CaptionText is null || CaptionImage is null || CaptionText.Node.Parent != CaptionImage.Node.Parent) return;
        var caption = CaptionText.LayoutRect;
        captionLeftBesidePicture ??= caption.OffsetMin.X;
        var icon = CaptionImage.LayoutRect;
        // The picture's left edge, for a picture anchored at the left like the caption.
        var pictureLeft = icon.AnchorMin.X == caption.AnchorMin.X
            ? icon.AnchoredPosition.X - icon.Pivot.X * icon.SizeDelta.X
            : captionLeftBesidePicture.Value;
        var left = besidePicture ? captionLeftBesidePicture.Value : pictureLeft;
        if (caption.OffsetMin.X != left) caption.OffsetMin = caption.OffsetMin with { X = left };
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        RefreshShownValue();
    }

    protected internal override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void Hide()
    {
        if (popup != null) Node.Destroy(popup);
        popup = null;
    }

    /// <summary>Opens the list below the dropdown, or above it when there is no room below.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = LayoutRect.Canvas;
        if (canvas is null) return;
        var root = canvas.Node;

        popup = root.CreateChild("Dropdown List");
        var popupRect = popup.AddComponent<LayoutRect>();
        UIFactory.Stretch(popupRect);

        // A transparent layer over the whole canvas: a tap beside the list closes it.
        var blocker = UIFactory.CreateImage(popup, "Blocker", SKColors.Transparent);
        UIFactory.Stretch(blocker.LayoutRect);
        var blockerButton = blocker.Node.AddComponent<Button>();
        blockerButton.PressedScale = 1f;
        blockerButton.OnClick.AddListener(Hide);

        // Below the dropdown, or above it when only there is room; when neither has room, the larger
        // side, cut to whole items: the list scrolls.
        var own = LayoutRect.WorldRect;
        var visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        var wanted = visible * ItemHeight;
        var roomBelow = own.YMin - ScreenMarginUnits;
        var roomAbove = canvas.Size.Y - own.YMax - ScreenMarginUnits;
        var below = wanted <= roomBelow || (wanted > roomAbove && roomBelow >= roomAbove);
        var room = below ? roomBelow : roomAbove;
        var height = wanted <= room ? wanted : Math.Max(ItemHeight, MathF.Floor(room / ItemHeight) * ItemHeight);
        var top = below ? own.YMin : own.YMax + height;

        var panel = UIFactory.CreateImage(popup, "Panel", ListColor);
        panel.CornerRadius = 16;
        var panelRect = panel.LayoutRect;
        panelRect.AnchorMin = panelRect.AnchorMax = Vector2.Zero;
        panelRect.Pivot = new Vector2(0, 1);
        panelRect.SizeDelta = new Vector2(own.Width, height);
        panelRect.AnchoredPosition = new Vector2(own.XMin, top);
        panel.Node.AddComponent<RectMask>();

        var content = panel.Node.CreateChild("Content").AddComponent<LayoutRect>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        var column = content.Node.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;

        var scroll = panel.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;

        for (var i = 0; i < Options.Count; i++) AddItem(content.Node, i);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // Opens on the chosen option, in the middle of the list where the list is long enough.
        var hidden = Math.Max(0, Options.Count * ItemHeight - height);
        content.AnchoredPosition = new Vector2(0, Math.Clamp(Clamp(value) * ItemHeight - (height - ItemHeight) / 2, 0, hidden));
        popup.SetAsLastSibling();
    }

    void AddItem(Node content, int index)
    {
        var option = Options[index];
        var background = UIFactory.CreateImage(content, "Item " + index, index == value ? ChosenItemColor : ListColor);
        var element = background.Node.AddComponent<LayoutElement>();
        element.PreferredHeight = ItemHeight;
        element.MinHeight = ItemHeight;
        var button = background.Node.AddComponent<Button>();
        button.PressedScale = 1f;
        button.OnClick.AddListener(() =>
        {
            Value = index;
            Hide();
        });

        var left = 24f;
        if (option.Image != null)
        {
            var icon = UIFactory.CreateImage(background.Node, "Icon", ItemImageColor);
            icon.Sprite = option.Image;
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            var r = icon.LayoutRect;
            r.AnchorMin = new Vector2(0, 0.5f);
            r.AnchorMax = new Vector2(0, 0.5f);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(ItemHeight * 0.6f, ItemHeight * 0.6f);
            r.AnchoredPosition = new Vector2(left, 0);
            left += ItemHeight * 0.6f + 16;
        }
        var label = UIFactory.CreateText(background.Node, "Label", option.Text, ItemFontSize, ItemTextColor);
        label.RaycastTarget = false;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Overflow = TextOverflow.Ellipsis;
        label.Wrap = false;
        UIFactory.Stretch(label.LayoutRect, left, 24, 0, 0);
    }
}
