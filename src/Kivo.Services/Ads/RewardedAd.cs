namespace Kivo.Services.Ads;

/// <summary>A full-screen ad that counts down and then grants its reward.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(LocalAds owner, string adUnitId, ResponseInfo responseInfo)
        : base(owner, AdFormat.Rewarded, adUnitId, responseInfo) { }

    /// <summary>Shows the ad; the callback hears the reward once the countdown has run out, never when the user leaves early.</summary>
    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        ShowCore(onUserEarnedReward);
    }
}
