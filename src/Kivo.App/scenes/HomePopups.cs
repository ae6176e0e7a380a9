/*
 * Builds two overlays from code and returns the component that runs each one. The toast is a card
 * inside a full-size area, handed to its Toast as the holder. The rate-us popup has its own
 * canvas, where RateUsPopup receives its data first, then the picture and texts it works on, and
 * last the popup node, which starts switched off. Line, Centred and Hang keep the text style and
 * the placing of the card's rows the same.
 */
using System.Numerics;
using Kivo.App.ads;
using Kivo.App.settings;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>What "Home" shows over its pages: the line that confirms or reports what the owner started, and the rate-us popup.</summary>
public static class HomePopups
{
    /// <summary>Above the tabs and the screens over them.</summary>
    public const int PopupSortOrder = HomeScene.SortOrder + 10;

    public const float CatPhotoSize = 280f;

    static string Table => LocalizationHelper.SettingsTable;

    /// <summary>A dark rounded line just above the tab bar; it takes no touches.</summary>
    public static Toast BuildToast(Node parent)
    {
        var area = UIFactory.CreateRect(parent, "Toast");
        UIFactory.Stretch(area);
        var card = UIFactory.CreateImage(area.Node, "Card", KivoColors.DarkGray);
        card.CornerRadius = 40;
        card.RaycastTarget = false;
        card.LayoutRect.AnchorMin = new Vector2(0, 0);
        card.LayoutRect.AnchorMax = new Vector2(1, 0);
        card.LayoutRect.Pivot = new Vector2(0.5f, 0);
        // With the anchors on the bottom edge, the offsets are the card's lower and upper edges:
        // it starts 40 above the tab bar and is 156 high, with the page margin on both sides.
        card.LayoutRect.OffsetMin = new Vector2(HomeScene.Margin, HomeScene.BarHeight + 40);
        card.LayoutRect.OffsetMax = new Vector2(-HomeScene.Margin, HomeScene.BarHeight + 40 + 156);
        var text = UIFactory.CreateText(card.Node, "Text", "", 32, KivoColors.White);
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.AutoSize = true;
        text.MinFontSize = 28;
        text.RaycastTarget = false;
        UIFactory.Stretch(text.LayoutRect, 40, 40, 16, 16);
        // Toast sits on the area and not on the card, so switching its holder off leaves the
        // component's own node active.
        var toast = area.Node.AddComponent<Toast>();
        toast.holder = card.Node;
        toast.text = text;
        return toast;
    }

    /// <summary>The rate-us popup on a canvas of its own over everything of "Home": a dimmed screen and a card that rises from the bottom.</summary>
    public static RateUsPopup BuildRateUs(SharedAssets assets)
    {
        var canvas = UIFactory.CreateCanvas("RateUs", PopupSortOrder);
        // The component lives on the canvas, above the popup node it is given at the end, so it
        // stays active while the popup is switched off.
        var rate = canvas.Node.AddComponent<RateUsPopup>();
        rate.onboardingDataSO = assets.OnboardingData;
        rate.catProfilesSO = assets.CatProfiles;
        rate.textureFallback = assets.LogoSprite.Picture;
        rate.storeWebAddress = assets.Settings.StoreWebAddress;
        rate.appIdentifier = assets.Settings.AppIdentifier;
        rate.inAppReviewAvailable = assets.Settings.InAppReviewAvailable;

        var popup = UIFactory.CreateRect(canvas.Node, "PopupRate");
        UIFactory.Stretch(popup);
        var dim = UIFactory.CreateImage(popup.Node, "Dim", new SKColor(0, 0, 0, 110));
        UIFactory.Stretch(dim.LayoutRect, 0, 0, -ScreenExtension.ReferenceHeight, 0); // reaches up while the popup rises
        // A press outside the card closes the popup. Scale 1 and a white tint keep the whole
        // dimmed screen from shrinking or changing colour under the finger.
        var closeOnDim = dim.Node.AddComponent<Button>();
        closeOnDim.PressedScale = 1f;
        closeOnDim.PressedTint = SKColors.White;
        closeOnDim.OnClick.AddListener(rate.ButtonClose);
        popup.Node.AddComponent<PopupAnimator>();
        popup.Node.AddComponent<PopupBannerHide>().adViewRequesterSO = assets.AdViewRequester;

        var card = popup.Node.CreateChild("Card");
        var cardRect = card.AddComponent<LayoutRect>();
        cardRect.AnchorMin = new Vector2(0, 0);
        cardRect.AnchorMax = new Vector2(1, 0);
        cardRect.Pivot = new Vector2(0.5f, 0);
        // The card's lower corners stand below the screen's edge.
        cardRect.OffsetMin = new Vector2(0, -60);
        // The card is 1100 high with 1040 in view. The lowest row ends 984 below the card's top,
        // which leaves 56 above the screen's edge; a row added below it needs a higher value here.
        cardRect.OffsetMax = new Vector2(0, 1040);
        card.AddComponent<CardSurface>().Color = KivoColors.White;
        card.AddComponent<Image>().Color = SKColors.Transparent; // a press on the card stays on it

        var photo = UIFactory.CreateImage(card, "PhotoRing", KivoColors.LightOrange);
        // The radius is half of the ring's 304 width, which makes it a circle; the 280 photo
        // centred in it leaves an orange band 12 wide all round.
        photo.CornerRadius = CatPhotoSize / 2 + 12;
        photo.RaycastTarget = false;
        UIFactory.Place(photo.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(CatPhotoSize + 24, CatPhotoSize + 24), new Vector2(0.5f, 1));
        // The logo fills the circle from the start, and RateUsPopup gets this same graphic as
        // imageCat.
        var picture = HomeScene.Picture(photo.Node, "Photo", assets.LogoSprite, cover: true, cornerRadius: CatPhotoSize / 2);
        UIFactory.Place(picture.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CatPhotoSize, CatPhotoSize), new Vector2(0.5f, 0.5f));
        rate.imageCat = picture;

