/*
 * Turns each round event into one log line of key=value pairs and sends nothing elsewhere; no
 * state is kept between calls.
 */
using System.Globalization;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>Writes the round's analytics events to the log, until the analytics catalogue takes them.</summary>
public sealed class LoggedGameAnalytics : IGameAnalytics
{
    public void TrackGameStarted(string gameName) => Log.Info($"[Analytics] game_started game_name={gameName}");
    public void TrackGamePaused(string gameName) => Log.Info($"[Analytics] game_paused game_name={gameName}");
    public void TrackGameResumed(string gameName) => Log.Info($"[Analytics] game_resumed game_name={gameName}");

    /// <summary>
    /// The invariant culture keeps the decimal point in every language: 12.5 seconds and 3 catches
    /// end in "duration_seconds=12.50 characters_catched=3".
    /// </summary>
    public void TrackGameEnded(string gameName, double durationSeconds, int charactersCatched) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture,
            "[Analytics] game_ended game_name={0} duration_seconds={1:F2} characters_catched={2}", gameName, durationSeconds, charactersCatched));
}
