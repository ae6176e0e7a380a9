/*
 * Builds one canvas in a single pass: a plain backdrop, then a full-size vertical feed whose
 * content node is a layout column. Build adds the widgets to that column from top to bottom, so
 * the order of its calls is the order on screen. Row gives each of them its fixed height, while
 * the column sets widths and its size fitter gives the feed its scrolling length. Carousel nests a
 * sideways scroll view as one such row, and TextCard fills the rest with text.
 */
using System.Numerics;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// "Widgets": the widget layer as the screens to come use it, for trying it by hand and in walks: a
/// vertical feed holding a horizontal carousel of the games, a text field, a dropdown, a slider and
/// cards of text in the chosen language.
/// </summary>
public static class WidgetsScene
{
    public const string Address = "Widgets";

    /// <summary>Text cards below the widgets: enough to scroll through several screens.</summary>
    public const int TextCards = 12;

    const float SideUnits = 48f;
    const float GameCardWidth = 360f;
    /// <summary>
    /// Also the height of the carousel's row, so a card fills it exactly.
    /// </summary>
    const float GameCardHeight = 420f;

    static readonly SKColor Paper = new(0xF4, 0xF1, 0xFB);
    static readonly SKColor Ink = new(0x30, 0x30, 0x40);
    static readonly SKColor Muted = new(0x6E, 0x6A, 0x86);
    static readonly SKColor[] CardColours =
    [
        new(0xFF, 0xD8, 0xB0), new(0xC9, 0xE4, 0xFF), new(0xD9, 0xF2, 0xD0), new(0xF6, 0xD0, 0xEA), new(0xE2, 0xDC, 0xFF),
    ];

    /// <summary>
    /// Keys in the shell's text table, not the lines themselves; the text cards cycle through them.
    /// </summary>
    static readonly string[] CardLines = ["test_line", "script_sample", "splash_tagline", "signin_waiting"];

    public static void Build()
    {
        // The paper is made before the feed so that it is drawn behind it.
        var canvas = UIFactory.CreateCanvas("Widgets");
        var paper = UIFactory.CreateImage(canvas.Node, "Paper", Paper);
        UIFactory.Stretch(paper.LayoutRect);

        var feed = UIFactory.CreateScrollView(canvas.Node, "Feed", Vector2.Zero);
        UIFactory.Stretch(feed.LayoutRect);
        var content = feed.Content!;
        var column = content.Node.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding((int)SideUnits, (int)SideUnits, 72, 96);
        column.Spacing = 40;
        column.ChildForceExpandHeight = false;
        // The content grows to the sum of its rows: 18 rows of 3286 in all, 17 gaps of 40 and
        // padding of 168 make 4134.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var title = ScreenKit.Literal(content.Node, "Title", "Zorvanta", TextStyle.Title, Ink);
        Row(title.LayoutRect, 90);
        var tagline = ScreenKit.Label(content.Node, "Tagline", ShellScene.Table, "splash_tagline", TextStyle.Body, Muted);
        Row(tagline.LayoutRect, 56);

        Carousel(content.Node);

        var field = UIFactory.CreateInputField(content.Node, "Name", new Vector2(0, 120), "", fontSize: 40);
        // The cast needs the field's placeholder to be a Text; binding it to a key lets the hint
        // follow the chosen language.
        var hint = (Text)field.Placeholder!;
        LocalizedText.Bind(hint, ShellScene.Table, "gallery_name_hint");
        Row(field.LayoutRect, 120);

        var dropdown = UIFactory.CreateDropdown(content.Node, "Game", new Vector2(0, 120));
        dropdown.Node.AddComponent<LocalizedGameOptions>().dropdown = dropdown;
        Row(dropdown.LayoutRect, 120);

        var slider = UIFactory.CreateSlider(content.Node, "Speed", new Vector2(800, 80), 1, 10, 3);
        slider.WholeNumbers = true;
        Row(slider.LayoutRect, 80);

        for (var i = 0; i < TextCards; i++) TextCard(content.Node, i);
    }

    /// <summary>A row of the feed's column at a fixed height; the column sets its width.</summary>
    static LayoutRect Row(LayoutRect rect, float height)
    {
        // Equal minimum and preferred heights keep the column from squeezing a row. Each call adds
        // a LayoutElement, so call it once per rect.
        var element = rect.Node.AddComponent<LayoutElement>();
        element.MinHeight = height;
        element.PreferredHeight = height;
        return rect;
    }

    /// <summary>The games side by side, scrolled sideways inside the feed.</summary>
    static void Carousel(Node feed)
    {
        var carousel = UIFactory.CreateScrollView(feed, "Carousel", new Vector2(0, GameCardHeight), horizontal: true, vertical: false);
        Row(carousel.LayoutRect, GameCardHeight);
        var cards = carousel.Content!;
        // Anchored to the left edge and stretched over the viewport's height; the width starts at
        // zero and the fitter below grows it rightwards.
        cards.AnchorMin = new Vector2(0, 0);
        cards.AnchorMax = new Vector2(0, 1);
        cards.Pivot = new Vector2(0, 1);
        cards.SizeDelta = new Vector2(0, 0);
        var row = cards.Node.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 32;
        // The group only positions the cards, which keep the size set in the loop; three cards
        // make the content 3 × 360 + 2 × 32 = 1144 wide.
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.ChildAlignment = ChildAlignment.MiddleLeft;
        cards.Node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        var games = GameContent.Shared.Games;
        for (var i = 0; i < games.Count; i++)
        {
            var game = games[i];
            // Each game's key needs a "game_name_" entry in the table. Colours repeat after five:
            // the sixth card, i = 5, takes the first again.
            var card = ScreenKit.FilledButton(cards.Node, "Card " + game.Key, ShellScene.Table, "game_name_" + game.Key, CardColours[i % CardColours.Length], Ink);
            card.LayoutRect.SizeDelta = new Vector2(GameCardWidth, GameCardHeight);
            var icon = UIFactory.CreateImage(card.Node, "Icon", KivoColors.White);
            icon.Sprite = game.Icon;
            icon.PreserveAspect = true;
            // Lets a press on the icon reach the button under it.
            icon.RaycastTarget = false;
            // The icon ends 36 + 240 = 276 below the card's top, so the label's top inset of 290
            // clears it by 14.
            UIFactory.Place(icon.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(240, 240), new Vector2(0.5f, 1));
            var label = card.Node.Find("Label")!.GetComponent<Text>()!;
            label.Wrap = true;
            UIFactory.Stretch(label.LayoutRect, 20, 20, 290, 24);
        }
    }

    static void TextCard(Node feed, int index)
    {
        var card = UIFactory.CreateImage(feed, "Card " + index, KivoColors.White);
        card.CornerRadius = ScreenKit.ButtonCorner;
        Row(card.LayoutRect, 200);
        // Index 5 gives 5 % 4 = 1, the second key.
        var body = ScreenKit.Label(card.Node, "Body", ShellScene.Table, CardLines[index % CardLines.Length], TextStyle.Body, Ink, vertical: VerticalAlign.Middle);
        UIFactory.Stretch(body.LayoutRect, 36, 36, 24, 24);
    }
}
