using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>
/// The consent form (also the privacy options, which show the current choice and a close mark) and
/// the popup that says the consent check went wrong.
/// </summary>
public static class ConsentFormView
{
    public const float LogoSize = 170f;
    public const float ErrorHeight = 760f;

    /// <summary>The height of the line that says the current choice, above the buttons.</summary>
    public const float ChoiceHeight = 80f;

    /// <summary>Where the body starts below the card's top: under the logo and the title.</summary>
    public const float BodyTop = 330f;

    /// <summary>Room left under the body's text before what comes below it.</summary>
    public const float BodyRoom = 24f;

    /// <summary>Where the body ends above the card's bottom: over the buttons, and over the choice's line in the privacy options.</summary>
    public static float BodyBottom(bool privacy) => AdCards.BottomOf(2) + (privacy ? ChoiceHeight + 16 : 0);

    public static void Build(Node parent, AdSurface surface)
    {
        var (shade, card) = AdCards.Card(parent, "ConsentForm", surface.consentHeight, surface);
        var logo = UIFactory.CreateImage(card.Node, "Logo", KivoColors.White);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        logo.Sprite = HouseAdArt.PictureOf(HouseAdArt.Blog);
        UIFactory.Place(logo.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(LogoSize, LogoSize), new Vector2(0.5f, 1));

        // The surface points the texts at the form's or the privacy options' entries.
        var title = ScreenKit.FitLine(ScreenKit.Literal(card.Node, "Title", "", TextStyle.Heading, align: TextAlign.Center));
        ScreenKit.Top(title.LayoutRect, 220, 90);
        // The body takes what the title above and the choice and buttons below leave.
        var body = ScreenKit.Literal(card.Node, "Body", "", TextStyle.Body);
        body.LineSpacing = 1.1f;
        ScreenKit.Between(body.LayoutRect, BodyTop, BodyBottom(privacy: true));
        var choice = ScreenKit.Literal(card.Node, "Choice", "", TextStyle.Caption, KivoColors.MediumGrayPurple, bold: true, TextAlign.Center, VerticalAlign.Middle);
        ScreenKit.Bottom(choice.LayoutRect, AdCards.BottomOf(2), ChoiceHeight);

        var accept = AdCards.PrimaryButton(card.Node, "Accept", "consent_accept", row: 1);
        var refuse = AdCards.SecondaryButton(card.Node, "Refuse", "consent_refuse", row: 0);
        var close = AdCards.CloseCorner(card.Node);
        // Escape closes the privacy options (their close mark); the consent form is answered by a
        // choice, never by a key a paw could press, so it has no default.
        PopupKeys.On(shade, close, null);

        surface.consentForm = shade;
        surface.consentCard = card;
        surface.consentTitle = title;
        surface.consentBody = body;
        surface.consentChoice = choice;
        surface.acceptButton = accept;
        surface.refuseButton = refuse;
        surface.formCloseButton = close;
    }

    /// <summary>A hidden popup that says the consent check failed; answers it and the text that says why.</summary>
    public static (Node Popup, Text Error) BuildErrorPopup(Node parent, AdSurface surface)
    {
        var (shade, card) = AdCards.Card(parent, "ConsentErrorPopup", ErrorHeight, surface);
        var title = ScreenKit.FitLine(ScreenKit.Label(card.Node, "Title", AdCards.Table, "consent_error_title", TextStyle.Heading, align: TextAlign.Center));
        ScreenKit.Top(title.LayoutRect, 48, 90);
        var lead = ScreenKit.Label(card.Node, "Lead", AdCards.Table, "consent_error_body", TextStyle.Body, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        ScreenKit.Top(lead.LayoutRect, 160, 170);
        var error = ScreenKit.Literal(card.Node, "ErrorText", "", TextStyle.Caption, KivoColors.MediumGrayPurple, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        ScreenKit.Top(error.LayoutRect, 345, 150);
        var ok = AdCards.PrimaryButton(card.Node, "Ok", "popup_ok");
        ok.OnClick.AddListener(() => shade.SetActive(false));
        PopupKeys.On(shade, ok, ok);
        shade.SetActive(false);
        return (shade, error);
    }
}
