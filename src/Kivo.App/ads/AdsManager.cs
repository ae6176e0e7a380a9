using System.Collections;
using System.Globalization;
using System.Numerics;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>
/// The older single-component banner manager: a banner at the top that moves a content panel down
/// while it shows. Nothing uses it any more (the banner and interstitial controllers do its work);
/// its interstitial is never loaded, so its show shows nothing.
/// </summary>
public sealed class AdsManager : Component
{
    public AdUnitsIdentifiersSO? adUnitsIdentifiersSO;

    /// <summary>The rectangle moved down to make room for the banner.</summary>
    public LayoutRect? holderContent;

    string bannerAdMobId = "";
    AdRequest? adRequestBanner;
    BannerView? bannerView;

    LocalAds? Ads => AppRun.Of(Engine).Ads;

    protected override void OnCreated() => StartRoutine(CreateBanner());

    protected override void OnStarted()
    {
        bannerAdMobId = adUnitsIdentifiersSO?.androidAdIDBanner ?? "";
    }

    protected override void OnDisabled() => DestroyBanner();

    IEnumerator CreateBanner()
    {
        yield return null;
        yield return null;
        // Ads are asked for only where consent allows it.
        if (Ads is not { } ads || bannerAdMobId.Length == 0 || !ads.ConsentInformation.CanRequestAds()) yield break;
        bannerView = ads.CreateBannerView(bannerAdMobId, ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth), AdPosition.Top);
        bannerView.OnBannerAdLoaded += HandleOnBannerLoaded;
        bannerView.OnBannerAdLoadFailed += HandleOnBannerFailed;
        adRequestBanner = AdRequests.Build(ads);
        yield return null;
        bannerView?.LoadAd(adRequestBanner);
    }

    void HandleOnBannerLoaded()
    {
        if (bannerView is null) return;
        bannerView.Show();
        if (holderContent != null)
            holderContent.OffsetMax = new Vector2(0, -bannerView.GetHeightInPixels() * Canvas.ReferenceHeight / Math.Max(1, Engine.Screen.Height));
    }

    void HandleOnBannerFailed(LoadAdError error)
    {
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "HandleOnAdFailedToLoadBanner: {0}", error));
        RestoreContent();
    }

    public void HideBanner()
    {
        bannerView?.Hide();
        RestoreContent();
    }

    public void DestroyBanner()
    {
        if (bannerView is not null)
        {
            bannerView.OnBannerAdLoaded -= HandleOnBannerLoaded;
            bannerView.OnBannerAdLoadFailed -= HandleOnBannerFailed;
            bannerView.Destroy();
            bannerView = null;
        }
        RestoreContent();
    }

    /// <summary>Its interstitial was never loaded (its request was never built), so this shows nothing.</summary>
    public void ShowInterstitial() { }

    void RestoreContent()
    {
        if (holderContent != null) holderContent.OffsetMax = Vector2.Zero;
    }
}
