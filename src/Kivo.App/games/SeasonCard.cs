using System.Numerics;
using Kivo.App.content;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.games;

/// <summary>The season's card of the home carousel: a snowy night with a garland, the season's title and a line.</summary>
public static class SeasonCard
{
    // The season's snowy night, the words on it and the page's snow.
    static readonly SKColor Night = new(0x1C, 0x3A, 0x6E);
    static readonly SKColor Moonlit = new(0xDC, 0xEA, 0xFF);
    static readonly SKColor Snow = new(0x9C, 0xC4, 0xF0);

    public static Template Template() => new("SeasonCard", root =>
    {
        var surface = root.AddComponent<CardSurface>();
        surface.Color = Night;
        surface.RaycastTarget = false;
        var rect = surface.LayoutRect;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(960, 0);
        rect.AnchoredPosition = Vector2.Zero;

        // The snow falls beside the words, never over them.
        var flakes = root.CreateChild("Snow").AddComponent<Snowflakes>();
        flakes.count = 9;
        flakes.seed = 3;
        flakes.radius = 44;
        var f = flakes.LayoutRect;
        f.AnchorMin = new Vector2(0.64f, 0);
        f.AnchorMax = new Vector2(1, 1);
        f.OffsetMin = new Vector2(0, 24);
        f.OffsetMax = new Vector2(-24, -110);
        var garland = root.CreateChild("Garland").AddComponent<Garland>();
        garland.sags = 4;
        garland.bulbsPerSag = 4;
        var g = garland.LayoutRect;
        g.AnchorMin = new Vector2(0, 1);
        g.AnchorMax = new Vector2(1, 1);
        g.Pivot = new Vector2(0.5f, 1);
        g.SizeDelta = new Vector2(-40, 120);
        g.AnchoredPosition = new Vector2(0, -4);

        var title = ScreenKit.Label(root, "Title", GameTypes.LocalizationTable, "season_title", TextStyle.Title, KivoColors.White, vertical: VerticalAlign.Bottom);
        Column(title.LayoutRect, below: false);

        var body = ScreenKit.Label(root, "Body", GameTypes.LocalizationTable, "season_body", TextStyle.Body, Moonlit);
        Column(body.LayoutRect, below: true);
    });

    /// <summary>The ornaments of the games page: a garland above its title and snow beside it, switched off until a season is on.</summary>
    public static List<Node> Ornaments(Node header)
    {
        var garland = header.CreateChild("SeasonGarland").AddComponent<Garland>();
        garland.sags = 3;
        var g = garland.LayoutRect;
        g.AnchorMin = new Vector2(0.45f, 1);
        g.AnchorMax = new Vector2(1, 1);
        g.Pivot = new Vector2(0.5f, 1);
        g.SizeDelta = new Vector2(-48, 110);
        g.AnchoredPosition = new Vector2(-24, -8);

        var snow = header.CreateChild("SeasonSnow").AddComponent<Snowflakes>();
        snow.count = 9;
        snow.seed = 8;
        snow.radius = 18;
        snow.Color = Snow;
        var s = snow.LayoutRect;
        s.AnchorMin = new Vector2(0.45f, 0);
        s.AnchorMax = new Vector2(1, 1);
        s.OffsetMin = new Vector2(0, 0);
        s.OffsetMax = new Vector2(-48, -100);

        garland.Node.SetActive(false);
        snow.Node.SetActive(false);
        return [garland.Node, snow.Node];
    }

    // The left 60 % of the card, inset 56, above or below its middle.
    static void Column(LayoutRect rect, bool below)
    {
        rect.AnchorMin = new Vector2(0, 0.42f);
        rect.AnchorMax = new Vector2(0.62f, 0.42f);
        rect.Pivot = new Vector2(0, below ? 1 : 0);
        rect.SizeDelta = new Vector2(-56, 170);
        rect.AnchoredPosition = new Vector2(56, below ? -16 : 8);
    }
}
