/*
 * Builds the inspector's card once and hands its shade and empty text to the surface, which fills
 * and shows them when an inspector is presented.
 */
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>The ad inspector: a card that lists the networks' adapters and the loads of each format.</summary>
public static class AdInspectorView
{
    public const float Height = 1000f;

    public static void Build(Node parent, AdSurface surface)
    {
        var (shade, card) = AdCards.Card(parent, "AdInspector", Height, surface);
        var title = ScreenKit.FitLine(ScreenKit.Label(card.Node, "Title", AdCards.Table, "inspector_title", TextStyle.Heading, align: TextAlign.Center));
        ScreenKit.Top(title.LayoutRect, 48, 90);
        var lines = ScreenKit.Literal(card.Node, "Lines", "", TextStyle.Caption, vertical: VerticalAlign.Middle);
        lines.LineSpacing = 1.2f;
        // Ends 790 below the card's top, leaving 210 of its 1000 for the 132-high button and the
        // margin under it.
        ScreenKit.Top(lines.LayoutRect, 170, 620);
        var close = AdCards.SecondaryButton(card.Node, "Close", "privacy_close");
        // Closing goes through the surface because hiding the shade alone would leave the
        // presentation open.
        close.OnClick.AddListener(surface.CloseInspector);
        PopupKeys.On(shade, close, close);
        surface.inspector = shade;
        surface.inspectorText = lines;
    }
}
