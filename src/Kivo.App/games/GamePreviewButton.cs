using Kivo.App.shell.run;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// A game's tile on the home screen. A free game's tile opens the play popup at once; a rewarded
/// game's tile asks for the game's rewarded advertisement and opens the popup when that
/// advertisement (and no other) grants its reward.
/// </summary>
public sealed class GamePreviewButton : Component
{
    static readonly RunEvent<GameType> OpenPlayPopupEvent = new();

    [Required] public GameType? gameType;
    [Required] public AdViewRequesterSO? adViewRequesterSO;

    // Only rewarded tiles listen for rewards; remembered so the tile unsubscribes what it subscribed.
    AdViewRequesterSO? rewardSource;

    /// <summary>Open the play popup for this game. Raised by the tiles; the play popup listens.</summary>
    public static event Action<GameType> OpenPlayPopup
    {
        add => OpenPlayPopupEvent.Add(value);
        remove => OpenPlayPopupEvent.Remove(value);
    }

    bool IsRewarded => gameType?.GameTypeAccess == GameTypeAccess.Rewarded;

    protected override void OnCreated()
    {
        if (!IsRewarded) return;
        rewardSource = adViewRequesterSO!;
        rewardSource.RewardReceived += OnRewardReceived;
    }

    protected override void OnDestroyed()
    {
        if (rewardSource != null) rewardSource.RewardReceived -= OnRewardReceived;
        rewardSource = null;
    }

    /// <summary>Bound to the tile's button.</summary>
    public void ButtonSelectGame() => Select(gameType!, adViewRequesterSO!);

    /// <summary>
    /// What a game's tile does, for whatever else offers the game (its carousel card, its house ad):
    /// a free game's popup opens at once; a rewarded game asks for its ad, and its tile opens the
    /// popup on the reward.
    /// </summary>
    public static void Select(GameType game, AdViewRequesterSO adViewRequester)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(adViewRequester);
        if (game.GameTypeAccess == GameTypeAccess.Rewarded)
        {
            // Every tap asks again; the popup waits for the reward.
            adViewRequester.RiseRequestRewardedVideo(game.rewardedVideoType);
            return;
        }
        OpenPlayPopupEvent.Invoke(game);
    }

    void OnRewardReceived(RewardedVideoType placement)
    {
        if (placement != gameType!.rewardedVideoType) return;
        OpenPlayPopupEvent.Invoke(gameType);
    }
}
