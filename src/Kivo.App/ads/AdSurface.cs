using System.Globalization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>
/// Draws what the ad service shows: the banner at the top, full-screen interstitials with their
/// close button after a few seconds, rewarded ads that count down to their reward, the consent
/// and privacy options forms and the ad inspector. It reports what the user does back to the
/// service's presentations, and a house ad's action opens what the ad advertises. It follows the
/// stage: nothing of it is drawn over a live round, calm mode or the demo (what was asked for
/// meanwhile waits, its countdown too), and while it covers the screen it holds the stage's ad cover.
/// Counted on real time, so a paused game does not stop an ad.
/// </summary>
public sealed class AdSurface : Component, IAdPresenter
{
    /// <summary>The channel whose stage decides what may be drawn, and where house ads open what they advertise.</summary>
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;

    /// <summary>Everything of the surface but the banner: the full-screen ad, the forms and the popups.</summary>
    [Required] public Node modals = null!;

    // ---- the banner ----
    [Required] public Node banner = null!;
    [Required] public LayoutRect bannerRect = null!;
    [Required] public Image bannerBackdrop = null!;
    [Required] public Image bannerPicture = null!;
    [Required] public Text bannerTitle = null!;
    [Required] public Text bannerLine = null!;
    [Required] public Text bannerAction = null!;

    // ---- the full-screen ad ----
    [Required] public Node fullScreen = null!;
    [Required] public Image fullBackdrop = null!;
    [Required] public Image fullPicture = null!;
    [Required] public Text fullTitle = null!;
    [Required] public Text fullLine = null!;
    [Required] public Button fullAction = null!;
    [Required] public Text fullActionLabel = null!;
    [Required] public Button closeButton = null!;
    [Required] public Node countdown = null!;
    [Required] public Image countdownRing = null!;
    [Required] public Text countdownText = null!;
    [Required] public Node rewardPill = null!;
    [Required] public Text rewardText = null!;
    [Required] public Image rewardProgress = null!;

    // ---- the consent and privacy options forms ----
    [Required] public Node consentForm = null!;
    [Required] public LayoutRect consentCard = null!;
    [Required] public Text consentTitle = null!;
    [Required] public Text consentBody = null!;
    [Required] public Text consentChoice = null!;
    [Required] public Button acceptButton = null!;
    [Required] public Button refuseButton = null!;
    [Required] public Button formCloseButton = null!;

    // ---- the ad inspector ----
    [Required] public Node inspector = null!;
    [Required] public Text inspectorText = null!;

    /// <summary>The consent form's card as built; shown, it is as tall as its text needs (within the screen).</summary>
    public float consentHeight = 1180f;

    /// <summary>Cards kept at most this wide, and at least a margin narrower than the screen.</summary>
    public List<LayoutRect> cards = [];
    public float cardMaxWidth = 900f;
    public float cardSideMargin = 48f;

    BannerView? shownBanner;
    FullScreenPresentation? presentation;
    // When the full-screen ad was first drawn; none while it waits for the live screen to go.
    double? shownAt;
    ConsentFormPresentation? form;
    AdInspectorPresentation? inspected;
    int lastSecondShown = -1;
    bool lastRewardGranted;

    LocalAds? Ads => AppRun.Of(Engine).Ads;

    ScreenStage Stage => adViewRequesterSO.Stage;

    /// <summary>The full-screen ad on the screen, if any.</summary>
    public FullScreenPresentation? Presentation => presentation;

    /// <summary>The consent or privacy options form on the screen, if any.</summary>
    public ConsentFormPresentation? Form => form;

    double Now => Engine.Clock.RealTimeSinceStart;

    protected override void OnCreated()
    {
        if (Ads is { } ads) ads.Presenter = this;
        banner.SetActive(false);
        fullScreen.SetActive(false);
        consentForm.SetActive(false);
        inspector.SetActive(false);
        banner.GetComponent<Button>()!.OnClick.AddListener(OnBannerClicked);
        closeButton.OnClick.AddListener(() => presentation?.Close());
        fullAction.OnClick.AddListener(OnFullScreenAction);
        acceptButton.OnClick.AddListener(() => form?.Accept());
        refuseButton.OnClick.AddListener(() => form?.Refuse());
        formCloseButton.OnClick.AddListener(() => form?.Close());
        Stage.Changed += OnStageChanged;
        OnStageChanged();
    }

    protected override void OnDestroyed()
    {
        Stage.Changed -= OnStageChanged;
        Stage.Release(StageRole.AdCover, this);
        if (Ads is { } ads && ads.Presenter == this) ads.Presenter = null;
    }

    // ---- the stage ----

    /// <summary>True while the full-screen ad, a form or a popup of the surface is drawn.</summary>
    public bool IsCovering => modals.ActiveSelf && modals.Children.Any(child => child.ActiveSelf);

    void OnStageChanged()
    {
        var may = Stage.MayShowAds;
        if (modals.ActiveSelf != may) modals.SetActive(may);
        // An ad that waited for the live screen to go starts its countdown when it is first seen.
        if (may && presentation is { IsEnded: false } && shownAt is null)
        {
            shownAt = Now;
            lastSecondShown = -1;
            UpdateFullScreen();
        }
        RefreshBanner();
        UpdateCover();
    }

