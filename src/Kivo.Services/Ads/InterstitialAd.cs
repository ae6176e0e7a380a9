namespace Kivo.Services.Ads;

/// <summary>A full-screen ad the user may close after a few seconds.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(LocalAds owner, string adUnitId, ResponseInfo responseInfo)
        : base(owner, AdFormat.Interstitial, adUnitId, responseInfo) { }

    public void Show() => ShowCore(null);
}
