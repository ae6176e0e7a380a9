using System.Collections;
using System.Globalization;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>
/// Loads a rewarded ad for a placement behind the loading overlay, shows it the moment it has
/// loaded and raises the reward for the placement that was asked for. Each request holds a token of
/// its own: a new request ends the previous one's time-out, and an answer to a request that was
/// superseded or gave up is freed, never shown over the no-ads panel.
/// </summary>
public sealed class RewardedAdController : Component
{
    [Required] public AdUnitsIdentifiersSO adUnitsIdentifiersSO = null!;
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;
    [Required] public LoadingRequesterSO loadingRequesterSO = null!;

    /// <summary>The panel shown when no rewarded ad could be loaded or shown.</summary>
    [Required] public Node holderNoAds = null!;

    /// <summary>Seconds (scaled) a load may take before the request gives up.</summary>
    public float timeoutSeconds = 10f;

    RewardedAd? rewardedAd;
    Coroutine? timeoutRoutine;
    int request;

    LocalAds? Ads => AppRun.Of(Engine).Ads;

    /// <summary>The ad held, if any.</summary>
    public RewardedAd? Rewarded => rewardedAd;

    protected override void OnDestroyed() => DestroyAd();

    /// <summary>Loads and shows the rewarded ad of a placement; an unknown placement throws before anything shows.</summary>
    public void LoadAd(RewardedVideoType type)
    {
        if (rewardedAd is not null) DestroyAd();
        StopTimeout();
        var token = ++request;
        Engine.Log.Info("Loading rewarded ad.");
        var unit = adUnitsIdentifiersSO.GetRewardedVideoId(type);
        loadingRequesterSO.StartLoading(LoadingAnimationType.Transparent);
        timeoutRoutine = StartRoutine(TimeOut(token));
        try
        {
            var ads = Ads ?? throw new InvalidOperationException("No ad service is connected.");
            ads.LoadRewarded(unit, AdRequests.Build(ads), (ad, error) => OnLoaded(token, type, ad, error));
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            GiveUp();
            Engine.Log.Error("Rewarded ad failed to load an ad with exception : " + ex.Message);
        }
    }

    void OnLoaded(int token, RewardedVideoType type, RewardedAd? ad, LoadAdError? error)
    {
        if (IsDestroyed || token != request)
        {
            // Superseded or timed out: the user has moved on, so the late ad is freed unseen.
            ad?.Destroy();
            if (!IsDestroyed) Engine.Log.Info("A rewarded ad answered after its request was given up; it is not shown.");
            return;
        }
        StopTimeout();
        if (error is not null)
        {
            GiveUp();
            Engine.Log.Error("Rewarded ad failed to load an ad with error : " + error);
            return;
        }
        if (ad is null)
        {
            GiveUp();
            Engine.Log.Error("Unexpected error: Rewarded load event fired with null ad and null error.");
            return;
        }
        Engine.Log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
        rewardedAd = ad;
        RegisterEventHandlers(ad);
        ShowAd(type);
    }

    void ShowAd(RewardedVideoType type)
    {
        if (rewardedAd is { } ad && ad.CanShowAd())
        {
            Engine.Log.Info("Showing rewarded ad.");
            ad.Show(reward => HandleReward(type, reward));
        }
        else
        {
            Engine.Log.Error("Rewarded ad is not ready yet.");
            holderNoAds.SetActive(true);
        }
        loadingRequesterSO.StopLoading();
    }

    /// <summary>The reward opens what was asked for: the requested placement, whatever the network calls its reward.</summary>
    void HandleReward(RewardedVideoType type, Reward reward)
    {
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
        adViewRequesterSO.RiseRewardedReceived(type);
    }

    void RegisterEventHandlers(RewardedAd ad)
    {
        ad.OnAdFullScreenContentClosed += () =>
        {
            Engine.Log.Info("Rewarded ad full screen content closed.");
            if (rewardedAd == ad) DestroyAd();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Engine.Log.Error("Rewarded ad failed to show with error : " + error);
            if (rewardedAd == ad) DestroyAd();
            holderNoAds.SetActive(true);
        };
    }

    IEnumerator TimeOut(int token)
    {
        yield return new WaitForSeconds(timeoutSeconds);
        timeoutRoutine = null;
        if (token != request) yield break;
        request++; // the request gives up: its answer, if it ever comes, is dropped
        GiveUp();
        Engine.Log.Error(string.Format(CultureInfo.InvariantCulture, "Rewarded ad load timed out after {0} seconds.", timeoutSeconds));
    }

    void GiveUp()
    {
        StopTimeout();
        loadingRequesterSO.StopLoading();
        holderNoAds.SetActive(true);
    }

    void StopTimeout()
    {
        if (timeoutRoutine is null) return;
        StopRoutine(timeoutRoutine);
        timeoutRoutine = null;
    }

    public void DestroyAd()
    {
        if (rewardedAd is null) return;
        Engine.Log.Info("Destroying rewarded ad.");
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    public void LogResponseInfo()
    {
        if (rewardedAd is { } ad) Engine.Log.Info("Rewarded ad response info: " + ad.GetResponseInfo());
    }
}
