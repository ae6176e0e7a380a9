using System.Globalization;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>
/// Keeps one adaptive banner at the top of the screen: created and loaded when the ad service has
/// started, and its height published on the channel in layout units so Home's pages keep its band
/// free. Whether it shows follows the stage alone (<see cref="ScreenStage.IsBannerAllowed"/>): it
/// shows while Home's pages are up with nothing over them, hides the moment anything covers them,
/// and is destroyed when Home goes; the requests on the channel only ask it to look again.
/// </summary>
public sealed class BannerViewController : Component
{
    /// <summary>The banner's height when no banner exists to measure, in pixels.</summary>
    public const float FallbackHeightPixels = 150f;

    /// <summary>Units kept free below the banner.</summary>
    public const float GapUnits = 20f;

    [Required] public AdUnitsIdentifiersSO adUnitsIdentifiersSO = null!;
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;

    string adUnitId = "";
    BannerView? bannerView;
    float heightPixels;

    // The stage allowed the banner during this frame; it shows at the end of the frame if it still may,
    // so a place given up and taken again within one frame (a screen replaced by another) shows nothing.
    bool showPending;

    // Home's pages were up when the stage last changed: their going destroys the banner; before the
    // first Home the banner loaded at the start waits hidden for it.
    bool homeWasUp;

    LocalAds? Ads => AppRun.Of(Engine).Ads;

    ScreenStage Stage => adViewRequesterSO.Stage;

    /// <summary>The banner that is loaded or loading, if any.</summary>
    public BannerView? Banner => bannerView;

    protected override void OnCreated()
    {
        adUnitId = adUnitsIdentifiersSO.androidAdIDBanner;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "BannerAdLoaded screen dpi: {0}", Engine.Screen.Dpi));
        Engine.Screen.Resized += OnScreenResized;
        Stage.Changed += ApplyStage;
        // The band is known before any banner exists, so Home's pages never move when one arrives.
        PublishExpectedHeight();
    }

    protected override void OnDestroyed()
    {
        Engine.Screen.Resized -= OnScreenResized;
        Stage.Changed -= ApplyStage;
        Unsubscribe();
    }

    /// <summary>
    /// A height in pixels as layout units of the canvas, which scales by the screen's height alone
    /// (1920 units high), with the gap below added.
    /// </summary>
    public static float CalculateBannerHeightInCanvasUnits(float pixels, int screenHeight) =>
        screenHeight <= 0 ? GapUnits : pixels * Canvas.ReferenceHeight / screenHeight + GapUnits;

    /// <summary>
    /// Follows the stage: hidden at once when the banner may not show (destroyed when Home's pages
    /// go, so the next Home gets a fresh one), shown at the end of the frame when it may.
    /// </summary>
    public void ApplyStage()
    {
        var homeWent = homeWasUp && !Stage.IsHomeUp;
        homeWasUp = Stage.IsHomeUp;
        if (Stage.IsBannerAllowed)
        {
            showPending = true;
            return;
        }
        showPending = false;
        if (homeWent) DestroyAd();
        else HideAd();
    }

    protected override void OnLateUpdate()
    {
        if (!showPending) return;
        showPending = false;
        if (Stage.IsBannerAllowed) ShowAd();
    }

    /// <summary>Creates the banner when there is none, then loads a new ad into it.</summary>
    public void LoadAd()
    {
        if (Ads is not { } ads || adUnitId.Length == 0) return;
        if (bannerView is null) CreateBannerView();
        Engine.Log.Info("Loading banner ad.");
        bannerView!.LoadAd(AdRequests.Build(ads));
    }

    /// <summary>Shows the banner; without one, loads one once the ad service has started (it shows when it loads).</summary>
    public void ShowAd()
    {
        if (bannerView is { } view)
        {
            view.Show();
            return;
        }
        if (Ads is not { } ads || !ads.ConsentInformation.CanRequestAds() || AppRun.Of(Engine).AdsInitialized != true) return;
        LoadAd();
    }

    /// <summary>Destroys the banner, if any; the next show loads a new one.</summary>
    public void DestroyAd()
    {
        if (bannerView is null) return;
        Engine.Log.Info("Destroying banner view.");
        Unsubscribe();
        bannerView.Destroy();
        bannerView = null;
    }

    public void HideAd() => bannerView?.Hide();

    public void CreateBannerView()
    {
        if (Ads is not { } ads) return;
        if (bannerView is not null) DestroyAd();
        Engine.Log.Info("Creating banner view.");
        bannerView = ads.CreateBannerView(adUnitId, AdaptiveSize(ads), AdPosition.Top);
        StoreHeight(bannerView.GetHeightInPixels());
        bannerView.OnBannerAdLoaded += OnBannerLoaded;
        bannerView.OnBannerAdLoadFailed += OnBannerLoadFailed;
    }

    public void LogResponseInfo()
    {
        if (bannerView?.GetResponseInfo() is { } info) Engine.Log.Info("Banner response info: " + info);
    }

    static AdSize AdaptiveSize(LocalAds ads) => ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);

    void OnBannerLoaded()
    {
        if (bannerView is { } view)
        {
            Engine.Log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
            StoreHeight(view.GetHeightInPixels());
            // A banner loaded while it may not show waits hidden (the first one, loaded at the start, among them).
            if (!Stage.IsBannerAllowed) view.Hide();
        }
        else if (adViewRequesterSO is { BannerHeight: 0 })
        {
            StoreHeight(FallbackHeightPixels);
        }
    }

    void OnBannerLoadFailed(LoadAdError error) =>
        Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "Banner view failed to load an ad with error : {0}", error));

    void PublishExpectedHeight()
    {
        if (Ads is { } ads) StoreHeight(AdaptiveSize(ads).Height * ads.Screen.Density);
    }

    void StoreHeight(float pixels)
    {
        heightPixels = pixels;
        var units = (int)CalculateBannerHeightInCanvasUnits(pixels, Engine.Screen.Height);
        if (units == adViewRequesterSO.BannerHeight) return;
        adViewRequesterSO.BannerHeight = units;
        // Home's pages keep the band free whether the banner shows or not, so nothing moves when it comes or goes.
        adViewRequesterSO.RiseShowBannerHolder(true);
    }

    // The window stands for a phone of another size: the banner's band follows it.
    void OnScreenResized()
    {
        if (bannerView is { } view) StoreHeight(view.GetHeightInPixels());
        else if (heightPixels > 0) PublishExpectedHeight();
    }

    void Unsubscribe()
    {
        if (bannerView is null) return;
        bannerView.OnBannerAdLoaded -= OnBannerLoaded;
        bannerView.OnBannerAdLoadFailed -= OnBannerLoadFailed;
    }
}
