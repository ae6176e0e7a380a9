using Kivo.App.shell.run;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// On the home screen: a house ad's action opens what the ad advertises, as the screen's own
/// controls would: a game as its tile does (a rewarded game through its ad), calm mode as its tile
/// does, and the blog's tab.
/// </summary>
public sealed class HouseAdRouter : Component
{
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;

    /// <summary>The games the home screen offers, found by name.</summary>
    public List<GameType> games = [];

    /// <summary>The calm mode its ad opens.</summary>
    [Required] public CalmGameType calmGameType = null!;

    /// <summary>Opens the blog's tab.</summary>
    [Required] public Action openBlog = null!;

    protected override void OnEnabled() => adViewRequesterSO.HouseAdOpened += Open;

    protected override void OnDisabled() => adViewRequesterSO.HouseAdOpened -= Open;

    void Open(HouseAdTarget target)
    {
        switch (target.Kind)
        {
            case HouseAdKind.Game:
                if (games.FirstOrDefault(g => g.name == target.GameName) is { } game) GamePreviewButton.Select(game, adViewRequesterSO);
                else Log.Warning("[HouseAdRouter] No game named '" + target.GameName + "' to open.");
                break;
            case HouseAdKind.Calm:
                CalmPreviewButton.Open(calmGameType);
                break;
            default:
                openBlog();
                break;
        }
    }
}
