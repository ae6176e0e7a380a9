using System.Numerics;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.games;

/// <summary>
/// The home carousel of the games page: a welcome card and one card per game, endlessly, with
/// the neighbours peeking in at the sides, advancing by itself and with its dots below. A game's
/// card opens the game as its tile does (a drag turns the carousel instead); the welcome card
/// greets an owner who has just made their profile as new, and everyone else as returning.
/// </summary>
public static class HomeCarousel
{
    public const float CardSpacing = 24f;

    /// <summary>Room under the cards for their shadow, and above them.</summary>
    const float ShadowRoom = 40f, TopRoom = 12f;

    // A light shade over a game's picture, so its words stand out.
    static readonly SKColor Shade = new(0, 0, 0, 96);

    /// <summary>The welcome card's title for an owner who has just come through the questionnaire.</summary>
    public const string NewOwnerTitleKey = "home_welcome_new_title";
    public const string ReturningTitleKey = "home_welcome_title";

    /// <summary>A card's press: a little smaller, as the tiles are.</summary>
    const float PressedScale = 0.97f;

    public static UICarousel Build(Node block, IReadOnlyList<GameType> games, Sprite logo, float height, float inset, AdViewRequesterSO adViewRequester)
    {
        ArgumentNullException.ThrowIfNull(games);
        var viewport = UIFactory.CreateImage(block, "Carousel", KivoColors.Clear);
        var rect = viewport.LayoutRect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        viewport.Node.AddComponent<RectMask>();

        var strip = UIFactory.CreateRect(viewport.Node, "Strip");
        strip.AnchorMin = new Vector2(0, 0);
        strip.AnchorMax = new Vector2(0, 1);
        strip.Pivot = new Vector2(0, 0.5f);
        strip.SizeDelta = new Vector2(1000, -(ShadowRoom + TopRoom));
        strip.AnchoredPosition = new Vector2(0, (ShadowRoom - TopRoom) / 2f);

        var dots = UIFactory.CreateRect(block, "Dots", new Vector2(200, 24));
        UIFactory.Place(dots, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(200, 24), new Vector2(0.5f, 0));

        var carousel = viewport.Node.AddComponent<UICarousel>();
        carousel.contentContainer = strip;
        carousel.mode = UICarousel.CarouselMode.Endless;
        carousel.fitItemsToViewport = true;
        carousel.itemInset = inset;
        carousel.itemSpacing = CardSpacing;
        carousel.autoScroll = true;
        carousel.paginationContainer = dots;
        carousel.dotSize = new Vector2(16, 16);
        carousel.dotSpacing = 16;
        carousel.dotActiveScale = 2.25f;
        carousel.dotInactiveColor = KivoColors.PaleBlue;
        carousel.dotActiveColor = KivoColors.BrightBlue;

        carousel.items.Add(WelcomeCard(strip.Node, logo));
        foreach (var game in games) carousel.items.Add(GameCard(strip.Node, game, adViewRequester));
        return carousel;
    }

    static LayoutRect Card(Node strip, string name, SKColor colour)
    {
        var surface = strip.CreateChild(name).AddComponent<CardSurface>();
        surface.Color = colour;
        surface.RaycastTarget = false;
        var rect = surface.LayoutRect;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(960, 0);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    static LayoutRect WelcomeCard(Node strip, Sprite logoSprite)
    {
        var card = Card(strip, "WelcomeCard", KivoColors.LightOrange);
        var logo = PictureFill.Create(card.Node, "Logo", logoSprite, cover: false);
        UIFactory.Place(logo.LayoutRect, new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(330, 330), new Vector2(1, 0.5f));
        var (title, _) = Words(card.Node, ReturningTitleKey, "home_welcome_body", KivoColors.DarkGray);
        card.Node.AddComponent<WelcomeGreeting>().title = title;
        return card;
    }

    static LayoutRect GameCard(Node strip, GameType game, AdViewRequesterSO adViewRequester)
    {
        var card = Card(strip, "Card_" + game.name, KivoColors.DarkGray);
        var surface = card.Node.GetComponent<CardSurface>()!;
        surface.RaycastTarget = true;
        var button = card.Node.AddComponent<Button>();
        button.TargetGraphic = surface;
        button.PressedScale = PressedScale;
        button.OnClick.AddListener(() => GamePreviewButton.Select(game, adViewRequester));
        if (game.PreviewBackground is { } background)
        {
            var picture = PictureFill.Create(card.Node, "Picture", background, cover: true, cornerRadius: 40);
            UIFactory.Stretch(picture.LayoutRect);
        }
        var scrim = UIFactory.CreateImage(card.Node, "Scrim", Shade);
        scrim.CornerRadius = 40;
        scrim.RaycastTarget = false;
        UIFactory.Stretch(scrim.LayoutRect);
        if (game.PreviewCharacter is { } character)
        {
            var icon = PictureFill.Create(card.Node, "Character", character, cover: false);
            UIFactory.Place(icon.LayoutRect, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(380, 380), new Vector2(1, 0.5f));
        }
        var key = game.gameName?.Key ?? "";
        Words(card.Node, key, key.Replace("game_name_", "game_tagline_", StringComparison.Ordinal), KivoColors.White);
        return card;
    }

    /// <summary>A title and a line of text down the left part of a card.</summary>
    static (Text Title, Text Body) Words(Node card, string titleKey, string bodyKey, SKColor colour)
    {
        var title = ScreenKit.Label(card, "Title", GameTypes.LocalizationTable, titleKey, TextStyle.Title, colour, vertical: VerticalAlign.Bottom);
        Column(title.LayoutRect, top: 0.5f, height: 180, below: false);

        var body = ScreenKit.Label(card, "Body", GameTypes.LocalizationTable, bodyKey, TextStyle.Body, colour);
        Column(body.LayoutRect, top: 0.5f, height: 180, below: true);
        return (title, body);
    }

    // The left 58 % of the card, inset 56, above or below its middle.
    static void Column(LayoutRect rect, float top, float height, bool below)
    {
        rect.AnchorMin = new Vector2(0, top);
        rect.AnchorMax = new Vector2(0.58f, top);
        rect.Pivot = new Vector2(0, below ? 1 : 0);
        rect.SizeDelta = new Vector2(-56, height);
        rect.AnchoredPosition = new Vector2(56, below ? -16 : 8);
    }
}
