/*
 * Passes the four round events unchanged to the static KivoAnalytics catalogue, so code that
 * reports a round depends only on IGameAnalytics; it keeps no state and adds no checks.
 */
using Kivo.App.cloud.analytics;

namespace Kivo.App.games;

/// <summary>The round's events, sent through the app's analytics catalogue.</summary>
public sealed class KivoGameAnalytics : IGameAnalytics
{
    public void TrackGameStarted(string gameName) => KivoAnalytics.TrackGameStarted(gameName);
    public void TrackGamePaused(string gameName) => KivoAnalytics.TrackGamePaused(gameName);
    public void TrackGameResumed(string gameName) => KivoAnalytics.TrackGameResumed(gameName);

    public void TrackGameEnded(string gameName, double durationSeconds, int charactersCatched) =>
        KivoAnalytics.TrackGameEnded(gameName, durationSeconds, charactersCatched);
}
