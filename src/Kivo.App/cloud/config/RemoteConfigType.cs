namespace Kivo.App.cloud;

/// <summary>The remote configuration keys.</summary>
public enum RemoteConfigType
{
    BlogTags,
    IsSeasonActive,
    ShowInterstitialOnStart,
    ShowInterstitialOnExit,
    InterstitialCounterOnStart,
    InterstitialCounterOnExit,
    MultiCatEnabled,
}
