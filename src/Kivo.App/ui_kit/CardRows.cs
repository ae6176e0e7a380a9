using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// A white card of rows at the page's margins, inside a section of the page's stack. Each row added
/// goes below the last, the card grows with it and the line between two rows follows, so no caller
/// keeps row indices or counts by hand.
/// </summary>
public sealed class CardRows
{
    public const float DefaultRowHeight = 136f;
    public const float Padding = 32f;

    readonly LayoutRect section;
    Node? last;

    internal CardRows(LayoutRect section, float rowHeight)
    {
        this.section = section;
        RowHeight = rowHeight;
        var card = section.Node.CreateChild("Card");
        Card = card.AddComponent<LayoutRect>();
        UIFactory.Stretch(Card, ScreenKit.Margin, ScreenKit.Margin, 0, 0);
        card.AddComponent<CardSurface>().Color = KivoColors.White;
    }

    public LayoutRect Card { get; }
    public float RowHeight { get; }
    public int Count { get; private set; }

    /// <summary>The next row's rectangle, across the card's width.</summary>
    public LayoutRect Add(string name)
    {
        if (last is not null) Divider(last);
        var node = Card.Node.CreateChild(name);
        var rect = node.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, RowHeight);
        rect.AnchoredPosition = new Vector2(0, -Count * RowHeight);
        Count++;
        section.SizeDelta = new Vector2(0, Count * RowHeight);
        last = node;
        return rect;
    }

    /// <summary>
    /// A row that takes a press across its width: a label from the table, an optional icon at its end
    /// (a chevron for a page, an arrow for outside the app) and a press look inset from the card's edges.
    /// </summary>
    public (Button Button, Text? Label) Row(string name, string table, string? key, Func<SKPath>? icon = null)
    {
        var node = Add(name).Node;
        // The whole row takes the press; the pill inside shows it.
        node.AddComponent<Image>().Color = KivoColors.Clear;
        var pill = UIFactory.CreateImage(node, "Press", KivoColors.White);
        pill.CornerRadius = ScreenKit.ButtonCorner;
        pill.RaycastTarget = false;
        UIFactory.Stretch(pill.LayoutRect, 8, 8, 8, 8);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = pill;
        button.PressedTint = KivoColors.PressedTint;
        button.PressedScale = 1f;
        if (icon is not null)
        {
            var glyph = node.CreateChild("Icon").AddComponent<VectorIcon>();
            glyph.path = icon();
            glyph.Color = KivoColors.MediumGrayPurple;
            UIFactory.Place(glyph.LayoutRect, new Vector2(1, 0.5f), new Vector2(-Padding + 8, 0), new Vector2(48, 48), new Vector2(1, 0.5f));
        }
        Text? label = null;
        if (key is not null)
        {
            label = ScreenKit.FitLine(ScreenKit.Label(node, "Label", table, key, TextStyle.Body));
            UIFactory.Stretch(label.LayoutRect, Padding, Padding + (icon is not null ? 64 : 0), 0, 0);
        }
        return (button, label);
    }

    /// <summary>A row that shows a value beside its label (a version, an account); it takes no press.</summary>
    public Text ValueRow(string name, string table, string key, string valueName)
    {
        var (button, label) = Row(name, table, key);
        button.Interactable = false;
        button.DisabledTint = KivoColors.White;
        label!.LayoutRect.OffsetMax = label.LayoutRect.OffsetMax with { X = -Padding - 420 };
        var value = ScreenKit.FitLine(ScreenKit.Literal(button.Node, valueName, "", TextStyle.Caption, KivoColors.MediumGrayPurple));
        value.Alignment = TextAlign.Right;
        value.Overflow = TextOverflow.Ellipsis;
        UIFactory.Stretch(value.LayoutRect, Padding + 260, Padding, 0, 0);
        return value;
    }

    static void Divider(Node row)
    {
        var line = UIFactory.CreateImage(row, "Line", KivoColors.LightBlue92);
        line.RaycastTarget = false;
        line.LayoutRect.AnchorMin = new Vector2(0, 0);
        line.LayoutRect.AnchorMax = new Vector2(1, 0);
        line.LayoutRect.Pivot = new Vector2(0.5f, 0);
        line.LayoutRect.OffsetMin = new Vector2(Padding, 0);
        line.LayoutRect.OffsetMax = new Vector2(-Padding, 2);
    }
}
