using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// Builds the bottom tab bar: a white band with a line along its top, one tab per item (its line
/// icon rising in its slot, its caption below) and the pill that slides to the chosen tab.
/// </summary>
public static class TabBarView
{
    /// <summary>Height of the bar, in layout units.</summary>
    public const float Height = 184f;

    const float IconSize = 72f;

    /// <summary>
    /// A caption's box: a little wider than its slot (the captions beside it are centred in theirs and
    /// leave their edges free), with room for two lines of the smallest size above the bar's bottom.
    /// </summary>
    const float CaptionOverhang = 16f;
    const float CaptionBottom = 8f;
    const float CaptionHeight = 72f;

    /// <summary>The bar along the parent's bottom edge, its tabs from left to right.</summary>
    public static TabBar Build(Node parent, IReadOnlyList<TabItem> tabs, string table, float iconBox, float iconStroke)
    {
        ArgumentNullException.ThrowIfNull(tabs);
        var face = UIFactory.CreateImage(parent, "TabBar", KivoColors.White);
        ScreenKit.BottomBand(face.LayoutRect, 0, Height);

        var line = UIFactory.CreateImage(face.Node, "TopLine", KivoColors.LightBlue92);
        line.RaycastTarget = false;
        ScreenKit.Band(line.LayoutRect, 0, 3);

        var indicator = UIFactory.CreateImage(face.Node, "Indicator", KivoColors.PaleBlue, new Vector2(136, 80));
        indicator.CornerRadius = 40;
        indicator.RaycastTarget = false;
        UIFactory.Place(indicator.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(136, 80), new Vector2(0.5f, 0.5f));

        var bar = face.Node.AddComponent<TabBar>();
        bar.slideIndicator = indicator.LayoutRect;
        // The tabs share the band the indicator slides over, so the pill stands centred over each icon.
        var band = UIFactory.CreateRect(face.Node, "Tabs");
        UIFactory.Stretch(band, TabBar.IndicatorBandInset / 2, TabBar.IndicatorBandInset / 2, 0, 0);
        for (var i = 0; i < tabs.Count; i++) bar.tabButtons.Add(Tab(band.Node, tabs[i], i, tabs.Count, table, iconBox, iconStroke));
        return bar;
    }

    static TabButton Tab(Node bar, TabItem item, int i, int count, string table, float iconBox, float iconStroke)
    {
        var face = UIFactory.CreateImage(bar, "Tab_" + item.Name, KivoColors.Clear);
        var rect = face.LayoutRect;
        rect.AnchorMin = new Vector2(i / (float)count, 0);
        rect.AnchorMax = new Vector2((i + 1) / (float)count, 1);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.95f;

        // The icon rests at the slot's pivot and rises from there.
        var slot = UIFactory.CreateRect(face.Node, "IconSlot", new Vector2(IconSize, IconSize));
        UIFactory.Place(slot, new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(IconSize, IconSize), new Vector2(0.5f, 0.5f));
        var pivot = UIFactory.CreateRect(slot.Node, "IconPivot", new Vector2(IconSize, IconSize));
        var glyph = pivot.Node.CreateChild("Icon").AddComponent<VectorIcon>();
        glyph.path = item.Icon();
        glyph.boxSize = iconBox;
        glyph.strokeWidth = iconStroke;
        UIFactory.Stretch(glyph.LayoutRect);

        // Five captions share the bar's width: one that does not fit its slot at the smallest reading
        // size on the narrowest window takes a second line rather than a smaller size.
        var label = ScreenKit.Label(face.Node, "Label", table, item.Caption, TextStyle.Caption, KivoColors.MediumGrayPurple,
            align: TextAlign.Center, vertical: VerticalAlign.Middle);
        label.LineSpacing = 1f;
        label.LayoutRect.AnchorMin = new Vector2(0, 0);
        label.LayoutRect.AnchorMax = new Vector2(1, 0);
        label.LayoutRect.Pivot = new Vector2(0.5f, 0);
        label.LayoutRect.SizeDelta = new Vector2(CaptionOverhang, CaptionHeight);
        label.LayoutRect.AnchoredPosition = new Vector2(0, CaptionBottom);

        var tab = face.Node.AddComponent<TabButton>();
        tab.iconPivot = pivot;
        tab.label = label;
        tab.icon = glyph;
        tab.selectedLabelColor = KivoColors.DarkGray;
        tab.deselectedColor = KivoColors.MediumGrayPurple;
        return tab;
    }
}
