using System.Globalization;
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.scenes;

/// <summary>
/// "Fields": a form of the app's text fields, to try typing, selecting, copying and pasting by hand
/// (and in scripts) before the screens that use them exist: a name with a character limit and a
/// count, a one-line answer, and a story that grows with its text and then scrolls.
/// </summary>
public static class FieldsScene
{
    public const string Name = "Fields";
    public const int NameLimit = 30;
    public const float StoryHeight = 360;
    public const float StoryMaxHeight = 980;

    const float Margin = 48;
    const float Width = 1080 - 2 * Margin;

    public static void Build()
    {
        var canvas = UIFactory.CreateCanvas("Canvas", sortOrder: 10);
        ScreenKit.Page(canvas.Node);

        var title = ScreenKit.Label(canvas.Node, "Title", ShellScene.Table, "fields_title", TextStyle.Title);
        Top(title.LayoutRect, 120, 110);

        var name = Field(canvas.Node, "Name", "fields_name", InputLineType.SingleLine, 280, 140);
        name.CharacterLimit = NameLimit;
        var count = ScreenKit.Literal(canvas.Node, "Count", "", TextStyle.Caption, KivoColors.MediumGrayPurple, align: TextAlign.Right);
        Top(count.LayoutRect, 432, 44);
        void Count(string text) =>
            count.Value = string.Create(CultureInfo.InvariantCulture, $"{TextEngine.CountGraphemes(text)} / {NameLimit}");
        name.OnValueChanged.AddListener(Count);
        Count("");

        Field(canvas.Node, "Toy", "fields_toy", InputLineType.SingleLine, 500, 140);

        var story = Field(canvas.Node, "Story", "fields_story", InputLineType.MultiLineNewline, 680, StoryHeight);
        story.MaxGrowHeight = StoryMaxHeight;
    }

    static InputField Field(Node parent, string name, string placeholderKey, InputLineType lineType, float top, float height)
    {
        var field = UIFactory.CreateInputField(parent, name, new Vector2(Width, height), "", lineType, 40);
        field.SelectionColor = KivoColors.Selection;
        field.CaretColor = KivoColors.DarkGray;
        field.TextComponent!.Color = KivoColors.DarkGray;
        field.TextComponent.LineSpacing = 1.15f;
        Top(field.LayoutRect, top, height);
        if (field.Placeholder is Text hint) LocalizedText.Bind(hint, ShellScene.Table, placeholderKey);
        return field;
    }

    // Hung from the top edge at the page margins, top-down in units.
    static void Top(LayoutRect rect, float top, float height) =>
        UIFactory.Place(rect, new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(Width, height), new Vector2(0.5f, 1));
}
