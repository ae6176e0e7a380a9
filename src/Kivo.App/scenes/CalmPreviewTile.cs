/*
 * Builds the wide card that starts a calm mode from a list. Build lays a surface across the
 * parent's width, then adds background picture, scrim, character and texts in that order, so each
 * later layer is drawn over the earlier ones. The picture and character are optional, and the card
 * still works without them. A press goes through the surface's Button to the CalmPreviewButton,
 * which holds the chosen mode and is returned to the caller.
 */
using System.Numerics;
using Kivo.App.games;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>A calm mode's tile on the games page: a wide card with its water, its character, its name and a line on it.</summary>
public static class CalmPreviewTile
{
    public const float Height = 360f;

    static readonly SKColor Scrim = new(0, 0, 0, 90);

    /// <summary>
    /// The top argument is the distance down from the parent's upper edge, so a second card placed
    /// directly under one at 0 needs at least Height, 360.
    /// </summary>
    public static CalmPreviewButton Build(Node parent, CalmGameType calm, float top)
    {
        var surface = parent.CreateChild("CalmTile_" + calm.name).AddComponent<CardSurface>();
        surface.Color = new SKColor(0x10, 0x28, 0x3C);
        var rect = surface.LayoutRect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, Height);
        rect.AnchoredPosition = new Vector2(0, -top);

        if (calm.PreviewBackground is { } background)
        {
            var picture = HomeScene.Picture(surface.Node, "Picture", background, cover: true, cornerRadius: 40);
            UIFactory.Stretch(picture.LayoutRect);
        }
        // Darkens the picture by about a third (alpha 90 of 255) so the white texts stay readable;
        // it must come after the picture and before the character, which keeps its full colours.
        var scrim = UIFactory.CreateImage(surface.Node, "Scrim", Scrim);
        scrim.CornerRadius = 40;
        scrim.RaycastTarget = false;
        UIFactory.Stretch(scrim.LayoutRect);
        if (calm.PreviewCharacter is { } fish)
        {
            var icon = HomeScene.Picture(surface.Node, "Character", fish, cover: false);
            UIFactory.Place(icon.LayoutRect, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(320, 320), new Vector2(1, 0.5f));
        }

        var key = calm.gameName?.Key ?? "";
        var title = UIFactory.CreateText(surface.Node, "Title", key, 56, SKColors.White);
        title.Bold = true;
        title.Wrap = false;
        title.AutoSize = true;
        title.MinFontSize = 36;
        title.VerticalAlignment = VerticalAlign.Bottom;
        title.RaycastTarget = false;
        Column(title.LayoutRect, below: false, height: 120);
        if (calm.gameName is { } name) LocalizedText.Bind(title, name.Table, name.Key);

        var line = UIFactory.CreateText(surface.Node, "Line", key, 36, SKColors.White);
        line.AutoSize = true;
        line.MinFontSize = 28;
        line.RaycastTarget = false;
        Column(line.LayoutRect, below: true, height: 130);
        // The tagline's key is derived from the name's key, so "game_name_x" looks up
        // "calm_tagline_x" in the shell's table; a new mode needs both entries.
        LocalizedText.Bind(line, ShellScene.Table, key.Replace("game_name_", "calm_tagline_", StringComparison.Ordinal));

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
        // On a card 1000 wide the column runs from 48 to 660. The title takes 4 to 124 above the
        // middle and the tagline 12 to 142 below it, both inside the half height of 180.
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(0.66f, 0.5f);
        rect.Pivot = new Vector2(0, below ? 1 : 0);
        rect.SizeDelta = new Vector2(-48, height);
        rect.AnchoredPosition = new Vector2(48, below ? -12 : 4);
    }
}
