/*
 * Identifies remote values in code; GetKeyString turns each member into its cloud key.
 */
namespace Kivo.App.cloud.config;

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
