using System.Numerics;
using Kivo.App.ads;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// The advertising part of the shell: the ad controllers, the banner's layer above the screens,
/// and the layer of full-screen ads, consent forms and the ads' popups above everything else.
/// </summary>
public static class AdsShell
{
    /// <summary>The banner draws above the screens and under the loading overlay.</summary>
    public const int BannerSortOrder = 50;

    /// <summary>Full-screen ads and the consent form cover everything, the splash too.</summary>
    public const int AdsSortOrder = 300;

    const float Margin = 48f;
    const float ButtonHeight = 132f;

    static string Table => HouseAdArt.Table;

    public static void Build(SharedAssets assets)
    {
        var controllers = new Node("GoogleMobileAds");
        var surface = BuildSurface(out var noAds, out var errorPopup, out var errorText);
        BuildBanner(surface);

        var banner = controllers.AddComponent<BannerViewController>();
        banner.adUnitsIdentifiersSO = assets.AdUnitsIdentifiers;
        banner.adViewRequesterSO = assets.AdViewRequester;
        var interstitial = controllers.AddComponent<InterstitialViewController>();
        interstitial.adUnitsIdentifiersSO = assets.AdUnitsIdentifiers;
        var rewarded = controllers.AddComponent<RewardedAdController>();
        rewarded.adUnitsIdentifiersSO = assets.AdUnitsIdentifiers;
        rewarded.adViewRequesterSO = assets.AdViewRequester;
        rewarded.loadingRequesterSO = assets.LoadingRequester;
        rewarded.holderNoAds = noAds;
        var consent = controllers.AddComponent<GoogleMobileAdsConsentController>();
        consent.errorPopup = errorPopup;
        consent.errorText = errorText;
        consent.privacyOptionsSO = assets.PrivacyOptions;
        controllers.AddComponent<ATTrackingStatusRequester>();
        var ads = controllers.AddComponent<GoogleMobileAdsController>();
        ads.consentController = consent;
        ads.bannerViewController = banner;
        ads.interstitialViewController = interstitial;
        ads.rewardedAdController = rewarded;
        ads.adViewRequesterSO = assets.AdViewRequester;
        ads.privacyOptionsSO = assets.PrivacyOptions;
    }

    // ---- the banner ----

    static void BuildBanner(AdSurface surface)
    {
        var canvas = UIFactory.CreateCanvas("AdBanner", BannerSortOrder);
        var face = UIFactory.CreateImage(canvas.Node, "Banner", SKColors.White);
        var rect = face.LayoutRect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 160);
        rect.AnchoredPosition = Vector2.Zero;
        face.Node.AddComponent<Button>().PressedScale = 1f;

        var backdrop = UIFactory.CreateImage(face.Node, "Backdrop", SKColors.White);
        backdrop.RaycastTarget = false;
        UIFactory.Stretch(backdrop.LayoutRect);

