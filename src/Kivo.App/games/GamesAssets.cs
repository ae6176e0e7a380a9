using Kivo.App.content;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>
/// What the games' screens on Home are configured with: the games, calm modes and sounds in their
/// order, the choices carried into a round, the shared channels, and the remote values, read when
/// they are needed.
/// </summary>
public sealed record GamesAssets(
    IReadOnlyList<GameType> Games,
    IReadOnlyList<CalmGameType> CalmModes,
    IReadOnlyList<SoundBoardSound> SoundBoard,
    GameData GameData,
    CalmGameData CalmGameData,
    SceneLoadEventSO SceneLoadEvent,
    LoadingRequesterSO LoadingRequester,
    AdViewRequesterSO AdViewRequester,
    AudioConfigurationSO AudioConfiguration,
    Sprite Logo,
    string AppVersion,
    Func<bool> IsSeasonActive,
    Func<bool> ShowInterstitialOnStart);
