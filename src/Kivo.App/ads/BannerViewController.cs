using System.Globalization;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>
/// Keeps one adaptive banner at the top of the screen: created and loaded when the ad service has
/// started, hidden after its first load unless a screen has asked for it, and its height published
/// on the channel in layout units so banner holders make room for it.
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
    bool isFirstLoad = true;
    float heightPixels;

    // A screen asked for the banner while none could be loaded yet; its first load then shows.
    bool showRequested;

    LocalAds? Ads => AppRun.Of(Engine).Ads;

    /// <summary>The banner that is loaded or loading, if any.</summary>
    public BannerView? Banner => bannerView;

    protected override void OnCreated()
    {
        adUnitId = adUnitsIdentifiersSO.androidAdIDBanner;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "BannerAdLoaded screen dpi: {0}", Engine.Screen.Dpi));
        Engine.Screen.Resized += OnScreenResized;
    }

    protected override void OnDestroyed()
    {
        Engine.Screen.Resized -= OnScreenResized;
        Unsubscribe();
    }

    /// <summary>
    /// A height in pixels as layout units of the canvas, which scales by the screen's height alone
    /// (1920 units high), with the gap below added.
    /// </summary>
    public static float CalculateBannerHeightInCanvasUnits(float pixels, int screenHeight) =>
        screenHeight <= 0 ? GapUnits : pixels * Canvas.ReferenceHeight / screenHeight + GapUnits;

    /// <summary>Creates the banner when there is none, then loads a new ad into it.</summary>
    public void LoadAd()
    {
        if (Ads is not { } ads || adUnitId.Length == 0) return;
        if (bannerView is null) CreateBannerView();
        Engine.Log.Info("Loading banner ad.");
        bannerView!.LoadAd(AdRequests.Build(ads));
    }

    /// <summary>Shows the banner; without one, loads one, once ads may be asked for.</summary>
    public void ShowAd()
    {
        if (bannerView is { } view)
        {
            view.Show();
            if (!view.IsLoaded) showRequested = true; // its load is still under way
            ShowHolders();
            return;
        }
        if (Ads is not { } ads) return;
        if (!ads.ConsentInformation.CanRequestAds() || AppRun.Of(Engine).AdsInitialized != true)
        {
            // Nothing loads before consent allows it; the start loads the banner and shows it then.
            showRequested = true;
            return;
        }
        isFirstLoad = false;
        LoadAd();
    }

    /// <summary>Destroys the banner, if any; the next show loads a new one, shown as soon as it loads.</summary>
    public void DestroyAd()
    {
        showRequested = false;
        if (bannerView is null) return;
        Engine.Log.Info("Destroying banner view.");
        Unsubscribe();
        bannerView.Destroy();
        bannerView = null;
        ShowHolders();
    }

    public void HideAd()
    {
        bannerView?.Hide();
        ShowHolders();
    }

    public void CreateBannerView()
    {
        if (Ads is not { } ads) return;
        if (bannerView is not null) DestroyAd();
        Engine.Log.Info("Creating banner view.");
        var size = ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        bannerView = ads.CreateBannerView(adUnitId, size, AdPosition.Top);
        StoreHeight(bannerView.GetHeightInPixels());
        bannerView.OnBannerAdLoaded += OnBannerLoaded;
        bannerView.OnBannerAdLoadFailed += OnBannerLoadFailed;
    }

    public void LogResponseInfo()
    {
        if (bannerView?.GetResponseInfo() is { } info) Engine.Log.Info("Banner response info: " + info);
    }

    void OnBannerLoaded()
    {
        if (bannerView is { } view)
        {
            Engine.Log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
            StoreHeight(view.GetHeightInPixels());
            if (isFirstLoad && !showRequested) view.Hide();
        }
        else if (adViewRequesterSO is { BannerHeight: 0 })
        {
            StoreHeight(FallbackHeightPixels);
        }
        isFirstLoad = false;
        showRequested = false;
        ShowHolders();
    }

    void OnBannerLoadFailed(LoadAdError error) =>
        Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "Banner view failed to load an ad with error : {0}", error));

    void StoreHeight(float pixels)
    {
        heightPixels = pixels;
        adViewRequesterSO.BannerHeight = (int)CalculateBannerHeightInCanvasUnits(pixels, Engine.Screen.Height);
    }

    /// <summary>Banner holders make room exactly while a loaded banner is on the screen.</summary>
    void ShowHolders() => adViewRequesterSO.RiseShowBannerHolder(bannerView is { IsVisible: true, IsLoaded: true });

    // The same pixels are a different number of units on a taller or shorter window.
    void OnScreenResized()
    {
        if (heightPixels <= 0) return;
        StoreHeight(heightPixels);
        ShowHolders();
    }

    void Unsubscribe()
    {
        if (bannerView is null) return;
        bannerView.OnBannerAdLoaded -= OnBannerLoaded;
        bannerView.OnBannerAdLoadFailed -= OnBannerLoadFailed;
    }
}
