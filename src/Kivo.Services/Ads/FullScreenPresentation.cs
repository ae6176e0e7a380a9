namespace Kivo.Services.Ads;

/// <summary>One showing of an interstitial or rewarded ad, as its presenter draws it and reports on it.</summary>
public sealed class FullScreenPresentation
{
    readonly FullScreenAd ad;

    internal FullScreenPresentation(FullScreenAd ad, TimeSpan closeButtonDelay, TimeSpan rewardCountdown, Reward? reward)
    {
        this.ad = ad;
        CloseButtonDelay = closeButtonDelay;
        RewardCountdown = rewardCountdown;
        Reward = reward;
    }

    public AdFormat Format => ad.Format;

    /// <summary>The house ad to draw, by its creative id.</summary>
    public string Creative => ad.Creative;

    /// <summary>How long the ad shows before the user may close it.</summary>
    public TimeSpan CloseButtonDelay { get; }

    /// <summary>For a rewarded ad, how long it counts down before it grants its reward.</summary>
    public TimeSpan RewardCountdown { get; }

    /// <summary>What a rewarded ad grants; none for an interstitial.</summary>
    public Reward? Reward { get; }

    public bool IsRewardGranted { get; private set; }

    /// <summary>True once the user closed it or the app destroyed its ad.</summary>
    public bool IsEnded { get; private set; }

    /// <summary>Raised once, when the presentation ends, so its drawing goes away.</summary>
    public event Action? Ended;

    /// <summary>The countdown of a rewarded ad has run out: the reward is granted (once).</summary>
    public void GrantReward()
    {
        if (IsEnded || IsRewardGranted || Reward is null) return;
        IsRewardGranted = true;
        ad.OnRewardEarned(Reward);
    }

    /// <summary>True once the user took the ad's action; a showing counts one click at most.</summary>
    public bool IsClicked { get; private set; }

    public void Click()
    {
        if (IsEnded || IsClicked) return;
        IsClicked = true;
        ad.OnClicked();
    }

    /// <summary>The user closed the ad.</summary>
    public void Close()
    {
        if (!End()) return;
        ad.OnClosed(this);
    }

    internal bool End()
    {
        if (IsEnded) return false;
        IsEnded = true;
        Ended?.Invoke();
        return true;
    }
}