        var title = Line(card, "Title", 52, KivoColors.DarkGray, bold: true, top: 392, height: 150);
        // The rows are placed by fixed numbers from the card's top: the ring ends at 368, the
        // title takes 392 to 542 and the subtitle 552 to 682. Changing one height means checking
        // the rows after it.
        var subtitle = Line(card, "Subtitle", 36, KivoColors.MediumGrayPurple, bold: false, top: 552, height: 130);
        // Both texts are made empty and get no localized key here, unlike the button labels, so
        // their words are left to RateUsPopup.
        rate.textTitle = title;
        rate.textSubtitle = subtitle;

        var rateFace = UIFactory.CreateImage(card, "RateButton", KivoColors.LightOrange);
        rateFace.CornerRadius = 28;
        // The next row starts at 864, so SettingsPage.ButtonHeight has to stay within 152 or the
        // two buttons overlap.
        Hang(rateFace.LayoutRect, 712, SettingsPage.ButtonHeight);
        var rateButton = rateFace.Node.AddComponent<Button>();
        rateButton.PressedScale = 0.97f;
        rateButton.OnClick.AddListener(rate.ButtonRateUs);
        var rateLabel = UIFactory.CreateText(rateFace.Node, "Label", "", 40, KivoColors.DarkGray);
        Centred(rateLabel, bold: true);
        LocalizedText.Bind(rateLabel, Table, "rate_button");

        // The transparent image draws nothing but gives the text button an area to press, 120 high
        // and as wide as the rows above.
        var laterFace = UIFactory.CreateImage(card, "LaterButton", SKColors.Transparent);
        Hang(laterFace.LayoutRect, 864, 120);
        var later = laterFace.Node.AddComponent<Button>();
        later.PressedScale = 0.95f;
        later.OnClick.AddListener(rate.ButtonClose);
        var laterLabel = UIFactory.CreateText(laterFace.Node, "Label", "", 36, KivoColors.BrightBlue);
        Centred(laterLabel, bold: true);
        LocalizedText.Bind(laterLabel, Table, "rate_later");

        rate.popupRate = popup.Node;
        // Switched off only after everything is built and wired, so the popup stays hidden until
        // its node is switched on.
        popup.Node.SetActive(false);
        return rate;
    }

    /// <summary>
    /// A centred text row that may wrap; its height is fixed, so longer translations are fitted by
    /// reducing the font, down to 28.
    /// </summary>
    static Text Line(Node card, string name, float size, SKColor colour, bool bold, float top, float height)
    {
        var text = UIFactory.CreateText(card, name, "", size, colour);
        text.Bold = bold;
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.AutoSize = true;
        text.MinFontSize = 28;
        text.LineSpacing = 1.2f;
        text.RaycastTarget = false;
        Hang(text.LayoutRect, top, height);
        return text;
    }

    /// <summary>
    /// For button labels: one line without wrapping, filling the button except for 24 at each side,
    /// with the font reduced to 28 at the least.
    /// </summary>
    static void Centred(Text text, bool bold)
    {
        text.Bold = bold;
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.Wrap = false;
        text.AutoSize = true;
        text.MinFontSize = 28;
        text.RaycastTarget = false;
        UIFactory.Stretch(text.LayoutRect, 24, 24, 0, 0);
    }

    /// <summary>Hung from the card's top edge at the page margins, top-down in units.</summary>
    static void Hang(LayoutRect rect, float top, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // Offsets count upwards from the card's top edge, so distances down are negated: top 392
        // with height 150 gives a lower edge at -542 and an upper edge at -392.
        rect.OffsetMin = new Vector2(HomeScene.Margin, -(top + height));
        rect.OffsetMax = new Vector2(-HomeScene.Margin, -top);
    }
}