        var picture = UIFactory.CreateImage(face.Node, "Picture", SKColors.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.LayoutRect.AnchorMin = new Vector2(0, 0);
        picture.LayoutRect.AnchorMax = new Vector2(0, 1);
        picture.LayoutRect.Pivot = new Vector2(0, 0.5f);
        picture.LayoutRect.OffsetMin = new Vector2(24, 8);
        picture.LayoutRect.OffsetMax = new Vector2(24 + 150, -8);

        var action = UIFactory.CreateImage(face.Node, "Action", KivoColors.LightOrange);
        action.CornerRadius = 36;
        action.RaycastTarget = false;
        action.LayoutRect.AnchorMin = new Vector2(1, 0.5f);
        action.LayoutRect.AnchorMax = new Vector2(1, 0.5f);
        action.LayoutRect.Pivot = new Vector2(1, 0.5f);
        action.LayoutRect.SizeDelta = new Vector2(230, 80);
        action.LayoutRect.AnchoredPosition = new Vector2(-32, 0);
        var actionLabel = Label(action.Node, "Label", 32, KivoColors.DarkGray, bold: true);
        actionLabel.Alignment = TextAlign.Center;
        actionLabel.Wrap = false;
        UIFactory.Stretch(actionLabel.LayoutRect, 12, 12, 0, 0);

        var title = Label(face.Node, "Title", 36, SKColors.White, bold: true);
        title.Wrap = false;
        title.LayoutRect.AnchorMin = new Vector2(0, 0.5f);
        title.LayoutRect.AnchorMax = new Vector2(1, 1);
        title.LayoutRect.OffsetMin = new Vector2(200, 0);
        title.LayoutRect.OffsetMax = new Vector2(-290, -10);
        title.VerticalAlignment = VerticalAlign.Bottom;
        var line = Label(face.Node, "Line", 28, SKColors.White.WithAlpha(220));
        // A long line wraps to a second, smaller line on a narrow screen rather than run under the action.
        line.MinFontSize = 20;
        line.Overflow = TextOverflow.Ellipsis;
        line.LayoutRect.AnchorMin = new Vector2(0, 0);
        line.LayoutRect.AnchorMax = new Vector2(1, 0.5f);
        line.LayoutRect.OffsetMin = new Vector2(200, 10);
        line.LayoutRect.OffsetMax = new Vector2(-290, 0);
        line.VerticalAlignment = VerticalAlign.Top;

        Badge(face.Node, new Vector2(8, -8), 0.8f);

        surface.banner = face.Node;
        surface.bannerRect = rect;
        surface.bannerBackdrop = backdrop;
        surface.bannerPicture = picture;
        surface.bannerTitle = title;
        surface.bannerLine = line;
        surface.bannerAction = actionLabel;
    }

    // ---- full-screen ads, forms and popups ----

    static AdSurface BuildSurface(out Node noAds, out Node errorPopup, out Text errorText)
    {
        var canvas = UIFactory.CreateCanvas("Ads", AdsSortOrder);
        var surface = canvas.Node.AddComponent<AdSurface>();
        BuildFullScreen(canvas.Node, surface);
        BuildConsentForm(canvas.Node, surface);
        BuildInspector(canvas.Node, surface);
        noAds = BuildNoAds(canvas.Node, surface);
        errorPopup = BuildConsentError(canvas.Node, surface, out errorText);
        return surface;
    }

    static void BuildFullScreen(Node parent, AdSurface surface)
    {
        var root = UIFactory.CreateImage(parent, "FullScreenAd", SKColors.Black); // takes every touch while shown
        UIFactory.Stretch(root.LayoutRect);
        var backdrop = UIFactory.CreateImage(root.Node, "Backdrop", SKColors.White);
        backdrop.RaycastTarget = false;
        UIFactory.Stretch(backdrop.LayoutRect);

        var glow = UIFactory.CreateImage(root.Node, "Glow", SKColors.White.WithAlpha(28));
        glow.CornerRadius = 330;
        glow.RaycastTarget = false;
        UIFactory.Place(glow.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(660, 660), new Vector2(0.5f, 0.5f));
        var picture = UIFactory.CreateImage(root.Node, "Picture", SKColors.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        UIFactory.Place(picture.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 260), new Vector2(580, 580), new Vector2(0.5f, 0.5f));

        var title = Label(root.Node, "Title", 72, SKColors.White, bold: true);
        title.Alignment = TextAlign.Center;
        title.Wrap = false;
        Across(title.LayoutRect, -170, 120);
        var line = Label(root.Node, "Line", 40, SKColors.White.WithAlpha(225));
        line.Alignment = TextAlign.Center;
        Across(line.LayoutRect, -300, 130);

        var action = UIFactory.CreateButton(root.Node, "Action", "", new Vector2(640, ButtonHeight), KivoColors.LightOrange, KivoColors.DarkGray, 40);
        UIFactory.Place(action.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, -500), new Vector2(640, ButtonHeight), new Vector2(0.5f, 0.5f));
        var actionLabel = action.Node.Find("Label")!.GetComponent<Text>()!;
        actionLabel.Bold = true;
        actionLabel.AutoSize = true;
        actionLabel.MinFontSize = 28;

        Badge(root.Node, new Vector2(Margin, -Margin), 1f);

