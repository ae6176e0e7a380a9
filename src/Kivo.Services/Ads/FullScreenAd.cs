/*
 * Runs the life of one loaded full-screen ad. ShowCore decides whether it may show and hands a
 * FullScreenPresentation to the owner; OnRewardEarned, OnClicked and OnClosed then take what
 * happens during the showing. The presentation field is set only while a showing runs, and
 * whichever of Destroy and OnClosed comes first clears it and ends the showing with the owner.
 * Events and the reward callback go out through owner.Raise.
 */
namespace Kivo.Services.Ads;

/// <summary>A loaded interstitial or rewarded ad: shown once, then spent.</summary>
public abstract class FullScreenAd
{
    readonly LocalAds owner;
    readonly ResponseInfo responseInfo;
    /// <summary>
    /// Stays set after the ad has closed, so a reward reported late still reaches the caller unless
    /// the ad was destroyed.
    /// </summary>
    Action<Reward>? rewardCallback;
    FullScreenPresentation? presentation;

    private protected FullScreenAd(LocalAds owner, AdFormat format, string adUnitId, ResponseInfo responseInfo)
    {
        this.owner = owner;
        this.responseInfo = responseInfo;
        Format = format;
        AdUnitId = adUnitId;
    }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    public string Creative => responseInfo.Creative ?? "";

    public bool IsDestroyed { get; private set; }

    public bool WasShown { get; private set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    /// <summary>True while the ad is loaded, not yet shown and not destroyed.</summary>
    public bool CanShowAd() => !IsDestroyed && !WasShown;

    public ResponseInfo GetResponseInfo() => responseInfo;

    /// <summary>Frees the ad; a showing of it ends at once, with no events after.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (presentation is { } showing)
        {
            // Cleared before the showing is ended, so an OnClosed that comes back for it no longer
            // matches and raises nothing.
            presentation = null;
            owner.EndFullScreen(showing);
            showing.End();
        }
    }

    private protected void ShowCore(Action<Reward>? onReward)
    {
        var settings = owner.Settings;
        // The first test that fails decides the error. A failure leaves WasShown false, so an ad
        // refused with code 6 because another one is showing can be shown later.
        var failure = IsDestroyed ? new AdError(1, "The ad has been destroyed.")
            : WasShown ? new AdError(4, "The ad has already been shown.")
            : settings.For(Format).ShowError is { } error ? new AdError(error.Code, error.MessageOr("The ad could not be shown."))
            : owner.Presenter is null ? new AdError(5, "Nothing can present full-screen ads.")
            : owner.IsFullScreenShowing ? new AdError(6, "Another full-screen ad is already showing.")
            : null;
        if (failure is not null)
        {
            owner.Raise(() => OnAdFullScreenContentFailed?.Invoke(failure));
            return;
        }
        // Set before the presentation begins, so a second call, even during the showing, fails
        // with code 4.
        WasShown = true;
        rewardCallback = onReward;
        // Only one of the two times is ever non-zero: with the default settings an interstitial
        // gets 3 seconds and no reward, a rewarded ad 5 seconds and a reward.
        var isRewarded = Format == AdFormat.Rewarded;
        presentation = new FullScreenPresentation(this,
            // Settings handed over in code are bounded here as a file's are when it is read.
            isRewarded ? TimeSpan.Zero : Countdown(settings.InterstitialCloseSeconds),
            isRewarded ? Countdown(settings.RewardedSeconds) : TimeSpan.Zero,
            isRewarded ? new Reward(settings.RewardType, settings.RewardAmount) : null);
        owner.BeginFullScreen(presentation);
        owner.Raise(() => OnAdFullScreenContentOpened?.Invoke());
        owner.Raise(() => OnAdImpressionRecorded?.Invoke());
    }

    /// <summary>
    /// Math.Clamp lets NaN through and TimeSpan.FromSeconds throws on it, so NaN becomes zero
    /// first. Otherwise -2 gives zero and 1000 gives 600 seconds.
    /// </summary>
    static TimeSpan Countdown(double seconds) => TimeSpan.FromSeconds(double.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, AdSettings.MaxCountdownSeconds));

    internal void OnRewardEarned(Reward reward)
    {
        if (IsDestroyed || rewardCallback is not { } callback) return;
        owner.Raise(() => callback(reward));
    }

    internal void OnClicked()
    {
        if (!IsDestroyed) owner.Raise(() => OnAdClicked?.Invoke());
    }

    internal void OnClosed(FullScreenPresentation closed)
    {
        // Only the current showing can close the ad; a repeated report, or one after Destroy,
        // finds the field null and is dropped.
        if (presentation != closed) return;
        presentation = null;
        owner.EndFullScreen(closed);
        if (!IsDestroyed) owner.Raise(() => OnAdFullScreenContentClosed?.Invoke());
    }
}
