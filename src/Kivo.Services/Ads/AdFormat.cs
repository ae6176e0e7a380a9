/*
 * Selects a format's settings in AdSettings.For, where unlisted values fall to Rewarded.
 */
namespace Kivo.Services.Ads;

public enum AdFormat
{
    Banner = 0,
    Interstitial = 1,
    Rewarded = 2,
}
