/*
 * Builds a home-grid tile as a Template whose builder lambda assembles the node tree each time it
 * runs. Template sets up the card surface and a picture frame, then calls Badge, and Snow for the
 * season, to decorate that frame before adding the name strip and the button. The class holds only
 * constants and colours; the game and the ad requester are captured by the lambda and passed on to
 * GamePreviewButton, which decides what a tap does.
 */
using System.Numerics;
using Kivo.App.content;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.games;

/// <summary>
/// The template of a game's tile in the home screen's grid: the game's picture with its character,
/// its name and how it opens (free, or a small mark for a game behind an advertisement). A tap
/// opens the play popup through <see cref="GamePreviewButton"/>. The grid sizes and places the tile.
/// The seasonal tile is the same with snow on its picture and a ribbon with the season's name.
/// </summary>
public static class GamePreviewTile
{
    const float Inset = 16f;
    /// <summary>
    /// Serves both as the frame's bottom inset and as the name strip's height, so picture and name
    /// meet without overlapping: a 300 by 300 tile leaves a frame of 268 by 212.
    /// </summary>
    const float NameHeight = 72f;
    const float BadgeHeight = 52f;

    // The season's winter tones, on the tile and its ribbon.
    static readonly SKColor Frost = new(0xEE, 0xF5, 0xFF);
    static readonly SKColor SnowLight = new(0xD8, 0xE8, 0xFF);
    static readonly SKColor WinterBlue = new(0x2A, 0x5C, 0xB8);

    /// <summary>
    /// The requester is needed for free games too, because GamePreviewButton.Select rejects null
    /// before it looks at the access type.
    /// </summary>
    public static Template Template(GameType game, AdViewRequesterSO adViewRequester, bool seasonal = false) =>
        new((seasonal ? "SeasonTile_" : "GameTile_") + game.name, root =>
        {
            var rect = root.AddComponent<LayoutRect>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(300, 300);
            var surface = root.AddComponent<CardSurface>();
            surface.Color = seasonal ? Frost : KivoColors.White;

            var frame = UIFactory.CreateRect(root, "Frame");
            UIFactory.Stretch(frame, Inset, Inset, Inset, NameHeight);
            // The pictures are read when the builder runs, so a tile shows whatever the game
            // offers at that moment; a missing picture just leaves its node out.
            if (game.PreviewBackground is { } background)
            {
                var picture = PictureFill.Create(frame.Node, "Picture", background, cover: true, cornerRadius: 28);
                if (seasonal) picture.Color = SnowLight;
                UIFactory.Stretch(picture.LayoutRect);
            }
            // Added after the picture and before the character, so the snow lies over the
            // background but behind the creature.
            if (seasonal) Snow(frame.Node);
            if (game.PreviewCharacter is { } character)
            {
                var icon = PictureFill.Create(frame.Node, "Character", character, cover: false);
                UIFactory.Stretch(icon.LayoutRect, 24, 24, 12, 12);
            }
            // The season's ribbon takes precedence over the access mark. A rewarded game's
            // seasonal tile therefore shows no mark, yet a tap still asks for the advertisement.
            if (seasonal) Badge(frame.Node, "Ribbon", "tile_winter", WinterBlue, KivoColors.White, icon: null, top: false);
            else if (game.GameTypeAccess == GameTypeAccess.Rewarded)
                Badge(frame.Node, "AccessMark", "tile_rewarded", KivoColors.LightOrange, KivoColors.DarkGray, WatchIcon(), top: true);
            else Badge(frame.Node, "AccessMark", "tile_free", KivoColors.PaleBlue, KivoColors.DarkGray, icon: null, top: true);

            // A game without a localized name shows its raw object name.
            var name = ScreenKit.FitLine(game.gameName is { } localized
                ? ScreenKit.Label(root, "Name", localized.Table, localized.Key, TextStyle.Body, bold: true, align: TextAlign.Center)
                : ScreenKit.Literal(root, "Name", game.name, TextStyle.Body, bold: true, align: TextAlign.Center));
            name.LayoutRect.AnchorMin = new Vector2(0, 0);
            name.LayoutRect.AnchorMax = new Vector2(1, 0);
            name.LayoutRect.Pivot = new Vector2(0.5f, 0);
            // The anchors span the tile's width, so the negative X is a margin on both sides: 300
            // - 2 * 16 = 268.
            name.LayoutRect.SizeDelta = new Vector2(-2 * Inset, NameHeight);
            name.LayoutRect.AnchoredPosition = Vector2.Zero;

            var button = root.AddComponent<Button>();
            button.TargetGraphic = surface;
            button.PressedScale = 0.95f;
            var preview = root.AddComponent<GamePreviewButton>();
            // GamePreviewButton.OnCreated reads these fields to decide whether to listen for the
            // reward, so both must be set before it runs.
            preview.gameType = game;
            preview.adViewRequesterSO = adViewRequester;
            button.OnClick.AddListener(preview.ButtonSelectGame);
        });

