/*
 * Builds the rate-us popup's nodes in code, hidden, and wires them to a RateUsPopup component that
 * decides when to show them. Build first copies the shared objects and store settings onto that
 * component, then lays out the scrim, the card and its contents, and hands over the photo, the two
 * texts and the popup node for it to fill and switch on. Both buttons and a press on the scrim
 * lead back into the component's methods.
 */
using System.Numerics;
using Kivo.App.ads;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>The rate-us popup on a canvas of its own over everything of "Home": a dimmed screen and a card that rises from the bottom.</summary>
public static class RateUsPopupView
{
    public const float CatPhotoSize = 280f;
    /// <summary>
    /// Counts the part below the screen's edge too: of 1100 units, 1100 - 60 = 1040 stay in view.
    /// </summary>
    public const float CardHeight = 1100f;

    /// <summary>How far the card's lower corners stand below the screen's edge.</summary>
    public const float CardOverhang = 60f;

    static string Table => LocalizationHelper.SettingsTable;

    public static RateUsPopup Build(SettingsAssets assets, int sortOrder)
    {
        var canvas = UIFactory.CreateCanvas("RateUs", sortOrder);
        // Sits on the canvas node, not on the popup node: the popup starts inactive, and the
        // component has to run its start and its routines while the popup is hidden.
        var rate = canvas.Node.AddComponent<RateUsPopup>();
        rate.onboardingDataSO = assets.OnboardingData;
        rate.catProfilesSO = assets.CatProfiles;
        rate.textureFallback = assets.Logo.Picture;
        rate.storeWebAddress = assets.Settings.StoreWebAddress;
        rate.appIdentifier = assets.Settings.AppIdentifier;
        rate.inAppReviewAvailable = assets.Settings.InAppReviewAvailable;

        var popup = UIFactory.CreateRect(canvas.Node, "PopupRate");
        UIFactory.Stretch(popup);
        var dim = ScreenKit.Scrim(popup.Node);
        UIFactory.Stretch(dim.LayoutRect, 0, 0, -ScreenExtension.ReferenceHeight, 0); // reaches up while the popup rises
        var closeOnDim = dim.Node.AddComponent<Button>();
        // The button spans the whole scrim, so the press effect is neutralised; otherwise the
        // dimmed screen itself would shrink or change colour under the finger.
        closeOnDim.PressedScale = 1f;
        closeOnDim.PressedTint = KivoColors.White;
        closeOnDim.OnClick.AddListener(rate.ButtonClose);
        popup.Node.AddComponent<PopupAnimator>();
        popup.Node.AddComponent<PopupBannerHide>().adViewRequesterSO = assets.AdViewRequester;

        var card = popup.Node.CreateChild("Card");
        var cardRect = ScreenKit.BottomBand(card.AddComponent<LayoutRect>(), -CardOverhang, CardHeight);
        card.AddComponent<CardSurface>().Color = KivoColors.White;
        card.AddComponent<Image>().Color = KivoColors.Clear; // a press on the card stays on it

        var ring = UIFactory.CreateImage(card, "PhotoRing", KivoColors.LightOrange);
        // Half the ring's side, which keeps it a circle: 280 / 2 + 12 = 152 for a side of 280 + 24
        // = 304.
        ring.CornerRadius = CatPhotoSize / 2 + 12;
        ring.RaycastTarget = false;
        UIFactory.Place(ring.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(CatPhotoSize + 24, CatPhotoSize + 24), new Vector2(0.5f, 1));
        var photo = ring.Node.CreateChild("Photo");
        UIFactory.Place(photo.AddComponent<LayoutRect>(), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CatPhotoSize, CatPhotoSize), new Vector2(0.5f, 0.5f));
        var picture = photo.AddComponent<PictureFill>();
        // Stands in until FillPopup puts in the cat's photo or the fallback picture.
        picture.sprite = assets.Logo;
        picture.cover = true;
        picture.cornerRadius = CatPhotoSize / 2;
        rate.imageCat = picture;

        // The popup's texts name the cat, so it sets them rather than the table.
        rate.textTitle = Line(cardRect, "Title", TextStyle.Heading, KivoColors.DarkGray, top: 392, height: 150);
        // The offsets are chained by hand: the ring ends at 64 + 304 = 368, the title runs from
        // 392 to 542, this text from 552 to 682, and the rate button starts at 712. A taller part
        // means moving those below it.
        rate.textSubtitle = Line(cardRect, "Subtitle", TextStyle.Body, KivoColors.MediumGrayPurple, top: 552, height: 130);

        var rateButton = ScreenKit.PrimaryButton(card, "RateButton", Table, "rate_button");
        ScreenKit.Top(rateButton.LayoutRect, 712, FormColumn.ButtonHeight);
        rateButton.OnClick.AddListener(rate.ButtonRateUs);
        var later = ScreenKit.TextButton(card, "LaterButton", Table, "rate_later", KivoColors.BrightBlue);
        ScreenKit.Top(later.LayoutRect, 864, 120);
        later.OnClick.AddListener(rate.ButtonClose);

        var keys = popup.Node.AddComponent<PopupKeys>();
        keys.escape = rate.ButtonClose;
        keys.defaultButton = rateButton;
        rate.popupRate = popup.Node;
        popup.Node.SetActive(false);
        return rate;
    }

    static Text Line(LayoutRect card, string name, TextStyle style, SkiaSharp.SKColor colour, float top, float height)
    {
        var text = ScreenKit.Literal(card.Node, name, "", style, colour, align: TextAlign.Center, vertical: VerticalAlign.Middle);
        text.LineSpacing = 1.2f;
        ScreenKit.Top(text.LayoutRect, top, height);
        return text;
    }
}
