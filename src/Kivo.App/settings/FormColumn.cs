using System.Numerics;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.settings;

/// <summary>The column of a settings form: its pieces hung one below the other from the body's top, at the page's margins.</summary>
public sealed class FormColumn(LayoutRect body)
{
    public const float FieldHeight = 120f;
    public const float MessageHeight = 380f;
    public const float ButtonHeight = 136f;

    /// <summary>Three lines of a caption: the longest reason a send failed, in every language.</summary>
    public const float StatusHeight = 132f;

    /// <summary>Two lines of a caption, for what is wrong with a field.</summary>
    public const float ErrorHeight = 84f;

    float y = 24;

    static string Table => LocalizationHelper.SettingsTable;

    /// <summary>The next piece's rectangle, with <paramref name="gap"/> units left below it.</summary>
    public LayoutRect Take(string name, float height, float gap = 0)
    {
        var rect = ScreenKit.Top(UIFactory.CreateRect(body.Node, name), y, height);
        y += height + gap;
        return rect;
    }

    public Text Paragraph(string name, string key, float height, SKColor colour)
    {
        var rect = Take(name, height, 16);
        var text = ScreenKit.Label(rect.Node, "Text", Table, key, TextStyle.Body, colour);
        text.LineSpacing = 1.25f;
        UIFactory.Stretch(text.LayoutRect);
        return text;
    }

    /// <summary>A field under its caption; its hint comes from the table.</summary>
    public InputField Field(string name, string labelKey, string hintKey, InputLineType lineType, float height)
    {
        var caption = Take(name + "Label", 52, 8);
        var label = ScreenKit.FitLine(ScreenKit.Label(caption.Node, "Text", Table, labelKey, TextStyle.Caption, KivoColors.MediumGrayPurple, bold: true));
        UIFactory.Stretch(label.LayoutRect);
        var box = Take(name, height, 8);
        var field = UIFactory.CreateInputField(box.Node, "Field", new Vector2(400, height), "", lineType, ScreenKit.BodySize);
        UIFactory.Stretch(field.LayoutRect);
        field.SelectionColor = KivoColors.Selection;
        field.CaretColor = KivoColors.DarkGray;
        field.TextComponent!.Color = KivoColors.DarkGray;
        field.TextComponent.LineSpacing = 1.15f;
        if (field.TargetGraphic is Image face) face.CornerRadius = ScreenKit.ButtonCorner;
        if (field.Node.Children.FirstOrDefault(c => c.Name == "Border")?.GetComponent<Image>() is { } border) border.CornerRadius = ScreenKit.ButtonCorner;
        if (field.Placeholder is Text hint) LocalizedText.Bind(hint, Table, hintKey);
        return field;
    }

    /// <summary>A line under a field that says what is wrong with it, hidden until then; without a key its screen sets the text.</summary>
    public Text ErrorLine(string name, string? key, float height = ErrorHeight)
    {
        var rect = Take(name, height, 8);
        var text = key is null
            ? ScreenKit.Literal(rect.Node, "Text", "", TextStyle.Caption, KivoColors.OrangeRed)
            : ScreenKit.Label(rect.Node, "Text", Table, key, TextStyle.Caption, KivoColors.OrangeRed);
        UIFactory.Stretch(text.LayoutRect);
        rect.Node.SetActive(false);
        return text;
    }

    /// <summary>
    /// A line for what the screen has to say (always shown as a piece, its text hidden until then),
    /// then a wide button whose label the screen keeps; answers the line, the button and its label.
    /// </summary>
    public (Text Status, Button Button, Text Label) StatusAndButton(string statusName, string areaName, Func<Node, Button> button)
    {
        var status = ErrorLine(statusName, null, StatusHeight);
        status.Node.Parent!.SetActive(true);
        status.Node.SetActive(false);
        var area = Take(areaName, ButtonHeight);
        var made = button(area.Node);
        UIFactory.Stretch(made.LayoutRect);
        return (status, made, made.Node.Find("Label")!.GetComponent<Text>()!);
    }
}
