
/*
 * Holds default advertising identifiers for Android and iOS, each replaceable at construction.
 * Single formats have a property per platform, while rewarded videos are looked up by
 * RewardedVideoType.
 */
namespace Kivo.App.shell.run;

/// <summary>The publisher's ad unit and app identifiers (the account's prefix, a slash and the unit's number); settings, never code.</summary>
public sealed record AdUnitSettings
{
    /// <summary>
    /// The app values join prefix and number with a tilde, the unit values with a slash.
    /// </summary>
    public string AndroidApp { get; init; } = "zorvanta-pub-5173920486~4419287306";
    public string AndroidBanner { get; init; } = "zorvanta-pub-5173920486/2093847561";
    public string AndroidInterstitial { get; init; } = "zorvanta-pub-5173920486/7731056284";
    public string AndroidNative { get; init; } = "zorvanta-pub-5173920486/3308174925";
    public string IosApp { get; init; } = "zorvanta-pub-5173920486~9052716438";
    public string IosBanner { get; init; } = "zorvanta-pub-5173920486/6184039257";
    public string IosInterstitial { get; init; } = "zorvanta-pub-5173920486/1497263085";
    public string IosNative { get; init; } = "zorvanta-pub-5173920486/8820546193";

    /// <summary>
    /// A new RewardedVideoType needs an entry here and in IosRewarded, or indexing by it throws.
    /// Setting the property replaces the whole map, and record equality compares the maps by
    /// reference.
    /// </summary>
    public IReadOnlyDictionary<RewardedVideoType, string> AndroidRewarded { get; init; } = new Dictionary<RewardedVideoType, string>
    {
        [RewardedVideoType.RewardedNeonBug] = "zorvanta-pub-5173920486/4061938275",
        [RewardedVideoType.RewardedShoelace] = "zorvanta-pub-5173920486/5926370148",
    };

    public IReadOnlyDictionary<RewardedVideoType, string> IosRewarded { get; init; } = new Dictionary<RewardedVideoType, string>
    {
        [RewardedVideoType.RewardedNeonBug] = "zorvanta-pub-5173920486/2738495061",
        [RewardedVideoType.RewardedShoelace] = "zorvanta-pub-5173920486/9615082734",
    };
}
