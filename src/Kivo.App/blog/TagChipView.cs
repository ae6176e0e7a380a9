using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.blog;

/// <summary>One tag chip of the blog page: its emoji and name on a pill, coloured while it is the selected tag.</summary>
public static class TagChipView
{
    public const float ChipHeight = 88f;

    /// <summary>A chip as high as its row: the whole row's height catches the touch, the pill inside is smaller.</summary>
    internal static Template Template(float rowHeight) => new("TagChip", root =>
    {
        root.AddComponent<LayoutRect>().SizeDelta = new Vector2(200, rowHeight);
        root.AddComponent<Image>().Color = KivoColors.Clear;
        var row = root.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(32, 32, 0, 0);
        row.Spacing = 10;
        row.ChildControlWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = true;
        row.ChildAlignment = ChildAlignment.MiddleCenter;

        var fill = UIFactory.CreateImage(root, "Fill", KivoColors.LightBlue92);
        fill.CornerRadius = ChipHeight / 2;
        fill.RaycastTarget = false;
        fill.Node.AddComponent<LayoutElement>().IgnoreLayout = true;
        UIFactory.Stretch(fill.LayoutRect, 0, 0, (rowHeight - ChipHeight) / 2, (rowHeight - ChipHeight) / 2);

        var emoji = ScreenKit.Emblem(root, "Emoji", "", ScreenKit.SizeOf(TextStyle.Chip));
        var name = ScreenKit.FitLine(ScreenKit.Literal(root, "Name", "", TextStyle.Chip));
        var button = root.AddComponent<Button>();
        button.TargetGraphic = fill;
        button.PressedScale = 0.95f;
        var chip = root.AddComponent<TagBlogButton>();
        chip.textEmoji = emoji;
        chip.textTagName = name;
        chip.image = fill;
        chip.activeColor = KivoColors.LightOrange;
        chip.inactiveColor = KivoColors.LightBlue92;
    });
}
