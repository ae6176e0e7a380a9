/*
 * Keys the rewarded ad units and tells reward requests apart.
 */
namespace Kivo.App.shell.run;

public enum RewardedVideoType
{
    RewardedNeonBug = 0,
    RewardedShoelace = 1,
}