    void UpdateCover() => Stage.Set(StageRole.AdCover, this, IsCovering);

    // ---- IAdPresenter ----

    public void BannerChanged(BannerView changed)
    {
        ArgumentNullException.ThrowIfNull(changed);
        if (changed.IsDestroyed)
        {
            if (shownBanner == changed) shownBanner = null;
        }
        else
        {
            shownBanner = changed;
        }
        RefreshBanner();
    }

    public void PresentFullScreen(FullScreenPresentation shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        presentation = shown;
        shownAt = Stage.MayShowAds ? Now : null;
        lastSecondShown = -1;
        lastRewardGranted = false;
        shown.Ended += () =>
        {
            if (presentation != shown) return;
            presentation = null;
            fullScreen.SetActive(false);
            UpdateCover();
        };
        var look = HouseAdArt.LookOf(shown.Creative);
        fullBackdrop.Sprite = HouseAdArt.BackdropOf(shown.Creative);
        fullPicture.Sprite = HouseAdArt.PictureOf(shown.Creative);
        Say(fullTitle, look.TitleTable, look.TitleKey);
        Say(fullLine, HouseAdArt.Table, look.LineKey);
        Say(fullActionLabel, HouseAdArt.Table, look.ActionKey);
        rewardPill.SetActive(shown.Format == AdFormat.Rewarded);
        fullScreen.SetActive(true);
        UpdateFullScreen();
        UpdateCover();
    }

    public void PresentConsentForm(ConsentFormPresentation shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        form = shown;
        var privacy = shown.Kind == ConsentFormKind.PrivacyOptions;
        Say(consentTitle, HouseAdArt.Table, privacy ? "privacy_title" : "consent_title");
        Say(consentBody, HouseAdArt.Table, privacy ? "privacy_body" : "consent_body");
        consentChoice.Node.SetActive(privacy);
        if (privacy)
            Say(consentChoice, HouseAdArt.Table, shown.CurrentChoice switch
            {
                ConsentChoice.Granted => "privacy_granted",
                ConsentChoice.Denied => "privacy_denied",
                _ => "privacy_none",
            });
        formCloseButton.Node.SetActive(privacy);
        // Only the privacy options show the current choice above the buttons; the body ends where they begin.
        consentBody.LayoutRect.OffsetMin = consentBody.LayoutRect.OffsetMin with { Y = ConsentFormView.BodyBottom(privacy) };
        consentForm.SetActive(true);
        FitCards();
        UpdateCover();
    }

    public void PresentAdInspector(AdInspectorPresentation shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        inspected = shown;
        inspectorText.Value = InspectorLines(shown);
        inspector.SetActive(true);
        UpdateCover();
    }

    /// <summary>Closes the ad inspector.</summary>
    public void CloseInspector()
    {
        inspector.SetActive(false);
        var closing = inspected;
        inspected = null;
        closing?.Close();
        UpdateCover();
    }

    // ---- per frame ----

    protected override void OnUpdate()
    {
        if (form is { IsAnswered: true })
        {
            form = null;
            consentForm.SetActive(false);
            UpdateCover();
        }
        if (presentation is { IsEnded: false }) UpdateFullScreen();
    }

    protected override void OnLateUpdate()
    {
        FitCards();
        if (shownBanner is not null) PlaceBanner();
        // The consent controller and the rewarded controller show their popups themselves.
        UpdateCover();
    }

    void UpdateFullScreen()
    {
        var shown = presentation!;
        if (shownAt is not { } since) return;
        var elapsed = Now - since;
        var rewarded = shown.Format == AdFormat.Rewarded;
        if (rewarded && !shown.IsRewardGranted && elapsed >= shown.RewardCountdown.TotalSeconds) shown.GrantReward();

        var closeAfter = shown.CloseButtonDelay.TotalSeconds;
        var canClose = elapsed >= closeAfter;
        closeButton.Node.SetActive(canClose);
        // The action waits for the countdown (a rewarded ad's for its reward): an early press would end the ad.
        fullAction.Interactable = rewarded ? shown.IsRewardGranted : canClose;
        countdown.SetActive(!canClose);
        if (!canClose)
        {
            var left = (int)Math.Ceiling(closeAfter - elapsed);
            countdownRing.FillAmount = (float)(1 - elapsed / closeAfter);
            if (left != lastSecondShown) countdownText.Value = left.ToString(CultureInfo.InvariantCulture);
            lastSecondShown = left;
        }
        if (!rewarded) return;

        var total = shown.RewardCountdown.TotalSeconds;
        rewardProgress.FillAmount = total <= 0 ? 1f : (float)Math.Clamp(elapsed / total, 0, 1);
        if (shown.IsRewardGranted)
        {
            if (!lastRewardGranted)
            {
                Say(rewardText, HouseAdArt.Table, "ad_reward_earned");
                Say(fullActionLabel, HouseAdArt.Table, "ad_continue");
            }
            lastRewardGranted = true;
            return;
        }
        var secondsLeft = Math.Max(1, (int)Math.Ceiling(total - elapsed));
        if (secondsLeft != lastSecondShown || rewardText is { Value.Length: 0 }) Say(rewardText, HouseAdArt.Table, "ad_reward_in", secondsLeft);
        lastSecondShown = secondsLeft;
    }

