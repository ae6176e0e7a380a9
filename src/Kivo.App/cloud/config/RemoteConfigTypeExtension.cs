namespace Kivo.App.cloud.config;

public static class RemoteConfigTypeExtension
{
    /// <summary>The key of a remote value; the empty string for a value outside the enumeration.</summary>
    public static string GetKeyString(this RemoteConfigType type) => type switch
    {
        RemoteConfigType.BlogTags => "blog_tags",
        RemoteConfigType.IsSeasonActive => "is_season_active",
        RemoteConfigType.ShowInterstitialOnStart => "show_interstitial_on_start",
        RemoteConfigType.ShowInterstitialOnExit => "show_interstitial_on_exit",
        RemoteConfigType.InterstitialCounterOnStart => "interstitial_counter_on_start",
        RemoteConfigType.InterstitialCounterOnExit => "interstitial_counter_on_exit",
        RemoteConfigType.MultiCatEnabled => "multi_cat_enabled",
        _ => "",
    };
}
