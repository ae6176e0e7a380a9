namespace Kivo.App.games;

/// <summary>
/// The run-long choice of game, number and speed of characters, written by the play popup (or the
/// questionnaire's demo) and read by the game scene. Nothing resets it.
/// </summary>
public sealed class GameData
{
    public GameType? GameType { get; set; }

    /// <summary>A character covers on average CharacterSpeed × 1.5 world units per second of hop.</summary>
    public int CharacterSpeed { get; set; }

    public int CharacterNumber { get; set; }
}