    /// <summary>A pill over a corner of the picture that grows with its text.</summary>
    static void Badge(Node frame, string name, string key, SKColor fill, SKColor ink, SKPath? icon, bool top)
    {
        var pill = UIFactory.CreateImage(frame, name, fill);
        pill.CornerRadius = BadgeHeight / 2;
        // The pill ignores touches, so it does not take taps meant for the tile's button.
        pill.RaycastTarget = false;
        var rect = pill.LayoutRect;
        // Anchor and pivot share the same left corner, so the offset below moves the pill 10 units
        // inwards: down from the top or up from the bottom.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, top ? 1 : 0);
        rect.Pivot = new Vector2(0, top ? 1 : 0);
        rect.SizeDelta = new Vector2(120, BadgeHeight);
        rect.AnchoredPosition = new Vector2(10, top ? -10 : 10);
        var row = pill.Node.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(icon is null ? 18 : 12, 18, 0, 0);
        row.Spacing = 6;
        row.ChildAlignment = ChildAlignment.MiddleLeft;
        row.ChildControlHeight = false;
        row.ChildForceExpandHeight = false;
        row.ChildForceExpandWidth = false;
        // Replaces the starting width of 120 with the row's preferred width; with an icon that is
        // 12 + 34 + 6 + text + 18.
        pill.Node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        if (icon != null)
        {
            var glyph = pill.Node.CreateChild("Icon").AddComponent<VectorIcon>();
            glyph.path = icon;
            glyph.Color = ink;
            glyph.strokeWidth = 7;
            glyph.LayoutRect.SizeDelta = new Vector2(34, 34);
            var size = glyph.Node.AddComponent<LayoutElement>();
            size.PreferredWidth = 34;
        }
        var label = ScreenKit.Label(pill.Node, "Label", GameTypes.LocalizationTable, key, TextStyle.Chip, ink, bold: true, vertical: VerticalAlign.Middle);
        // On a single line the preferred width covers the whole text, which the fitter relies on.
        label.Wrap = false;
        // The pill grows with its text: the label keeps its size.
        label.AutoSize = false;
        label.LayoutRect.SizeDelta = new Vector2(80, BadgeHeight);
    }

    /// <summary>A small screen with a play triangle: the game opens after an advertisement.</summary>
    static SKPath WatchIcon()
    {
        using var path = new SKPathBuilder();
        path.AddRoundRect(new SKRoundRect(SKRect.Create(6, 12, 60, 44), 10));
        path.MoveTo(30, 24);
        path.LineTo(46, 34);
        path.LineTo(30, 44);
        path.Close();
        path.MoveTo(24, 64);
        path.LineTo(48, 64);
        // Detach hands the finished path to the caller, so it outlives the builder disposed here.
        return path.Detach();
    }

    static void Snow(Node frame)
    {
        var cap = frame.CreateChild("SnowCap").AddComponent<SnowCap>();
        var rect = cap.LayoutRect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // Zero width on stretched anchors means exactly the frame's width, at any tile size.
        rect.SizeDelta = new Vector2(0, 44);
        rect.AnchoredPosition = Vector2.Zero;
        var flakes = frame.CreateChild("Flakes").AddComponent<Snowflakes>();
        flakes.count = 7;
        flakes.radius = 14;
        flakes.seed = 11;
        UIFactory.Stretch(flakes.LayoutRect, 8, 8, 40, 8);
    }
}
