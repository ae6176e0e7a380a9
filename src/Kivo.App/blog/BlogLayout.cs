using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.blog;

/// <summary>The pieces the blog's screens share: their string table, laid-out columns, column lines and fields.</summary>
internal static class BlogLayout
{
    public const string Table = LocalizationHelper.TableName;

    /// <summary>A column that lays its children out top to bottom across its width, each at its own height.</summary>
    public static VerticalLayoutGroup Column(Node node, Padding padding, float spacing)
    {
        var column = node.AddComponent<VerticalLayoutGroup>();
        column.Padding = padding;
        column.Spacing = spacing;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        return column;
    }

    /// <summary>
    /// A text of a laid-out column in a box of a fixed height, shrunk to fit it in a longer language,
    /// so everything below stays where it is in every language.
    /// </summary>
    public static Text Line(Node column, string name, string key, TextStyle style, float height, SKColor? colour = null, bool? bold = null)
    {
        var text = ScreenKit.Label(column, name, Table, key, style, colour, bold, vertical: VerticalAlign.Middle);
        text.Node.AddComponent<LayoutElement>().PreferredHeight = height;
        return text;
    }

    /// <summary>
    /// A data text inside the side margins of a laid-out column. The column grows with it, so it
    /// keeps its size rather than shrinking.
    /// </summary>
    public static Text Wrapped(Node column, string name, TextStyle style, SKColor colour)
    {
        var wrapper = UIFactory.CreateRect(column, name + "Margin");
        Column(wrapper.Node, new Padding(ScreenKit.Margin, ScreenKit.Margin, 0, 0), 0);
        var text = ScreenKit.Literal(wrapper.Node, name, "", style, colour);
        text.AutoSize = false;
        text.LineSpacing = 1f;
        return text;
    }

    /// <summary>A text field in the page's colours, its box and border rounded alike.</summary>
    public static void Field(InputField field, float corner)
    {
        field.CaretColor = KivoColors.DarkGray;
        field.SelectionColor = KivoColors.Selection;
        field.TextComponent!.Color = KivoColors.DarkGray;
        if (field.GetComponent<Image>() is { } face) face.CornerRadius = corner;
        if (field.Node.Find("Border")?.GetComponent<Image>() is { } border) border.CornerRadius = corner;
    }
}
