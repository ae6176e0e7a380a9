namespace Kivo.App.shell.run;

/// <summary>The advertising-request channel between the screens and the ad controllers.</summary>
public sealed class AdViewRequesterSO
{
    /// <summary>The banner's height in layout units (reference frame 1920 high); 0 until a banner exists.</summary>
    public int BannerHeight;

    public event Action? RequestBanner;
    public event Action? ShowBanner;
    public event Action? HideBanner;
    public event Action? RequestInterstitial;
    public event Action<bool>? ShowBannerHolder;
    public event Action<RewardedVideoType>? RequestRewardedVideo;
    public event Action<RewardedVideoType>? RewardReceived;

    /// <summary>A house ad's action was taken: open what it advertises.</summary>
    public event Action<HouseAdTarget>? HouseAdOpened;

    /// <summary>What is on the screen, which decides where ads may be drawn; the screens hold their places on it.</summary>
    public ScreenStage Stage { get; } = new();

    public void RiseRequestInterstitial() => RequestInterstitial?.Invoke();
    public void RiseRequestRewardedVideo(RewardedVideoType type) => RequestRewardedVideo?.Invoke(type);
    public void RiseRewardedReceived(RewardedVideoType type) => RewardReceived?.Invoke(type);
    public void RiseHouseAdOpened(HouseAdTarget target) => HouseAdOpened?.Invoke(target);

    // The banner raisers reach their listeners too. They ask the banner controller to look at the
    // stage again; whether the banner shows is decided there, never by counting these requests.
    public void RiseRequestBanner() => RequestBanner?.Invoke();
    public void RiseShowBanner() => ShowBanner?.Invoke();
    public void RiseHideBanner() => HideBanner?.Invoke();
    public void RiseShowBannerHolder(bool show) => ShowBannerHolder?.Invoke(show);
}