        var close = UIFactory.CreateImage(root.Node, "CloseButton", SKColors.White.WithAlpha(235));
        close.CornerRadius = 60;
        UIFactory.Place(close.LayoutRect, new Vector2(1, 1), new Vector2(-Margin, -Margin), new Vector2(120, 120), new Vector2(1, 1));
        var closeButton = close.Node.AddComponent<Button>();
        var cross = close.Node.CreateChild("Cross").AddComponent<CloseGlyph>();
        cross.Color = KivoColors.DarkGray;
        UIFactory.Place(cross.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), new Vector2(0.5f, 0.5f));

        var countdown = UIFactory.CreateImage(root.Node, "Countdown", SKColors.Black.WithAlpha(90));
        countdown.CornerRadius = 60;
        countdown.RaycastTarget = false;
        UIFactory.Place(countdown.LayoutRect, new Vector2(1, 1), new Vector2(-Margin, -Margin), new Vector2(120, 120), new Vector2(1, 1));
        var ring = UIFactory.CreateImage(countdown.Node, "Ring", SKColors.White);
        ring.CornerRadius = 52;
        ring.BorderWidth = 8;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        ring.RaycastTarget = false;
        UIFactory.Place(ring.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104), new Vector2(0.5f, 0.5f));
        var seconds = UIFactory.CreateText(countdown.Node, "Seconds", "", 44, SKColors.White);
        seconds.Bold = true;
        seconds.Alignment = TextAlign.Center;
        seconds.VerticalAlignment = VerticalAlign.Middle;
        seconds.RaycastTarget = false;
        UIFactory.Stretch(seconds.LayoutRect);

        var pill = UIFactory.CreateImage(root.Node, "RewardPill", SKColors.Black.WithAlpha(120));
        pill.CornerRadius = 48;
        pill.RaycastTarget = false;
        UIFactory.Place(pill.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -Margin - 130), new Vector2(600, 110), new Vector2(0.5f, 1));
        var rewardText = Label(pill.Node, "Text", 36, SKColors.White, bold: true);
        rewardText.Alignment = TextAlign.Center;
        rewardText.Wrap = false;
        UIFactory.Stretch(rewardText.LayoutRect, 32, 32, 10, 26);
        var track = UIFactory.CreateImage(pill.Node, "Track", SKColors.White.WithAlpha(60));
        track.CornerRadius = 5;
        track.RaycastTarget = false;
        TrackAtBottom(track.LayoutRect);
        var progress = UIFactory.CreateImage(pill.Node, "Progress", KivoColors.LightOrange);
        progress.CornerRadius = 5;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.RaycastTarget = false;
        TrackAtBottom(progress.LayoutRect);

        surface.fullScreen = root.Node;
        surface.fullBackdrop = backdrop;
        surface.fullPicture = picture;
        surface.fullTitle = title;
        surface.fullLine = line;
        surface.fullAction = action;
        surface.fullActionLabel = actionLabel;
        surface.closeButton = closeButton;
        surface.countdown = countdown.Node;
        surface.countdownRing = ring;
        surface.countdownText = seconds;
        surface.rewardPill = pill.Node;
        surface.rewardText = rewardText;
        surface.rewardProgress = progress;
    }

    static void TrackAtBottom(LayoutRect rect)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.OffsetMin = new Vector2(48, 14);
        rect.OffsetMax = new Vector2(-48, 24);
    }

    static void BuildConsentForm(Node parent, AdSurface surface)
    {
        var (shade, card) = Card(parent, "ConsentForm", surface.consentHeight, surface);
        var logo = UIFactory.CreateImage(card.Node, "Logo", SKColors.White);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        logo.Sprite = HouseAdArt.PictureOf(HouseAdArt.Blog);
        UIFactory.Place(logo.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(170, 170), new Vector2(0.5f, 1));

        var title = Label(card.Node, "Title", 56, KivoColors.DarkGray, bold: true);
        title.Alignment = TextAlign.Center;
        title.Wrap = false;
        Top(title.LayoutRect, -220, 90);
        // The body takes what the title above and the choice and buttons below leave.
        var body = Label(card.Node, "Body", 34, KivoColors.DarkGray);
        body.LineSpacing = 1.1f;
        body.VerticalAlignment = VerticalAlign.Top;
        body.LayoutRect.AnchorMin = Vector2.Zero;
        body.LayoutRect.AnchorMax = Vector2.One;
        body.LayoutRect.OffsetMin = new Vector2(Margin, BottomOf(2) + 80 + 16);
        body.LayoutRect.OffsetMax = new Vector2(-Margin, -330);
        var choice = Label(card.Node, "Choice", 32, KivoColors.MediumGrayPurple, bold: true);
        choice.Alignment = TextAlign.Center;
        Bottom(choice.LayoutRect, BottomOf(2), 80);

        var accept = CardButton(card.Node, "Accept", "consent_accept", KivoColors.LightOrange, BottomOf(1));
        var refuse = CardButton(card.Node, "Refuse", "consent_refuse", KivoColors.PaleBlue, BottomOf(0));
        var close = CloseCorner(card.Node);

        surface.consentForm = shade;
        surface.consentCard = card;
        surface.consentTitle = title;
        surface.consentBody = body;
        surface.consentChoice = choice;
        surface.acceptButton = accept;
        surface.refuseButton = refuse;
        surface.formCloseButton = close;
    }

    /// <summary>The distance from a card's bottom edge of its button row (0 the lowest).</summary>
    static float BottomOf(int row) => Margin + row * (ButtonHeight + 24);

    static void BuildInspector(Node parent, AdSurface surface)
    {
        var (shade, card) = Card(parent, "AdInspector", 1000, surface);
        var title = Label(card.Node, "Title", 56, KivoColors.DarkGray, bold: true);
        title.Alignment = TextAlign.Center;
        title.Wrap = false;
        Top(title.LayoutRect, -48, 90);
        LocalizedText.Bind(title, Table, "inspector_title");
        var lines = Label(card.Node, "Lines", 30, KivoColors.DarkGray);
        lines.LineSpacing = 1.2f;
        Top(lines.LayoutRect, -170, 620);
        var close = CardButton(card.Node, "Close", "privacy_close", KivoColors.PaleBlue);
        close.OnClick.AddListener(surface.CloseInspector);
        surface.inspector = shade;
        surface.inspectorText = lines;
    }

    static Node BuildNoAds(Node parent, AdSurface surface)
    {
        var (shade, card) = Card(parent, "NoAdsPanel", 820, surface);
        var picture = UIFactory.CreateImage(card.Node, "Picture", SKColors.White);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.Sprite = HouseAdArt.PictureOf(HouseAdArt.Calm);
        UIFactory.Place(picture.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(190, 190), new Vector2(0.5f, 1));
        var title = Label(card.Node, "Title", 52, KivoColors.DarkGray, bold: true);
        title.Alignment = TextAlign.Center;
        title.Wrap = false;
        Top(title.LayoutRect, -240, 90);
        LocalizedText.Bind(title, Table, "noads_title");
        var body = Label(card.Node, "Body", 36, KivoColors.MediumGrayPurple);
        body.Alignment = TextAlign.Center;
        Top(body.LayoutRect, -350, 230);
        LocalizedText.Bind(body, Table, "noads_body");
        var ok = CardButton(card.Node, "Ok", "popup_ok", KivoColors.LightOrange);
        ok.OnClick.AddListener(() => shade.SetActive(false));
        shade.SetActive(false);
        return shade;
    }

    static Node BuildConsentError(Node parent, AdSurface surface, out Text errorText)
    {
        var (shade, card) = Card(parent, "ConsentErrorPopup", 760, surface);
        var title = Label(card.Node, "Title", 48, KivoColors.DarkGray, bold: true);
        title.Alignment = TextAlign.Center;
        title.Wrap = false;
        Top(title.LayoutRect, -48, 90);
        LocalizedText.Bind(title, Table, "consent_error_title");
        var lead = Label(card.Node, "Lead", 36, KivoColors.DarkGray);
        lead.Alignment = TextAlign.Center;
        Top(lead.LayoutRect, -160, 170);
        LocalizedText.Bind(lead, Table, "consent_error_body");
        errorText = Label(card.Node, "ErrorText", 30, KivoColors.MediumGrayPurple);
        errorText.Alignment = TextAlign.Center;
        Top(errorText.LayoutRect, -345, 150);
        var ok = CardButton(card.Node, "Ok", "popup_ok", KivoColors.LightOrange);
        ok.OnClick.AddListener(() => shade.SetActive(false));
        shade.SetActive(false);
        return shade;
    }

    // ---- pieces ----

    /// <summary>A dimmed screen that takes every touch, with a white card in the middle, as wide as the screen allows.</summary>
    static (Node Shade, LayoutRect Card) Card(Node parent, string name, float height, AdSurface surface)
    {
        var shade = UIFactory.CreateImage(parent, name, AdSurface.Shade);
        UIFactory.Stretch(shade.LayoutRect);
        var card = UIFactory.CreateImage(shade.Node, "Card", KivoColors.White);
        card.CornerRadius = 40;
        UIFactory.Place(card.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, height), new Vector2(0.5f, 0.5f));
        surface.cards.Add(card.LayoutRect);
        return (shade.Node, card.LayoutRect);
    }

    /// <summary>A full-width button of a card, at a distance from the card's bottom edge.</summary>
    static Button CardButton(Node card, string name, string key, SKColor color, float bottom = Margin)
    {
        var button = UIFactory.CreateButton(card, name, "", new Vector2(100, ButtonHeight), color, KivoColors.DarkGray, 40);
        button.PressedScale = 0.96f;
        Bottom(button.LayoutRect, bottom, ButtonHeight);
        var label = button.Node.Find("Label")!.GetComponent<Text>()!;
        label.Bold = true;
        label.AutoSize = true;
        label.MinFontSize = 28;
        LocalizedText.Bind(label, Table, key);
        return button;
    }

    /// <summary>The close mark at a card's top right corner, with a touch area of 120 units.</summary>
    static Button CloseCorner(Node card)
    {
        var area = UIFactory.CreateImage(card, "Close", SKColors.Transparent);
        UIFactory.Place(area.LayoutRect, new Vector2(1, 1), new Vector2(-12, -12), new Vector2(120, 120), new Vector2(1, 1));
        var button = area.Node.AddComponent<Button>();
        var cross = area.Node.CreateChild("Cross").AddComponent<CloseGlyph>();
        cross.Color = KivoColors.MediumGrayPurple;
        cross.strokeWidth = 6;
        UIFactory.Place(cross.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        return button;
    }

    /// <summary>The small "Ad" mark every ad carries, as wide as its word in the language shown.</summary>
    static void Badge(Node parent, Vector2 corner, float scale)
    {
        var badge = UIFactory.CreateImage(parent, "Badge", KivoColors.LightOrange);
        badge.CornerRadius = 14 * scale;
        badge.RaycastTarget = false;
        UIFactory.Place(badge.LayoutRect, new Vector2(0, 1), corner, new Vector2(96, 56) * scale, new Vector2(0, 1));
        var row = badge.Node.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(16 * scale, 16 * scale, 0, 0);
        row.ChildAlignment = ChildAlignment.MiddleCenter;
        row.ChildForceExpandWidth = false;
        badge.Node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var text = UIFactory.CreateText(badge.Node, "Text", "", 30 * scale, KivoColors.DarkGray);
        text.Bold = true;
        text.Wrap = false;
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.RaycastTarget = false;
        LocalizedText.Bind(text, Table, "ad_badge");
    }

    static Text Label(Node parent, string name, float size, SKColor color, bool bold = false)
    {
        var text = UIFactory.CreateText(parent, name, "", size, color);
        text.Bold = bold;
        text.AutoSize = true;
        text.MinFontSize = Math.Max(22, size * 0.6f);
        text.VerticalAlignment = VerticalAlign.Middle;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Spans the card's width less its padding, at a distance from its top edge.</summary>
    static void Top(LayoutRect rect, float top, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(Margin, top - height);
        rect.OffsetMax = new Vector2(-Margin, top);
    }

    /// <summary>Spans the card's width less its padding, at a distance from its bottom edge.</summary>
    static void Bottom(LayoutRect rect, float bottom, float height)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.OffsetMin = new Vector2(Margin, bottom);
        rect.OffsetMax = new Vector2(-Margin, bottom + height);
    }

    /// <summary>Spans the screen's width less the margins, centred at a height from the middle.</summary>
    static void Across(LayoutRect rect, float centreY, float height)
    {
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = new Vector2(Margin, centreY - height / 2);
        rect.OffsetMax = new Vector2(-Margin, centreY + height / 2);
    }
}
