using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>The pieces of the ads' forms and popups: a card on the dimmed screen, its buttons and its close control.</summary>
public static class AdCards
{
    public const float Width = 900f;
    public const float ButtonHeight = 132f;
    public const float ButtonGap = 24f;

    /// <summary>The string table of the ads' own texts.</summary>
    public static string Table => HouseAdArt.Table;

    /// <summary>A dimmed screen that takes every touch, with a card in the middle that the surface keeps as wide as the screen allows.</summary>
    public static (Node Shade, LayoutRect Card) Card(Node parent, string name, float height, AdSurface surface)
    {
        var shade = ScreenKit.Scrim(parent, name);
        var card = ScreenKit.Card(shade.Node, "Card");
        UIFactory.Place(card.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Width, height), new Vector2(0.5f, 0.5f));
        surface.cards.Add(card.LayoutRect);
        return (shade.Node, card.LayoutRect);
    }

    /// <summary>The distance from a card's bottom edge of its button row (0 the lowest).</summary>
    public static float BottomOf(int row) => ScreenKit.Margin + row * (ButtonHeight + ButtonGap);

    /// <summary>The card's main choice: a full-width warm button, its row counted from the card's bottom.</summary>
    public static Button PrimaryButton(Node card, string name, string key, int row = 0) =>
        Place(ScreenKit.PrimaryButton(card, name, Table, key), row);

    /// <summary>The card's other choice: a full-width quiet button, its row counted from the card's bottom.</summary>
    public static Button SecondaryButton(Node card, string name, string key, int row = 0) =>
        Place(ScreenKit.SecondaryButton(card, name, Table, key), row);

    static Button Place(Button button, int row)
    {
        ScreenKit.Bottom(button.LayoutRect, BottomOf(row), ButtonHeight);
        return button;
    }

    /// <summary>The kit's close control at a card's top right corner.</summary>
    public static Button CloseCorner(Node card) => ScreenKit.CloseButton(card, "Close");
}
