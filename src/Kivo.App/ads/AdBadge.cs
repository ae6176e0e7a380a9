using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>The small "Ad" mark every ad carries, as wide as its word in the language shown.</summary>
public static class AdBadge
{
    /// <summary>The banner's mark is a little smaller than a full-screen ad's; its word keeps the chip's size.</summary>
    public const float BannerScale = 0.8f;

    /// <summary>The mark with its top-left corner at <paramref name="corner"/> of the parent's top-left; its rectangle.</summary>
    public static LayoutRect Build(Node parent, Vector2 corner, float scale)
    {
        var badge = UIFactory.CreateImage(parent, "Badge", KivoColors.LightOrange);
        badge.CornerRadius = 14 * scale;
        badge.RaycastTarget = false;
        UIFactory.Place(badge.LayoutRect, new Vector2(0, 1), corner, new Vector2(96, 56) * scale, new Vector2(0, 1));
        var row = badge.Node.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(16 * scale, 16 * scale, 0, 0);
        row.ChildAlignment = ChildAlignment.MiddleCenter;
        row.ChildForceExpandWidth = false;
        badge.Node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var text = ScreenKit.Label(badge.Node, "Text", HouseAdArt.Table, "ad_badge", TextStyle.Chip, bold: true, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        text.Wrap = false;
        // The badge grows to its word, so the word keeps its size.
        text.AutoSize = false;
        return badge.LayoutRect;
    }
}
