namespace Kivo.App.shell;

public enum RewardedVideoType
{
    RewardedNeonBug = 0,
    RewardedShoelace = 1,
}
