using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>
/// The advertising part of the shell: the ad controllers, the banner's layer above the screens,
/// and the layer of full-screen ads, consent forms and the ads' popups above everything else.
/// </summary>
public static class AdsShellView
{
    /// <summary>The banner draws above the screens and under the loading overlay.</summary>
    public const int BannerSortOrder = 50;

    /// <summary>Full-screen ads and the consent form cover everything, the splash too.</summary>
    public const int AdsSortOrder = 300;

    /// <summary>The layers of the ads first, a few views a frame, then their controllers, as the shell is built.</summary>
    public static System.Collections.IEnumerable BuildInSteps(AdsAssets assets)
    {
        var controllers = new Node("GoogleMobileAds");
        var canvas = UIFactory.CreateCanvas("Ads", AdsSortOrder);
        var surface = canvas.Node.AddComponent<AdSurface>();
        surface.adViewRequesterSO = assets.AdViewRequester;
        // One root for all but the banner, which the surface keeps off while a live screen is up.
        var modals = UIFactory.CreateRect(canvas.Node, "Modals");
        UIFactory.Stretch(modals);
        surface.modals = modals.Node;
        FullScreenAdView.Build(modals.Node, surface);
        yield return null;
        ConsentFormView.Build(modals.Node, surface);
        yield return null;
        AdInspectorView.Build(modals.Node, surface);
        var noAds = NoAdsPanelView.Build(modals.Node, surface);
        yield return null;
        var (errorPopup, errorText) = ConsentFormView.BuildErrorPopup(modals.Node, surface);
        AdBannerView.Build(surface, BannerSortOrder);
        yield return null;

        var banner = controllers.AddComponent<BannerViewController>();
        banner.adUnitsIdentifiersSO = assets.AdUnits;
        banner.adViewRequesterSO = assets.AdViewRequester;
        var interstitial = controllers.AddComponent<InterstitialViewController>();
        interstitial.adUnitsIdentifiersSO = assets.AdUnits;
        var rewarded = controllers.AddComponent<RewardedAdController>();
        rewarded.adUnitsIdentifiersSO = assets.AdUnits;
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
}
