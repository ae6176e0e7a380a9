using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// Builders of the app's screen parts in its one look: titles, body text, the primary and the text
/// buttons, cards with their shadow, placed in the 1920-unit-high frame with the page margins.
/// Texts follow the selected language, take a named style of the type scale and shrink, never
/// below 28 units, where a language runs long. Screens build with these rather than with raw texts
/// and colours, so the app keeps one look.
/// </summary>
public static class ScreenKit
{
    public const float Margin = 48;
    public const float TitleSize = 64;
    public const float HeadingSize = 48;
    public const float BodySize = 36;
    public const float ButtonLabelSize = 40;
    public const float CaptionSize = 30;
    public const float SmallestText = 28;
    public const float ButtonHeight = 140;
    public const float ButtonCorner = 28;
    public const float CardCorner = 40;
    public const float HeadingHeight = 96;

    /// <summary>The size of each named style of the type scale.</summary>
    public static float SizeOf(TextStyle style) => style switch
    {
        TextStyle.Title => TitleSize,
        TextStyle.Heading => HeadingSize,
        TextStyle.Button => ButtonLabelSize,
        TextStyle.Caption or TextStyle.Chip => CaptionSize,
        _ => BodySize,
    };

    /// <summary>
    /// The one shrink rule: a text that does not fit its box in a long-running language first wraps,
    /// then shrinks, never below the smallest size of the scale.
    /// </summary>
    public static Text Fit(Text text)
    {
        text.AutoSize = true;
        text.MinFontSize = Math.Min(text.FontSize, SmallestText);
        return text;
    }

