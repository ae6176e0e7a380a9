using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using static Kivo.App.blog.BlogLayout;

namespace Kivo.App.blog;

/// <summary>
/// A text field of the story form and its e-mail popup: the field, and under it its error line
/// at the left and its character counter at the right.
/// </summary>
public static class StoryFieldView
{
    /// <summary>Height of the line of the error and the counter under a field.</summary>
    public const float FooterHeight = 44f;

    /// <summary>Width of the counter at the footer's right end.</summary>
    const float CounterWidth = 180f;

    /// <summary>Corner of a field's box.</summary>
    const float Corner = 28f;

    internal static T Build<T>(Node column, string name, int limit, int required, string errorKey, InputLineType lineType, float height) where T : TextInputHolder, new()
    {
        var block = UIFactory.CreateRect(column, name + "Block");
        Column(block.Node, new Padding(0, 0, 0, 0), 8);
        var field = lineType == InputLineType.SingleLine
            ? UIFactory.CreateInputField(block.Node, name, new Vector2(984, height), "", lineType, ScreenKit.BodySize)
            : ScrollableField(block.Node, name, height);
        field.Node.AddComponent<LayoutElement>().PreferredHeight = height;
        field.CharacterLimit = limit;
        Field(field, Corner);

        var footer = UIFactory.CreateRect(block.Node, name + "Footer");
        footer.Node.AddComponent<LayoutElement>().PreferredHeight = FooterHeight;
        var error = ScreenKit.Label(footer.Node, "Error", Table, errorKey, TextStyle.Caption, KivoColors.OrangeRed);
        error.Wrap = false;
        UIFactory.Stretch(error.LayoutRect, 0, CounterWidth, 0, 0);
        error.Node.SetActive(false);
        var counter = ScreenKit.Literal(footer.Node, "Counter", "", TextStyle.Caption, KivoColors.MediumGrayPurple, align: TextAlign.Right);
        counter.Wrap = false;
        UIFactory.Place(counter.LayoutRect, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(CounterWidth, FooterHeight), new Vector2(1, 0.5f));

        var holder = block.Node.AddComponent<T>();
        holder.inputField = field;
        holder.textCharacterCounter = counter;
        holder.textError = error.Node;
        holder.requiredCharacters = required;
        return holder;
    }

    /// <summary>The story's multi-line field: its text scrolls by dragging, as on a phone.</summary>
    static TMP_ScrollableInputField ScrollableField(Node parent, string name, float height)
    {
        var background = UIFactory.CreateImage(parent, name, KivoColors.White, new Vector2(984, height));
        var border = UIFactory.CreateImage(background.Node, "Border", KivoColors.FieldBorder);
        border.BorderWidth = 3;
        border.RaycastTarget = false;
        UIFactory.Stretch(border.LayoutRect);
        var area = UIFactory.CreateRect(background.Node, "Text Area");
        UIFactory.Stretch(area, 24, 24, 16, 16);
        area.Node.AddComponent<RectMask>();
        var hint = ScreenKit.Literal(area.Node, "Placeholder", "", TextStyle.Body, KivoColors.Hint);
        UIFactory.Stretch(hint.LayoutRect);
        // What the user types keeps its size: the field scrolls instead.
        var text = ScreenKit.Literal(area.Node, "Text", "", TextStyle.Body);
        text.AutoSize = false;
        UIFactory.Stretch(text.LayoutRect);
        var field = background.Node.AddComponent<TMP_ScrollableInputField>();
        field.LineType = InputLineType.MultiLineNewline;
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }
}
