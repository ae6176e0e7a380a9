using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ads;

/// <summary>
/// Arranges the banner for its height, which the adaptive size gives (from about 130 units on the
/// narrowest window to about 240 on a tablet's): the picture a square as high as the banner allows
/// at the left, the ad mark beside it with the title after the mark, the line under them taking what
/// height is left, and the call to action at the right. No text is set below the type scale's
/// smallest size at any height, and the mark never covers the picture.
/// </summary>
public sealed class AdBannerLayout : Component
{
    /// <summary>Space around the parts and between them, in layout units.</summary>
    public const float Inset = 12f;
    public const float Gap = 20f;

    /// <summary>The row of the mark and the title.</summary>
    public const float TitleRowHeight = 48f;

    /// <summary>The call to action is as wide as its word with room around it, within these bounds.</summary>
    public const float ActionMinWidth = 150f;
    public const float ActionMaxWidth = 240f;
    public const float ActionPadding = 56f;
    public const float ActionMaxHeight = 88f;

    /// <summary>The banner's own line is a little dimmer than its title on the creative's backdrop.</summary>
    public static SKColor LineColour => KivoColors.WithAlpha(KivoColors.White, 0.86f);

    [Required] public LayoutRect banner = null!;
    [Required] public LayoutRect picture = null!;
    [Required] public LayoutRect badge = null!;
    [Required] public Text title = null!;
    [Required] public Text line = null!;
    [Required] public Image action = null!;
    [Required] public Text actionLabel = null!;

    float arrangedHeight = float.NaN;
    float arrangedBadge = float.NaN;
    float arrangedWidth = float.NaN;
    string arrangedLine = "";

    // Before the layout pass, so the parts are in place when it sizes the texts; the mark's width
    // (it grows to its word in the language shown) is the one the last pass gave it.
    protected override void OnLateUpdate() => Arrange();

    /// <summary>Places the parts for the banner's current height.</summary>
    public void Arrange()
    {
        var height = banner.SizeDelta.Y;
        var width = banner.Size.X;
        var badgeWidth = badge.Size.X;
        var texts = line.Value + "\n" + actionLabel.Value;
        if (height == arrangedHeight && badgeWidth == arrangedBadge && width == arrangedWidth && texts == arrangedLine) return;
        arrangedHeight = height;
        arrangedBadge = badgeWidth;
        arrangedWidth = width;
        arrangedLine = texts;

        var side = Math.Max(0, height - 2 * Inset);
        Place(picture, new Vector2(0, 0.5f), new Vector2(Inset + 4, 0), new Vector2(side, side), new Vector2(0, 0.5f));

        var actionHeight = Math.Min(ActionMaxHeight, height - 2 * Inset - 16);
        var word = TextEngine.Layout(actionLabel.Value, actionLabel.FontSize, float.PositiveInfinity, actionLabel.Bold, actionLabel.LineSpacing).Width;
        var actionWidth = Math.Clamp(word + ActionPadding, ActionMinWidth, ActionMaxWidth);
        Place(action.LayoutRect, new Vector2(1, 0.5f), new Vector2(-2 * Inset, 0), new Vector2(actionWidth, actionHeight), new Vector2(1, 0.5f));
        action.CornerRadius = actionHeight / 2;

        var left = Inset + 4 + side + Gap;
        var right = 2 * Inset + actionWidth + Gap;
        // The title's row and the line's text stand together in the banner's middle.
        var room = Math.Max(0, height - 2 * Inset - TitleRowHeight);
        var lineHeight = Math.Min(room, TextEngine.Layout(line.Value, line.FontSize, Math.Max(1, width - left - right), line.Bold, line.LineSpacing).Height);
        var top = Math.Max(Inset, (height - TitleRowHeight - lineHeight) / 2);
        Place(badge, new Vector2(0, 1), new Vector2(left, -top - (TitleRowHeight - badge.SizeDelta.Y) / 2), badge.SizeDelta, new Vector2(0, 1));
        var titleLeft = left + badgeWidth + Gap / 2;
        Column(title.LayoutRect, titleLeft, right, top, TitleRowHeight);
        Column(line.LayoutRect, left, right, top + TitleRowHeight, Math.Max(0, height - top - TitleRowHeight - Inset));
    }

    static void Place(LayoutRect rect, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>A box across the text column, <paramref name="top"/> units below the banner's top.</summary>
    static void Column(LayoutRect rect, float left, float right, float top, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(left, -top - height);
        rect.OffsetMax = new Vector2(-right, -top);
    }
}
