using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>
/// Starts the ad service once per run, gathers consent with its companion, hands the user's
/// consent to the mediation networks, and routes the screens' ad requests on the channel to the
/// banner, interstitial and rewarded controllers.
/// </summary>
public sealed class GoogleMobileAdsController : Component
{
    public const string PartnerConsentKey = "gdpr.consent";

    [Required] public GoogleMobileAdsConsentController consentController = null!;
    [Required] public BannerViewController bannerViewController = null!;
    [Required] public InterstitialViewController interstitialViewController = null!;
    [Required] public RewardedAdController rewardedAdController = null!;
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;

    /// <summary>Where the screens' privacy-options entries ask for the form.</summary>
    [Required] public PrivacyOptionsSO privacyOptionsSO = null!;

    AppRun Run => AppRun.Of(Engine);

    LocalAds? Ads => Run.Ads;

    protected override void OnCreated()
    {
        adViewRequesterSO.RequestBanner += OnRequestBanner;
        adViewRequesterSO.RequestInterstitial += OnRequestInterstitial;
        adViewRequesterSO.ShowBanner += OnShowBanner;
        adViewRequesterSO.HideBanner += OnHideBanner;
        adViewRequesterSO.RequestRewardedVideo += OnRequestRewardedVideo;
        privacyOptionsSO.OpenRequested += OpenPrivacyOptions;
        // The ad service's start and consent check wait for a frame after the one the shell comes alive in.
        StartupTurn.Later(this, InitializeAdController);
    }

    protected override void OnDestroyed()
    {
        adViewRequesterSO.RequestBanner -= OnRequestBanner;
        adViewRequesterSO.RequestInterstitial -= OnRequestInterstitial;
        adViewRequesterSO.ShowBanner -= OnShowBanner;
        adViewRequesterSO.HideBanner -= OnHideBanner;
        adViewRequesterSO.RequestRewardedVideo -= OnRequestRewardedVideo;
        privacyOptionsSO.OpenRequested -= OpenPrivacyOptions;
    }

    void InitializeAdController()
    {
        if (Ads is not { } ads)
        {
            Engine.Log.Warning("No ad service is connected: the app runs without ads.");
            return;
        }
        ads.SetiOSAppPauseOnBackground(true);
        ads.RaiseAdEventsOnMainThread = true;
        // A decision taken in an earlier run lets the start go ahead before the consent check answers.
        if (ads.ConsentInformation.CanRequestAds()) InitializeGoogleMobileAds();
        Engine.Log.Info("Google Mobile Ads gathering consent.");
        consentController.GatherConsent(OnConsentGathered);
    }

    void OnConsentGathered(string? error)
    {
        if (IsDestroyed || Ads is not { } ads) return;
        if (error is not null) Engine.Log.Error("Failed to gather consent with error: " + error);
        else Engine.Log.Info("Google Mobile Ads consent updated: " + ads.ConsentInformation.ConsentStatus);
        ApplyConsent();
    }

    /// <summary>When ads may be asked for: starts the service (once) and hands the networks the user's actual choice.</summary>
    void ApplyConsent()
    {
        if (Ads is not { } ads || !ads.ConsentInformation.CanRequestAds()) return;
        InitializeGoogleMobileAds();
        HandOverMediationConsent(ads);
    }

    /// <summary>A refusal goes to the networks as a refusal; where no consent is needed the regulation does not apply.</summary>
    static void HandOverMediationConsent(LocalAds ads)
    {
        var consent = ads.ConsentInformation;
        var applies = consent.ConsentStatus != ConsentStatus.NotRequired;
        var granted = AdRequests.AllowsPersonalisedAds(consent);
        ads.Mediation.SetPartnerMetaData(PartnerConsentKey, granted ? "true" : "false");
        ads.Mediation.UpdateInMobiGdprConsent(new Dictionary<string, string>
        {
            ["gdpr_consent_available"] = granted ? "true" : "false",
            ["gdpr"] = applies ? "1" : "0",
        });
    }

    /// <summary>Starts the ad service unless a start is under way or complete; a failed start may be tried again.</summary>
    public void InitializeGoogleMobileAds()
    {
        var run = Run;
        if (run.AdsInitialized.HasValue || Ads is not { } ads) return;
        run.AdsInitialized = false;
        Engine.Log.Info("Google Mobile Ads Initializing.");
        ads.Initialize(status =>
        {
            if (run.Ads != ads) return;
            if (status is null)
            {
                Engine.Log.Error("Google Mobile Ads initialization failed.");
                run.AdsInitialized = null;
                return;
            }
            foreach (var (className, adapter) in status.AdapterStatusMap)
                Engine.Log.Info($"Adapter {className} is {adapter.InitializationState}");
            Engine.Log.Info("Google Mobile Ads initialization complete.");
            run.AdsInitialized = true;
            if (IsDestroyed) return;
            bannerViewController.LoadAd();
            interstitialViewController.LoadAd();
        });
    }

    // Banner requests ask the banner to look at the stage again; the stage decides whether it shows.
    void OnRequestBanner() => bannerViewController.ApplyStage();

    void OnShowBanner() => bannerViewController.ApplyStage();

    void OnHideBanner() => bannerViewController.ApplyStage();

    void OnRequestInterstitial() => interstitialViewController.ShowAd();

    void OnRequestRewardedVideo(RewardedVideoType type) => rewardedAdController.LoadAd(type);

    /// <summary>For the privacy-options entries: shows the form and logs how it went.</summary>
    public void OpenPrivacyOptions()
    {
        consentController.ShowPrivacyOptionsForm(error =>
        {
            if (error is not null)
            {
                Engine.Log.Error("Failed to show consent privacy form with error: " + error);
                return;
            }
            // The choice may have changed: the networks hear the new one, and ads may start now.
            ApplyConsent();
        }, () => Engine.Log.Info("Privacy form opened successfully."));
    }

    /// <summary>For a configured button: opens the ad inspector and logs how it went.</summary>
    public void OpenAdInspector()
    {
        if (Ads is not { } ads) return;
        Engine.Log.Info("Opening ad Inspector.");
        ads.OpenAdInspector(error => Engine.Log.Info(error is null
            ? "Ad Inspector opened successfully."
            : "Ad Inspector failed to open with error: " + error));
    }
}