    /// <summary>One line, vertically centred, shrinking to fit its box.</summary>
    public static Text FitLine(Text text)
    {
        Fit(text);
        text.Wrap = false;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A text bound to a string-table entry, in a style of the type scale; it wraps and shrinks to fit its box.</summary>
    public static Text Label(Node parent, string name, string table, string key, TextStyle style, SKColor? color = null, bool? bold = null,
        TextAlign align = TextAlign.Left, VerticalAlign vertical = VerticalAlign.Top) =>
        Label(parent, name, table, key, SizeOf(style), color, bold ?? style is TextStyle.Title or TextStyle.Heading or TextStyle.Button, align, vertical);

    /// <summary>A text bound to a string-table entry; it wraps and shrinks to fit its box.</summary>
    public static Text Label(Node parent, string name, string table, string key, float size, SKColor? color = null, bool bold = false,
        TextAlign align = TextAlign.Left, VerticalAlign vertical = VerticalAlign.Top)
    {
        var text = Literal(parent, name, "", size, color, bold, align, vertical);
        if (key.Length > 0) LocalizedText.Bind(text, table, key);
        return text;
    }

    /// <summary>A text that shows data rather than a table entry (a cat's name, a post's title), in a style of the type scale.</summary>
    public static Text Literal(Node parent, string name, string value, TextStyle style, SKColor? color = null, bool? bold = null,
        TextAlign align = TextAlign.Left, VerticalAlign vertical = VerticalAlign.Top) =>
        Literal(parent, name, value, SizeOf(style), color, bold ?? style is TextStyle.Title or TextStyle.Heading or TextStyle.Button, align, vertical);

    static Text Literal(Node parent, string name, string value, float size, SKColor? color, bool bold, TextAlign align, VerticalAlign vertical)
    {
        var text = UIFactory.CreateText(parent, name, value, size, color ?? KivoColors.DarkGray);
        text.Bold = bold;
        text.Alignment = align;
        text.VerticalAlignment = vertical;
        text.LineSpacing = 1.15f;
        text.RaycastTarget = false;
        return Fit(text);
    }

    /// <summary>
    /// A glyph used as a picture (the loading paw, a reaction's emoji, a flag): sized as the picture
    /// it stands for, not as reading text, so it keeps its size and never shrinks.
    /// </summary>
    public static Text Emblem(Node parent, string name, string glyph, float size, SKColor? color = null)
    {
        var text = UIFactory.CreateText(parent, name, glyph, size, color ?? KivoColors.DarkGray);
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }

    public static Text Title(Node parent, string table, string key, TextAlign align = TextAlign.Left) =>
        Label(parent, "Title", table, key, TitleSize, KivoColors.DarkGray, bold: true, align);

    public static Text Body(Node parent, string name, string table, string key, TextAlign align = TextAlign.Left) =>
        Label(parent, name, table, key, BodySize, KivoColors.MediumGrayPurple, align: align);

    /// <summary>The warm, filled button of a screen's main action, with the soft shadow.</summary>
    public static Button PrimaryButton(Node parent, string name, string table, string key)
    {
        var face = Card(parent, name, KivoColors.LightOrange, ButtonCorner);
        face.LayoutRect.SizeDelta = new Vector2(600, ButtonHeight);
        return MakeButton(face, KivoColors.DarkGray, ButtonLabelSize, table, key);
    }

    /// <summary>A quiet outlined button for a second choice.</summary>
    public static Button SecondaryButton(Node parent, string name, string table, string key)
    {
        var face = UIFactory.CreateImage(parent, name, KivoColors.White, new Vector2(600, ButtonHeight));
        face.CornerRadius = ButtonCorner;
        var border = UIFactory.CreateImage(face.Node, "Border", KivoColors.PaleBlue);
        border.BorderWidth = 4;
        border.CornerRadius = ButtonCorner;
        border.RaycastTarget = false;
        UIFactory.Stretch(border.LayoutRect);
        return MakeButton(face, KivoColors.DarkGray, ButtonLabelSize, table, key);
    }

    /// <summary>A label-only button ("Skip"); its touch area is at least 120 units high.</summary>
    public static Button TextButton(Node parent, string name, string table, string key, SKColor? color = null, float size = BodySize)
    {
        var face = UIFactory.CreateImage(parent, name, KivoColors.Clear, new Vector2(240, 120));
        var button = MakeButton(face, color ?? KivoColors.MediumGrayPurple, size, table, key);
        button.PressedScale = 0.95f;
        return button;
    }

    /// <summary>A button on a face image, with a centred label that fits on one line.</summary>
    static Button MakeButton(Image face, SKColor labelColor, float size, string table, string key)
    {
        var button = face.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedScale = 0.97f;
        var label = Label(face.Node, "Label", table, key, size, labelColor, bold: true, TextAlign.Center, VerticalAlign.Middle);
        label.Wrap = false;
        UIFactory.Stretch(label.LayoutRect, 24, 24, 0, 0);
        return button;
    }

    /// <summary>A card with rounded corners and the soft shadow (white unless given).</summary>
    public static Image Card(Node parent, string name, SKColor? color = null, float corner = CardCorner)
    {
        var rect = UIFactory.CreateRect(parent, name);
        // The shadow is the node's first graphic, so it draws under the card.
        var shadow = rect.Node.AddComponent<SoftShadow>();
        shadow.CornerRadius = corner;
        var card = rect.Node.AddComponent<Image>();
        card.Color = color ?? KivoColors.White;
        card.CornerRadius = corner;
        return card;
    }

    /// <summary>A full-screen page background.</summary>
    public static Image Page(Node parent, SKColor? color = null)
    {
        var page = UIFactory.CreateImage(parent, "Background", color ?? KivoColors.VeryLightWhite);
        UIFactory.Stretch(page.LayoutRect);
        return page;
    }

    /// <summary>Spans the page between the side margins, its top edge <paramref name="top"/> units below the parent's top.</summary>
    public static LayoutRect Top(LayoutRect rect, float top, float height, float left = Margin, float right = Margin)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(left, -top - height);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    /// <summary>Spans the page between the side margins, its bottom edge <paramref name="bottom"/> units above the parent's bottom.</summary>
    public static LayoutRect Bottom(LayoutRect rect, float bottom, float height, float left = Margin, float right = Margin)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, bottom + height);
        return rect;
    }

    /// <summary>Fills the parent between a top and a bottom inset, within the side margins.</summary>
    public static LayoutRect Between(LayoutRect rect, float top, float bottom, float left = Margin, float right = Margin) =>
        UIFactory.Stretch(rect, left, right, top, bottom);

    /// <summary>A full-width section of a page's stack, hung from its top edge.</summary>
    public static LayoutRect Section(Node stack, string name, float height)
    {
        var rect = UIFactory.CreateRect(stack, name);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A section heading of a page's stack: one line at the margins, shrinking to fit.</summary>
    public static Text Heading(Node stack, string name, string table, string key, float height = HeadingHeight)
    {
        var section = Section(stack, name, height);
        var text = Label(section.Node, "Text", table, key, TextStyle.Heading);
        FitLine(text);
        UIFactory.Stretch(text.LayoutRect, Margin, Margin, 8, 8);
        return text;
    }

    /// <summary>A card of rows at the page's margins; the rows count themselves as they are added.</summary>
    public static CardRows Rows(Node stack, string name, float rowHeight = CardRows.DefaultRowHeight) =>
        new(Section(stack, name, 0), rowHeight);

    /// <summary>The one dim over the screen behind a popup; it takes the touches meant for what is under it.</summary>
    public static Image Scrim(Node parent, string name = "Dim")
    {
        var dim = UIFactory.CreateImage(parent, name, KivoColors.Scrim);
        UIFactory.Stretch(dim.LayoutRect);
        return dim;
    }

    /// <summary>A band across the parent's full width, its top edge <paramref name="top"/> units below the parent's top.</summary>
    public static LayoutRect Band(LayoutRect rect, float top, float height) => Top(rect, top, height, 0, 0);

    /// <summary>A band across the parent's full width, its bottom edge <paramref name="bottom"/> units above the parent's bottom.</summary>
    public static LayoutRect BottomBand(LayoutRect rect, float bottom, float height) => Bottom(rect, bottom, height, 0, 0);

    /// <summary>Spans the parent between the side margins, centred <paramref name="centreY"/> units above its middle.</summary>
    public static LayoutRect Across(LayoutRect rect, float centreY, float height, float left = Margin, float right = Margin)
    {
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(left, centreY - height / 2);
        rect.OffsetMax = new Vector2(-right, centreY + height / 2);
        return rect;
    }

    /// <summary>Corner of a pill: fully rounded at the 120-unit touch height.</summary>
    public const float PillCorner = 60;

    /// <summary>
    /// A fully rounded, filled button without a shadow, for an action that sits among other parts
    /// of a page (share, retry, react, send); its label is one line that shrinks to fit.
    /// </summary>
    public static Button PillButton(Node parent, string name, string table, string key, SKColor fill, TextStyle style = TextStyle.Button)
    {
        var face = UIFactory.CreateImage(parent, name, fill, new Vector2(400, 120));
        face.CornerRadius = PillCorner;
        var button = MakeButton(face, KivoColors.DarkGray, SizeOf(style), table, key);
        button.PressedScale = 0.96f;
        return button;
    }

    /// <summary>A round button of the 120-unit touch size with a glyph as its picture (the ✕ that closes a sheet).</summary>
    public static Button RoundButton(Node parent, string name, string glyph, SKColor? fill = null, float glyphSize = 44)
    {
        var face = UIFactory.CreateImage(parent, name, fill ?? KivoColors.LightBlue92, new Vector2(120, 120));
        face.CornerRadius = PillCorner;
        var button = face.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedScale = 0.92f;
        UIFactory.Stretch(Emblem(face.Node, "Label", glyph, glyphSize).LayoutRect);
        return button;
    }

    /// <summary>Side of the close control's round face, which is also its touch area.</summary>
    public const float CloseSize = 120;

    /// <summary>
    /// The one close control of every sheet, form and popup: a round face of the 120-unit touch size
    /// with a drawn line cross, hung in the parent's top-right corner <paramref name="inset"/> units in
    /// from both edges (place it again to put it elsewhere).
    /// </summary>
    public static Button CloseButton(Node parent, string name = "Close", float inset = 24, SKColor? fill = null)
    {
        var face = UIFactory.CreateImage(parent, name, fill ?? KivoColors.LightBlue92, new Vector2(CloseSize, CloseSize));
        face.CornerRadius = CloseSize / 2;
        UIFactory.Place(face.LayoutRect, new Vector2(1, 1), new Vector2(-inset, -inset), new Vector2(CloseSize, CloseSize), new Vector2(1, 1));
        var cross = face.Node.CreateChild("Cross").AddComponent<VectorIcon>();
        using (var path = new SKPathBuilder())
        {
            // The icons' 72-unit design box, the cross kept well inside it so the stroke ends stay round.
            path.MoveTo(22, 22);
            path.LineTo(50, 50);
            path.MoveTo(50, 22);
            path.LineTo(22, 50);
            cross.path = path.Detach();
        }
        cross.Color = KivoColors.DarkGray;
        UIFactory.Place(cross.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72), new Vector2(0.5f, 0.5f));
        var button = face.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedScale = 0.92f;
        return button;
    }

    /// <summary>The filled button of a destructive action (deleting the account): red, with a white label.</summary>
    public static Button DestructiveButton(Node parent, string name, string table, string key)
    {
        var face = Card(parent, name, KivoColors.OrangeRed, ButtonCorner);
        face.LayoutRect.SizeDelta = new Vector2(600, ButtonHeight);
        return MakeButton(face, KivoColors.White, ButtonLabelSize, table, key);
    }

    /// <summary>A flat button in a fill of its own (a game's accent, the popup's blue), its label in the given ink.</summary>
    public static Button FilledButton(Node parent, string name, string table, string key, SKColor fill, SKColor ink)
    {
        var face = UIFactory.CreateImage(parent, name, fill, new Vector2(600, ButtonHeight));
        face.CornerRadius = ButtonCorner;
        return MakeButton(face, ink, ButtonLabelSize, table, key);
    }
}

/// <summary>The named styles of the type scale.</summary>
public enum TextStyle
{
    /// <summary>A screen's title: 64, bold.</summary>
    Title,
    /// <summary>A section heading: 48, bold.</summary>
    Heading,
    /// <summary>Body text: 36.</summary>
    Body,
    /// <summary>A button's label: 40, bold.</summary>
    Button,
    /// <summary>A caption or a secondary line: 30.</summary>
    Caption,
    /// <summary>A chip's label: 30.</summary>
    Chip,
}
