namespace Kivo.App.games;

/// <summary>How a game's home-screen tile opens; values other than these count as <see cref="Free"/>.</summary>
public enum GameTypeAccess
{
    /// <summary>The tile opens the play popup at once.</summary>
    Free = 0,

    /// <summary>The tile first asks for the descriptor's rewarded advertisement.</summary>
    Rewarded = 2,
}
