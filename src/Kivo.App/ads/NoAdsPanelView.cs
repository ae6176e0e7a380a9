/*
 * Builds the panel's node tree once and returns its shade, the node that shows or hides the panel
 * as a whole. It comes back inactive; the caller activates it, and Ok only deactivates it, so the
 * same panel can be shown again.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>The hidden panel that says no rewarded ad could be shown, with a friendly picture and a button that closes it.</summary>
public static class NoAdsPanelView
{
    public const float Height = 820f;
    public const float PictureSize = 190f;

    public static Node Build(Node parent, AdSurface surface)
    {
        var (shade, card) = AdCards.Card(parent, "NoAdsPanel", Height, surface);
        var picture = UIFactory.CreateImage(card.Node, "Picture", KivoColors.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        // Shares the calm ad's cached sprite: the first read draws it on the calling thread, or
        // waits if Prepare is already drawing it.
        picture.Sprite = HouseAdArt.PictureOf(HouseAdArt.Calm);
        // Hung 32 below the card's top edge, the picture ends at 32 + 190 = 222, just above the
        // title at 240.
        UIFactory.Place(picture.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(PictureSize, PictureSize), new Vector2(0.5f, 1));
        var title = ScreenKit.FitLine(ScreenKit.Label(card.Node, "Title", AdCards.Table, "noads_title", TextStyle.Heading, align: TextAlign.Center));
        ScreenKit.Top(title.LayoutRect, 240, 90);
        var body = ScreenKit.Label(card.Node, "Body", AdCards.Table, "noads_body", TextStyle.Body, KivoColors.MediumGrayPurple, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        ScreenKit.Top(body.LayoutRect, 350, 230);
        var ok = AdCards.PrimaryButton(card.Node, "Ok", "popup_ok");
        ok.OnClick.AddListener(() => shade.SetActive(false));
        PopupKeys.On(shade, ok, ok);
        shade.SetActive(false);
        return shade;
    }
}
