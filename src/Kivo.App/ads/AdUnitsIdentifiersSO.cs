using Kivo.App.shell.run;

namespace Kivo.App.ads;

/// <summary>The ad unit identifiers of every format; the ad controllers read the Android ones.</summary>
public sealed class AdUnitsIdentifiersSO
{
    // Android AdMob IDs
    public string androidAdIDApp;
    public string androidAdIDBanner;
    public string androidAdIdInterstitial;
    public string androidAdIdNative;

    // iOS AdMob IDs
    public string iOSAdIDApp;
    public string iOSAdIDBanner;
    public string iOSAdIdInterstitial;
    public string iosAdIdNative;

    public AdUnitsIdentifiersSO(AdUnitSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        androidAdIDApp = settings.AndroidApp;
        androidAdIDBanner = settings.AndroidBanner;
        androidAdIdInterstitial = settings.AndroidInterstitial;
        androidAdIdNative = settings.AndroidNative;
        iOSAdIDApp = settings.IosApp;
        iOSAdIDBanner = settings.IosBanner;
        iOSAdIdInterstitial = settings.IosInterstitial;
        iosAdIdNative = settings.IosNative;
        AndroidRewardedAdUnitIds = settings.AndroidRewarded;
        iOSRewardAdUnitIds = settings.IosRewarded;
    }

    /// <summary>The rewarded placements' units on Android.</summary>
    public IReadOnlyDictionary<RewardedVideoType, string> AndroidRewardedAdUnitIds { get; }

    /// <summary>The rewarded placements' units on iOS.</summary>
    public IReadOnlyDictionary<RewardedVideoType, string> iOSRewardAdUnitIds { get; }

    /// <summary>The unit of a rewarded placement; a placement without one is a configuration fault and throws.</summary>
    public string GetRewardedVideoId(RewardedVideoType rewardedVideoType) =>
        AndroidRewardedAdUnitIds.TryGetValue(rewardedVideoType, out var id)
            ? id
            : throw new ArgumentOutOfRangeException(nameof(rewardedVideoType), rewardedVideoType, "No rewarded ad unit for this placement.");
}
