namespace Kivo.App.games;

/// <summary>
/// The game events of a round, as the analytics catalogue sends them ("game_started",
/// "game_paused", "game_resumed", "game_ended"). "game_name" is the descriptor's object name.
/// </summary>
public interface IGameAnalytics
{
    void TrackGameStarted(string gameName);
    void TrackGamePaused(string gameName);
    void TrackGameResumed(string gameName);
    void TrackGameEnded(string gameName, double durationSeconds, int charactersCatched);
}
