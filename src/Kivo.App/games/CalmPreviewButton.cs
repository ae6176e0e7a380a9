using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>A calm mode's tile on the home screen: a tap asks the calm launcher to open it.</summary>
public sealed class CalmPreviewButton : Component
{
    static readonly RunEvent<CalmGameType> OpenCalmModeEvent = new();

    [Required] public CalmGameType? calmGameType;
    public Text? textTitle;

    public static event Action<CalmGameType> OpenCalmMode
    {
        add => OpenCalmModeEvent.Add(value);
        remove => OpenCalmModeEvent.Remove(value);
    }

    // The title is laid out before the first frame, so the tile never shows without it. It stays
    // clipped by the scrolling page like everything on it: unclipped it would draw over the tab bar.
    protected override void OnStarted() => _ = textTitle?.CurrentLayout;

    /// <summary>Bound to the tile's button.</summary>
    public void ButtonSelectGame() => Open(calmGameType!);

    /// <summary>Asks the calm launcher to open a calm mode, as its tile does.</summary>
    public static void Open(CalmGameType calm) => OpenCalmModeEvent.Invoke(calm);
}
