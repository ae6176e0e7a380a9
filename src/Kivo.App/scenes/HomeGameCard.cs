/*
 * Describes a game's card as a template whose callback fills the root node it is handed. A white
 * surface carries a framed picture with the character over it, and a name strip runs along the
 * bottom. The callback adds no button and turns presses off on the surface and the name, so
 * choosing a game has to be wired up by whoever uses the template.
 */
using System.Numerics;
using Kivo.App.games;
using Kivo.App.shell;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// The template of one card of the home screen's game grid: the game's picture with its prey and its
/// name. The grid sizes the card (a square) and places it; anything built from a template can take
/// its place.
/// </summary>
public static class HomeGameCard
{
    const float Inset = 16f;
    const float NameHeight = 72f;

    public static Template Template(GameType game) => new("GameCard_" + game.name, root =>
    {
        var rect = root.AddComponent<LayoutRect>();
        // Both anchors on one corner make SizeDelta the real size; 300 by 300 is only a start, and
        // the insets below follow whatever size the grid sets.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(300, 300);
        var surface = root.AddComponent<CardSurface>();
        surface.Color = KivoColors.White;
        surface.RaycastTarget = false;

        var frame = UIFactory.CreateRect(root, "Frame");
        // The bottom inset equals the name strip's height, so the two never overlap: a 300 card
        // gives a 268 by 212 frame above a 72 high strip.
        UIFactory.Stretch(frame, Inset, Inset, Inset, NameHeight);
        if (game.PreviewBackground is { } background)
        {
            var picture = HomeScene.Picture(frame.Node, "Picture", background, cover: true, cornerRadius: 28);
            UIFactory.Stretch(picture.LayoutRect);
        }
        if (game.PreviewCharacter is { } character)
        {
            var icon = HomeScene.Picture(frame.Node, "Character", character, cover: false);
            UIFactory.Stretch(icon.LayoutRect, 24, 24, 12, 12);
        }

        // The asset's own name is the text at first, and it stays when the game has no localized
        // name to bind.
        var name = UIFactory.CreateText(root, "Name", game.name, 36, KivoColors.DarkGray);
        name.Bold = true;
        name.Alignment = TextAlign.Center;
        name.VerticalAlignment = VerticalAlign.Middle;
        name.Wrap = false;
        name.AutoSize = true;
        name.MinFontSize = 28;
        name.RaycastTarget = false;
        name.LayoutRect.AnchorMin = new Vector2(0, 0);
        name.LayoutRect.AnchorMax = new Vector2(1, 0);
        name.LayoutRect.Pivot = new Vector2(0.5f, 0);
        name.LayoutRect.SizeDelta = new Vector2(-2 * Inset, NameHeight);
        name.LayoutRect.AnchoredPosition = Vector2.Zero;
        if (game.gameName is { } localized) LocalizedText.Bind(name, localized.Table, localized.Key);
    });
}
