/*
 * Builds widgets as small node trees: CreateRect, CreateImage and CreateText make the parts,
 * Stretch and Place lay them out, and a behaviour component such as Button or Slider goes on the
 * widget's top node. The class keeps no state; the result lives in the tree under the given
 * parent. Where the component refers to parts, it is added after them and then given its
 * references and starting value. Decorative parts turn RaycastTarget off so that they do not take
 * the pointer from the widget.
 */
using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using SkiaSharp;

namespace Kivo.Engine.UI;

/// <summary>Builders of ready-made widgets with their usual parts, for code that composes screens.</summary>
public static class UIFactory
{
    /// <summary>A root canvas on a new node of the scene being built (or the active scene).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var node = new Node(name);
        // No size is set here, because under a root canvas the rectangle reports the canvas's size
        // and ignores its own size delta.
        node.AddComponent<LayoutRect>();
        var canvas = node.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child node with a rectangle of the given size, centred in its parent.</summary>
    public static LayoutRect CreateRect(Node parent, string name, Vector2? size = null)
    {
        var node = parent.CreateChild(name);
        var rect = node.AddComponent<LayoutRect>();
        // Without a size the rectangle keeps LayoutRect's default size delta of 100 by 100.
        if (size is { } s) rect.SizeDelta = s;
        return rect;
    }

