using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// Hears the tiles for the play popup until it is built: a tile chosen before then builds the popup
/// and opens it in the same frame.
/// </summary>
public sealed class PlayPopupStandIn : Component
{
    /// <summary>Builds the popup if it is not built yet, and answers it.</summary>
    [Required] public Func<PlayGamePopup>? popup;

    /// <summary>True once the popup is built and hears the tiles itself.</summary>
    public Func<bool>? isBuilt;

    protected override void OnCreated() => GamePreviewButton.OpenPlayPopup += OnOpenPlayPopup;

    protected override void OnDestroyed() => GamePreviewButton.OpenPlayPopup -= OnOpenPlayPopup;

    void OnOpenPlayPopup(GameType game)
    {
        if (isBuilt?.Invoke() == true) return;
        // Built now, the popup hears the tiles from the next choice on; this one it is handed.
        popup!().Open(game);
    }
}
