/*
 * Runs a five-character round for two seconds, saves a screenshot and checks the characters and
 * the start event.
 */
namespace Kivo.App.Tests.games;

public class GameSceneSmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var round = GameRound.Open(characters: 5);
        round.Host.RunSeconds(2);
        round.Host.Screenshot("/tmp/game-smoke.png");
        Assert.Equal(5, round.Characters.Count);
        Assert.Contains("game_started", round.Analytics.Names);
    }
}