    /// <summary>Anchors a rectangle to its parent's edges with the given insets (left, right, top, bottom).</summary>
    public static LayoutRect Stretch(LayoutRect rect, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        // The anchors go first because the offsets below are measured from them. Each offset
        // setter moves one corner and leaves the other, so the two do not disturb each other.
        // Insets of 12 left and right end as a size delta of -24: in a parent 300 wide the
        // rectangle is 276 wide.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        // Negated because this offset runs from the parent's upper-right corner, where inward
        // means down and left.
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>Places a rectangle by a point anchor and pivot (both 0..1) at an anchored position.</summary>
    public static LayoutRect Place(LayoutRect rect, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // Equal anchors span nothing of the parent, so the size delta set below is the whole size.
        rect.AnchorMin = rect.AnchorMax = anchor;
        // Reusing the anchor as pivot lines up matching edges: with anchor (0, 0.5) and position
        // zero, the left edge sits on the parent's left edge, centred vertically.
        rect.Pivot = pivot ?? anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// The image is centred in its parent until the caller moves it with Stretch or Place; without
    /// a size it is 100 by 100.
    /// </summary>
    public static Image CreateImage(Node parent, string name, SKColor color, Vector2? size = null)
    {
        var rect = CreateRect(parent, name, size);
        var image = rect.Node.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Without a size the box is 400 wide and one and a half font sizes high, so 60 for a font size
    /// of 40. Callers that stretch the text afterwards override this.
    /// </summary>
    public static Text CreateText(Node parent, string name, string value, float fontSize = 40, SKColor? color = null, Vector2? size = null)
    {
        var rect = CreateRect(parent, name, size ?? new Vector2(400, fontSize * 1.5f));
        var text = rect.Node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        if (color is { } c) text.Color = c;
        return text;
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button CreateButton(Node parent, string name, string label, Vector2 size, SKColor? color = null, SKColor? labelColor = null, float fontSize = 40)
    {
        var background = CreateImage(parent, name, color ?? new SKColor(0x6C, 0x7B, 0xE8), size);
        // Half the height gives fully round ends, capped at 32: a height of 50 gets 25, a height
        // of 96 gets 32.
        background.CornerRadius = Math.Min(size.Y / 2, 32);
        var button = background.Node.AddComponent<Button>();
        var text = CreateText(background.Node, "Label", label, fontSize, labelColor ?? SKColors.White);
        text.RaycastTarget = false;
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Wrap = false;
        // Replaces the label's default box with the button's full height and its width less 12 on
        // either side.
        Stretch(text.LayoutRect, 12, 12, 0, 0);
        return button;
    }

    /// <summary>A box with a checkmark and a label to its right.</summary>
    public static Toggle CreateToggle(Node parent, string name, string label, Vector2 size, bool isOn = false)
    {
        var rect = CreateRect(parent, name, size);
        var box = CreateImage(rect.Node, "Box", SKColors.White, new Vector2(size.Y, size.Y));
        box.CornerRadius = size.Y * 0.2f;
        // The box is a square as high as the row, flush with its left edge.
        Place(box.LayoutRect, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y));
        var border = CreateImage(box.Node, "Border", new SKColor(0x6C, 0x7B, 0xE8));
        border.BorderWidth = 4;
        border.CornerRadius = size.Y * 0.2f;
        border.RaycastTarget = false;
        Stretch(border.LayoutRect);
        var check = CreateImage(box.Node, "Checkmark", new SKColor(0x6C, 0x7B, 0xE8));
        check.CornerRadius = size.Y * 0.12f;
        check.RaycastTarget = false;
        // For a box of 100 the inset is 22 on every side, leaving a mark of 56 that stays inside
        // the 4 unit border.
        Stretch(check.LayoutRect, size.Y * 0.22f, size.Y * 0.22f, size.Y * 0.22f, size.Y * 0.22f);
        var text = CreateText(rect.Node, "Label", label, size.Y * 0.6f, new SKColor(0x30, 0x30, 0x40));
        text.VerticalAlignment = VerticalAlign.Middle;
        text.RaycastTarget = false;
        // The label starts 20 units right of the box, whose width is size.Y, and runs to the row's
        // right edge.
        Stretch(text.LayoutRect, size.Y + 20, 0, 0, 0);
        var toggle = rect.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = check;
        // Comes after Checkmark is assigned, so the mark is already known when the starting state
        // is applied.
        toggle.SetIsOnWithoutNotify(isOn);
        // The whole row catches the pointer.
        var hit = rect.Node.AddComponent<Image>();
        // Transparent, so the image adds an area to hit without covering the box and label.
        hit.Color = SKColors.Transparent;
        return toggle;
    }

    /// <summary>A horizontal slider: a track, a fill from the left and a round handle.</summary>
    public static Slider CreateSlider(Node parent, string name, Vector2 size, float min = 0, float max = 1, float value = 0)
    {
        var rect = CreateRect(parent, name, size);
        var track = CreateImage(rect.Node, "Background", new SKColor(0xDD, 0xDF, 0xEE));
        track.CornerRadius = size.Y * 0.2f;
        // Cutting 0.3 of the height from top and bottom leaves a band of 0.4, so the corner radius
        // of 0.2 rounds the ends fully. A height of 50 gives a band of 20 with radius 10.
        Stretch(track.LayoutRect, 0, 0, size.Y * 0.3f, size.Y * 0.3f);

        var fillArea = CreateRect(rect.Node, "Fill Area");
        // Takes the same band as the track, so a fill stretched over this area covers the track
        // exactly.
        Stretch(fillArea, 0, 0, size.Y * 0.3f, size.Y * 0.3f);
        var fill = CreateImage(fillArea.Node, "Fill", new SKColor(0x6C, 0x7B, 0xE8));
        fill.CornerRadius = size.Y * 0.2f;
        fill.RaycastTarget = false;
        Stretch(fill.LayoutRect);

        var handleArea = CreateRect(rect.Node, "Handle Slide Area");
        // Inset by half the handle's width, so a handle centred on either end of this area stops
        // at the slider's edge. At 300 by 50 the centre can range from 25 to 275.
        Stretch(handleArea, size.Y / 2, size.Y / 2, 0, 0);
        var handle = CreateImage(handleArea.Node, "Handle", SKColors.White);
        handle.CornerRadius = size.Y / 2;
        // Zero adds no height beyond the anchors' span, so the handle is as tall as the part of
        // the area its anchors cover.
        handle.LayoutRect.SizeDelta = new Vector2(size.Y, 0);
        var ring = CreateImage(handle.Node, "Ring", new SKColor(0x6C, 0x7B, 0xE8));
        ring.BorderWidth = 5;
        ring.CornerRadius = size.Y / 2;
        ring.RaycastTarget = false;
        Stretch(ring.LayoutRect);

        var hit = rect.Node.AddComponent<Image>();
        hit.Color = SKColors.Transparent;
        var slider = rect.Node.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.LayoutRect;
        slider.HandleRect = handle.LayoutRect;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The value goes in last, once the range and both rectangles are in place.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A scroll view whose viewport clips a content rectangle anchored at its top.</summary>
    public static ScrollView CreateScrollView(Node parent, string name, Vector2 size, bool horizontal = false, bool vertical = true, SKColor? background = null)
    {
        // The default background has zero alpha, so it is invisible yet still gives the view its
        // rectangle.
        var image = CreateImage(parent, name, background ?? new SKColor(255, 255, 255, 0), size);
        var viewport = CreateRect(image.Node, "Viewport");
        Stretch(viewport);
        viewport.Node.AddComponent<RectMask>();
        var content = CreateRect(viewport.Node, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With the pivot on the top edge, a taller content grows downwards, and a positive
        // anchored Y moves it up to reveal what lies below.
        content.Pivot = new Vector2(0, 1);
        // The width follows the viewport through the anchors. The height starts equal to the
        // view's, so the caller must enlarge it for longer content.
        content.SizeDelta = new Vector2(0, size.Y);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = image.Node.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        return scroll;
    }

    /// <summary>The white, rounded and outlined box of text fields and dropdowns.</summary>
    static Image CreateFieldBox(Node parent, string name, Vector2 size)
    {
        var background = CreateImage(parent, name, SKColors.White, size);
        background.CornerRadius = 16;
        var border = CreateImage(background.Node, "Border", new SKColor(0xC8, 0xCC, 0xE0));
        border.BorderWidth = 3;
        border.CornerRadius = 16;
        border.RaycastTarget = false;
        Stretch(border.LayoutRect);
        return background;
    }

    /// <summary>A rounded text field with a placeholder; the text area clips what does not fit.</summary>
    public static InputField CreateInputField(Node parent, string name, Vector2 size, string placeholder = "", InputLineType lineType = InputLineType.SingleLine, float fontSize = 40)
    {
        var background = CreateFieldBox(parent, name, size);

        var area = CreateRect(background.Node, "Text Area");
        // A field of 400 by 96 leaves a text area of 352 by 64.
        Stretch(area, 24, 24, 16, 16);
        area.Node.AddComponent<RectMask>();
        var vertical = lineType == InputLineType.SingleLine ? VerticalAlign.Middle : VerticalAlign.Top;

        var hint = CreateText(area.Node, "Placeholder", placeholder, fontSize, new SKColor(0x99, 0x9C, 0xAA));
        hint.VerticalAlignment = vertical;
        hint.RaycastTarget = false;
        hint.Wrap = lineType != InputLineType.SingleLine;
        // Placeholder and typed text fill the same area with the same vertical alignment, so text
        // appears where the hint stood.
        Stretch(hint.LayoutRect);

        var text = CreateText(area.Node, "Text", "", fontSize, new SKColor(0x30, 0x30, 0x40));
        text.VerticalAlignment = vertical;
        text.RaycastTarget = false;
        Stretch(text.LayoutRect);

        var field = background.Node.AddComponent<InputField>();
        field.LineType = lineType;
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A dropdown showing the chosen option's text (and picture), with an arrow at the right.</summary>
    public static Dropdown CreateDropdown(Node parent, string name, Vector2 size, IEnumerable<DropdownOption>? options = null, float fontSize = 40)
    {
        var background = CreateFieldBox(parent, name, size);

        var icon = CreateImage(background.Node, "Icon", SKColors.White);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        Place(icon.LayoutRect, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(size.Y * 0.6f, size.Y * 0.6f));

        var caption = CreateText(background.Node, "Label", "", fontSize, new SKColor(0x30, 0x30, 0x40));
        caption.VerticalAlignment = VerticalAlign.Middle;
        caption.RaycastTarget = false;
        caption.Wrap = false;
        caption.Overflow = TextOverflow.Ellipsis;
        // For a height of 96 the icon spans 20 to 77.6 and the caption starts at 93.6. Dropdown
        // remembers this left edge for options with a picture and moves the caption to the icon's
        // edge for those without, which needs both under one parent. The right inset is the
        // arrow's width.
        Stretch(caption.LayoutRect, 24 + size.Y * 0.6f + 12, size.Y, 0, 0);

        var arrow = CreateRect(background.Node, "Arrow").Node.AddComponent<DropdownArrow>();
        arrow.Color = new SKColor(0x6C, 0x7B, 0xE8);
        Place(arrow.LayoutRect, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y * 0.6f));

        var dropdown = background.Node.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = caption;
        dropdown.CaptionImage = icon;
        dropdown.ItemHeight = size.Y;
        dropdown.ItemFontSize = fontSize;
        // Added after the caption parts are assigned, because AddOptions refreshes the caption and
        // would otherwise have nothing to write to.
        if (options != null) dropdown.AddOptions(options);
        return dropdown;
    }
}
