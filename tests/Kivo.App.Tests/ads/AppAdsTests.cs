using Kivo.App.ads;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Services.Ads;
using Kivo.Testing;

namespace Kivo.App.Tests.ads;

/// <summary>What the app hands its ad service: its house ads, and the engine's clock, screen and log.</summary>
public sealed class AppAdsTests : IDisposable
{
    const string Unit = "zorvanta-pub-1/0000000001";

    readonly TempFolder device = new("app-ads");
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        device.Dispose();
    }

    /// <summary>A run's ad service wired as the app wires it, on the device's folder.</summary>
    LocalAds Open(AdSettings settings)
    {
        var ads = LocalAds.Create(AppAds.Options(host.Engine, device.Path) with { Settings = settings });
        ads.RaiseAdEventsOnMainThread = true;
        return ads;
    }

    void Until(Func<bool> condition, double seconds = 10) =>
        Assert.True(host.RunUntil(condition, seconds), $"Nothing happened within {seconds} s.");

    [Fact]
    public void A_load_answers_after_its_latency_with_the_next_house_ad_in_rotation()
    {
        var settings = new AdSettings();
        settings.Interstitial.LatencyMilliseconds = 800;
        var ads = Open(settings);
        InterstitialAd? first = null;
        ads.LoadInterstitial(Unit, new AdRequest(), (ad, _) => first = ad);
        host.RunSeconds(0.7);
        Assert.Null(first);
        Until(() => first is not null, 0.3);

        InterstitialAd? second = null;
        ads.LoadInterstitial(Unit, new AdRequest(), (ad, _) => second = ad);
        Until(() => second is not null);
        Assert.Equal([HouseAdArt.Creatives[0], HouseAdArt.Creatives[1]], [first!.Creative, second!.Creative]);
        Assert.True(first.CanShowAd());
        Assert.Equal("LocalAds.Mediation.HouseAdapter", first.GetResponseInfo().MediationAdapterClassName);
    }

    [Theory]
    [InlineData(540, 960, 411, 62)]    // the default window: the phone of 1080 x 1920 at 420 dpi, scaled down
    [InlineData(1080, 1920, 411, 62)]  // the same phone at its own size: the same banner, not one at density 1
    [InlineData(823, 1920, 314, 50)]   // the tallest window: a narrow phone gets the smallest banner
    [InlineData(1440, 1920, 549, 82)]  // a tablet's shape: wider, so taller
    public void The_adaptive_banner_is_sized_for_the_phone_the_window_stands_for(int width, int height, int widthDp, int heightDp)
    {
        var screen = AppAds.ScreenOf(width, height);
        var ads = LocalAds.Create(new AdOptions { DeviceDirectory = device.Path, Screen = () => screen });

        var size = ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);

        Assert.Equal(new AdSize(widthDp, heightDp), size);
        // In layout units (1920 high) the banner keeps the phone's proportions at every window size.
        var banner = ads.CreateBannerView("u/1", size, AdPosition.Top);
        Assert.Equal(heightDp * AppAds.PhoneDpi / 160f, banner.GetHeightInPixels() * 1920f / height, 1f);
        Assert.Equal(new AdSize(320, 50), ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(320));
    }

    [Fact]
    public void A_stored_decision_that_cannot_be_read_is_reported_and_asked_for_again()
    {
        File.WriteAllText(Path.Combine(device.Path, "ads_consent.json"), "{ \"status\": \"Sideways\" }");

        var ads = Open(new AdSettings { ConsentRequired = true });
        Assert.Equal(ConsentStatus.Unknown, ads.ConsentInformation.ConsentStatus);
        Assert.True(host.Log.Contains(LogLevel.Warning, "consent will be asked again"));
    }
}
