namespace Kivo.Services.Ads;

/// <summary>
/// A banner at an edge of the screen. It is visible from its creation (once an ad has loaded into
/// it) until it is hidden; each load replaces the previous one, and only the latest load answers.
/// </summary>
public sealed class BannerView
{
    readonly LocalAds owner;
    int loadGeneration;
    ResponseInfo? responseInfo;
    ResponseInfo? clicked;

    internal BannerView(LocalAds owner, string adUnitId, AdSize size, AdPosition position)
    {
        this.owner = owner;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }

    /// <summary>The size in density-independent pixels.</summary>
    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>True unless hidden; the banner draws only when it also holds an ad.</summary>
    public bool IsVisible { get; private set; } = true;

    public bool IsLoaded => responseInfo is not null;

    public bool IsDestroyed { get; private set; }

    /// <summary>The house ad to draw, by its creative id; none until an ad has loaded.</summary>
    public string? Creative => responseInfo?.Creative;

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action? OnAdClicked;

    public float GetHeightInPixels() => Size.Height * owner.Screen.Density;

    public float GetWidthInPixels() => Size.Width * owner.Screen.Density;

    public ResponseInfo? GetResponseInfo() => responseInfo;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        var generation = ++loadGeneration;
        owner.Load(AdFormat.Banner, AdUnitId, request, (info, error) =>
        {
            if (IsDestroyed || generation != loadGeneration) return;
            if (info is not null)
            {
                responseInfo = info;
                owner.Presenter?.BannerChanged(this);
                owner.Raise(() => OnBannerAdLoaded?.Invoke());
            }
            else
            {
                var failure = error ?? new LoadAdError(0, "The banner's adapter answered with nothing.");
                owner.Raise(() => OnBannerAdLoadFailed?.Invoke(failure));
            }
        });
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsVisible = false;
        owner.Presenter?.BannerChanged(this);
    }

    /// <summary>The user tapped the banner; each ad loaded into it counts one click at most.</summary>
    public void Click()
    {
        if (IsDestroyed || responseInfo is not { } shown || clicked == shown) return;
        clicked = shown;
        owner.Raise(() => OnAdClicked?.Invoke());
    }

    void SetVisible(bool visible)
    {
        if (IsDestroyed || IsVisible == visible) return;
        IsVisible = visible;
        owner.Presenter?.BannerChanged(this);
    }
}
