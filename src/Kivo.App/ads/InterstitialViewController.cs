using System.Collections;
using System.Globalization;
using Kivo.Engine.Core;
using Kivo.App.shell.run;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>
/// Keeps one interstitial loaded, shows it on request and loads the next one when it closes. A load
/// or a show that fails is tried again later, waiting longer after each failure in a row.
/// </summary>
public sealed class InterstitialViewController : Component
{
    [Required] public AdUnitsIdentifiersSO adUnitsIdentifiersSO = null!;

    /// <summary>Real seconds before the first retry; each further failure doubles it, up to <see cref="retryMaxSeconds"/>.</summary>
    public double retryFirstSeconds = 5;
    public double retryMaxSeconds = 160;

    string adUnitId = "";
    InterstitialAd? interstitialAd;
    int loads;
    int failuresInARow;
    Coroutine? retry;

    LocalAds? Ads => AppRun.Of(Engine).Ads;

    /// <summary>The interstitial held, if any.</summary>
    public InterstitialAd? Interstitial => interstitialAd;

    /// <summary>True while a retry waits.</summary>
    public bool IsRetryScheduled => retry is not null;

    protected override void OnCreated() => adUnitId = adUnitsIdentifiersSO.androidAdIdInterstitial;

    protected override void OnDestroyed() => Unsubscribe();

    public void LoadAd()
    {
        if (retry is not null)
        {
            StopRoutine(retry);
            retry = null;
        }
        if (Ads is not { } ads || adUnitId.Length == 0) return;
        DestroyAd();
        Engine.Log.Info("Loading interstitial ad.");
        var load = ++loads;
        ads.LoadInterstitial(adUnitId, AdRequests.Build(ads), (ad, error) =>
        {
            // Only the latest load counts; an answer to an earlier one is freed.
            if (IsDestroyed || load != loads)
            {
                ad?.Destroy();
                return;
            }
            if (error is not null)
            {
                Engine.Log.Error("Interstitial ad failed to load an ad with error : " + error);
                ScheduleRetry();
                return;
            }
            if (ad is null)
            {
                Engine.Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
                ScheduleRetry();
                return;
            }
            Engine.Log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            failuresInARow = 0;
            Unsubscribe();
            interstitialAd = ad;
            ad.OnAdFullScreenContentClosed += OnClosed;
            ad.OnAdFullScreenContentFailed += OnFailedToShow;
        });
    }

    public void ShowAd()
    {
        if (interstitialAd is { } ad && ad.CanShowAd())
        {
            Engine.Log.Info("Showing interstitial ad.");
            ad.Show();
            return;
        }
        Engine.Log.Error("Interstitial ad is not ready yet.");
    }

    public void DestroyAd()
    {
        if (interstitialAd is null) return;
        Engine.Log.Info("Destroying interstitial ad.");
        Unsubscribe();
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    public void LogResponseInfo()
    {
        if (interstitialAd is { } ad) Engine.Log.Info("Interstitial ad response info: " + ad.GetResponseInfo());
    }

    void OnClosed()
    {
        Engine.Log.Info("Interstitial ad full screen content closed.");
        LoadAd();
    }

    void OnFailedToShow(AdError error)
    {
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Interstitial ad full screen content failed. Error: {0}", error));
        // A spent or broken ad cannot show again: a fresh one is loaded later.
        DestroyAd();
        ScheduleRetry();
    }

    void ScheduleRetry()
    {
        failuresInARow++;
        var seconds = Math.Min(retryMaxSeconds, retryFirstSeconds * Math.Pow(2, failuresInARow - 1));
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Interstitial ad will be loaded again in {0} s.", seconds));
        if (retry is not null) StopRoutine(retry);
        retry = StartRoutine(RetryAfter(seconds));
    }

    IEnumerator RetryAfter(double seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        retry = null;
        LoadAd();
    }

    void Unsubscribe()
    {
        if (interstitialAd is null) return;
        interstitialAd.OnAdFullScreenContentClosed -= OnClosed;
        interstitialAd.OnAdFullScreenContentFailed -= OnFailedToShow;
    }
}