    /// <summary>
    /// The action button, once its countdown has run: an interstitial's counts a click, ends the ad and
    /// opens what it advertises; a rewarded ad's continues once it has paid out (its reward opens the game).
    /// </summary>
    void OnFullScreenAction()
    {
        if (presentation is not { IsEnded: false } shown || !fullAction.Interactable) return;
        shown.Click();
        var interstitial = shown.Format == AdFormat.Interstitial;
        shown.Close();
        if (interstitial) adViewRequesterSO.RiseHouseAdOpened(HouseAdArt.TargetOf(shown.Creative));
    }

    /// <summary>A tap on the banner counts its click and opens what it advertises.</summary>
    void OnBannerClicked()
    {
        if (shownBanner is not { IsLoaded: true, IsDestroyed: false } shown || !banner.ActiveInHierarchy) return;
        shown.Click();
        adViewRequesterSO.RiseHouseAdOpened(HouseAdArt.TargetOf(shown.Creative ?? ""));
    }

    void RefreshBanner()
    {
        // The controller hides the banner when the stage says so; the surface never draws it against the stage either.
        var visible = shownBanner is { IsVisible: true, IsLoaded: true, IsDestroyed: false } && Stage.IsBannerAllowed;
        if (visible)
        {
            var creative = shownBanner!.Creative ?? "";
            var look = HouseAdArt.LookOf(creative);
            bannerBackdrop.Sprite = HouseAdArt.BackdropOf(creative);
            bannerPicture.Sprite = HouseAdArt.PictureOf(creative);
            Say(bannerTitle, look.TitleTable, look.TitleKey);
            Say(bannerLine, HouseAdArt.Table, look.LineKey);
            Say(bannerAction, HouseAdArt.Table, look.ActionKey);
            PlaceBanner();
        }
        banner.SetActive(visible);
    }

    /// <summary>The banner's pixels as units of the canvas, which scales by height.</summary>
    void PlaceBanner()
    {
        if (shownBanner is null || Engine.Screen.Height <= 0) return;
        var units = shownBanner.GetHeightInPixels() * Canvas.ReferenceHeight / Engine.Screen.Height;
        if (Math.Abs(bannerRect.SizeDelta.Y - units) > 0.01f) bannerRect.SizeDelta = bannerRect.SizeDelta with { Y = units };
        banner.GetComponent<AdBannerLayout>()?.Arrange();
    }

    void FitCards()
    {
        var screen = Engine.Screen;
        if (screen.Height <= 0) return;
        var canvasWidth = screen.Width * Canvas.ReferenceHeight / screen.Height;
        var width = Math.Min(cardMaxWidth, canvasWidth - 2 * cardSideMargin);
        foreach (var card in cards)
            if (Math.Abs(card.SizeDelta.X - width) > 0.01f) card.SizeDelta = card.SizeDelta with { X = width };
        if (form is not null) FitConsentCard(width);
    }

    /// <summary>The form's card is as tall as its title, its text at full size and its buttons, and no taller than the screen.</summary>
    void FitConsentCard(float width)
    {
        var body = consentBody;
        var text = TextEngine.Layout(body.Value, body.FontSize, width - 2 * ScreenKit.Margin, body.Bold, body.LineSpacing);
        var privacy = form!.Kind == ConsentFormKind.PrivacyOptions;
        var needed = ConsentFormView.BodyTop + text.Height + ConsentFormView.BodyRoom + ConsentFormView.BodyBottom(privacy);
        var height = Math.Min(needed, Canvas.ReferenceHeight - 2 * cardSideMargin);
        if (Math.Abs(consentCard.SizeDelta.Y - height) > 0.5f) consentCard.SizeDelta = consentCard.SizeDelta with { Y = height };
    }

    static string InspectorLines(AdInspectorPresentation shown)
    {
        var lines = new List<string>();
        if (shown.Adapters.Count == 0) lines.Add(Localizer.Current.GetString(HouseAdArt.Table, "inspector_not_started"));
        foreach (var (name, status) in shown.Adapters)
            lines.Add(name + ": " + Localizer.Current.GetString(HouseAdArt.Table, status.InitializationState == AdapterState.Ready ? "inspector_ready" : "inspector_not_ready"));
        foreach (var format in Enum.GetValues<AdFormat>())
            lines.Add(format + ": " + Localizer.Current.GetString(HouseAdArt.Table, "inspector_loads", shown.Loads.Count(l => l.Format == format)));
        return string.Join("\n", lines);
    }

    /// <summary>Points a text at a string-table entry that follows the selected language.</summary>
    static void Say(Text text, string table, string key, params object[] arguments)
    {
        var binding = LocalizedText.Bind(text, table, key);
        binding.arguments = arguments;
        binding.Refresh();
    }
}
