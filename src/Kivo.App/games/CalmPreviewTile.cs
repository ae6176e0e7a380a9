/*
 * Builds the tile as a tree of nodes under the given parent and returns its CalmPreviewButton. The
 * card surface holds the picture, the shade, the character and two labels, and also carries the
 * Button. A tap runs from that Button to ButtonSelectGame, which raises OpenCalmMode with this
 * tile's calm mode. Pictures come from the calm mode's previews, so building a tile does not load
 * its full content.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.games;

/// <summary>A calm mode's tile on the games page: a wide card with its water, its character, its name and a line on it.</summary>
public static class CalmPreviewTile
{
    public const float Height = 360f;

    // The calm water's own deep blue, and a light shade over its picture so the words stand out.
    static readonly SKColor DeepWater = new(0x10, 0x28, 0x3C);
    static readonly SKColor Shade = new(0, 0, 0, 90);

    public static CalmPreviewButton Build(Node parent, CalmGameType calm, float top)
    {
        var surface = parent.CreateChild("CalmTile_" + calm.name).AddComponent<CardSurface>();
        surface.Color = DeepWater;
        var rect = surface.LayoutRect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, Height);
        // Here y grows upwards, so top, a distance down from the parent's upper edge, is negated.
        rect.AnchoredPosition = new Vector2(0, -top);

        // Without a picture the card's own deep blue stays visible.
        if (calm.PreviewBackground is { } background)
        {
            var picture = PictureFill.Create(surface.Node, "Picture", background, cover: true, cornerRadius: 40);
            UIFactory.Stretch(picture.LayoutRect);
        }
        var scrim = UIFactory.CreateImage(surface.Node, "Scrim", Shade);
        scrim.CornerRadius = 40;
        // The shade covers the whole card, so it must not catch the taps meant for the surface.
        scrim.RaycastTarget = false;
        UIFactory.Stretch(scrim.LayoutRect);
        if (calm.PreviewCharacter is { } fish)
        {
            var icon = PictureFill.Create(surface.Node, "Character", fish, cover: false);
            UIFactory.Place(icon.LayoutRect, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(320, 320), new Vector2(1, 0.5f));
        }

        var key = calm.gameName?.Key ?? "";
        var title = calm.gameName is { } name
            ? ScreenKit.Label(surface.Node, "Title", name.Table, name.Key, TextStyle.Title, KivoColors.White, vertical: VerticalAlign.Bottom)
            : ScreenKit.Literal(surface.Node, "Title", "", TextStyle.Title, KivoColors.White, vertical: VerticalAlign.Bottom);
        title.Wrap = false;
        Column(title.LayoutRect, below: false, height: 120);

        // The tagline's key is derived from the name's: "game_name_calm_pond" becomes
        // "calm_tagline_calm_pond". A mode without a name gives an empty key.
        var line = ScreenKit.Label(surface.Node, "Line", GameTypes.LocalizationTable,
            key.Replace("game_name_", "calm_tagline_", StringComparison.Ordinal), TextStyle.Body, KivoColors.White);
        Column(line.LayoutRect, below: true, height: 130);

        var button = surface.Node.AddComponent<Button>();
        button.TargetGraphic = surface;
        button.PressedScale = 0.97f;
        var preview = surface.Node.AddComponent<CalmPreviewButton>();
        preview.calmGameType = calm;
        preview.textTitle = title;
        button.OnClick.AddListener(preview.ButtonSelectGame);
        return preview;
    }

    // The left part of the card, inset 48, above or below its middle.
    static void Column(LayoutRect rect, bool below, float height)
    {
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(0.66f, 0.5f);
        // The pivot is the edge nearest the middle, so a taller label grows away from the other
        // one.
        rect.Pivot = new Vector2(0, below ? 1 : 0);
        // The width is relative to the anchors: on a 1000 wide card it is 660 - 48 = 612, running
        // from 48 to 660.
        rect.SizeDelta = new Vector2(-48, height);
        rect.AnchoredPosition = new Vector2(48, below ? -12 : 4);
    }
}
