using System.Globalization;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>
/// Draws what the ad service shows: the banner at the top, full-screen interstitials with their
/// close button after a few seconds, rewarded ads that count down to their reward, the consent
/// and privacy options forms and the ad inspector. It reports what the user does back to the
/// service's presentations. Counted on real time, so a paused game does not stop an ad.
/// </summary>
public sealed class AdSurface : Component, IAdPresenter
{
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

    /// <summary>The consent form's card is shorter than the privacy options', which show the current choice.</summary>
    public float consentHeight = 1180f;
    public float privacyHeight = 1200f;

    /// <summary>Cards kept at most this wide, and at least a margin narrower than the screen.</summary>
    public List<LayoutRect> cards = [];
    public float cardMaxWidth = 900f;
    public float cardSideMargin = 48f;

    BannerView? shownBanner;
    FullScreenPresentation? presentation;
    double shownAt;
    ConsentFormPresentation? form;
    AdInspectorPresentation? inspected;
    int lastSecondShown = -1;
    bool lastRewardGranted;

    LocalAds? Ads => AppRun.Of(Engine).Ads;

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
        banner.GetComponent<Button>()!.OnClick.AddListener(() => shownBanner?.Click());
        closeButton.OnClick.AddListener(() => presentation?.Close());
        fullAction.OnClick.AddListener(OnFullScreenAction);
        acceptButton.OnClick.AddListener(() => form?.Accept());
        refuseButton.OnClick.AddListener(() => form?.Refuse());
        formCloseButton.OnClick.AddListener(() => form?.Close());
    }

    protected override void OnDestroyed()
    {
        if (Ads is { } ads && ads.Presenter == this) ads.Presenter = null;
    }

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
        shownAt = Now;
        lastSecondShown = -1;
        lastRewardGranted = false;
        shown.Ended += () =>
        {
            if (presentation != shown) return;
            presentation = null;
            fullScreen.SetActive(false);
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
        consentCard.SizeDelta = consentCard.SizeDelta with { Y = privacy ? privacyHeight : consentHeight };
        consentForm.SetActive(true);
    }

    public void PresentAdInspector(AdInspectorPresentation shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        inspected = shown;
        inspectorText.Value = InspectorLines(shown);
        inspector.SetActive(true);
    }

    /// <summary>Closes the ad inspector.</summary>
    public void CloseInspector()
    {
        inspector.SetActive(false);
        var closing = inspected;
        inspected = null;
        closing?.Close();
    }

    // ---- per frame ----

    protected override void OnUpdate()
    {
        if (form is { IsAnswered: true })
        {
            form = null;
            consentForm.SetActive(false);
        }
        if (presentation is { IsEnded: false }) UpdateFullScreen();
    }

    protected override void OnLateUpdate()
    {
        FitCards();
        if (shownBanner is not null) PlaceBanner();
    }

    void UpdateFullScreen()
    {
        var shown = presentation!;
        var elapsed = Now - shownAt;
        var rewarded = shown.Format == AdFormat.Rewarded;
        if (rewarded && !shown.IsRewardGranted && elapsed >= shown.RewardCountdown.TotalSeconds) shown.GrantReward();

        var closeAfter = shown.CloseButtonDelay.TotalSeconds;
        var canClose = elapsed >= closeAfter;
        closeButton.Node.SetActive(canClose);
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

    /// <summary>The action button: an interstitial's takes the user on (and ends the ad); a rewarded ad's continues once it has paid out.</summary>
    void OnFullScreenAction()
    {
        if (presentation is not { } shown) return;
        shown.Click();
        if (shown.Format == AdFormat.Interstitial || shown.IsRewardGranted) shown.Close();
    }

    void RefreshBanner()
    {
        var visible = shownBanner is { IsVisible: true, IsLoaded: true, IsDestroyed: false };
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
    }

    void FitCards()
    {
        var screen = Engine.Screen;
        if (screen.Height <= 0) return;
        var canvasWidth = screen.Width * Canvas.ReferenceHeight / screen.Height;
        var width = Math.Min(cardMaxWidth, canvasWidth - 2 * cardSideMargin);
        foreach (var card in cards)
            if (Math.Abs(card.SizeDelta.X - width) > 0.01f) card.SizeDelta = card.SizeDelta with { X = width };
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
