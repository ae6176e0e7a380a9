using Kivo.App.ui_kit;
using SkiaSharp;

namespace Kivo.App.games;

/// <summary>
/// The games' own dark, high-contrast look, beside the app's palette: the rounds' night behind
/// their pictures and the tones of the pause button and menu over them.
/// </summary>
public static class RoundLook
{
    /// <summary>Behind a game round's picture, where the window is wider than it.</summary>
    public static readonly SKColor GameNight = KivoColors.RoundNight;

    /// <summary>Behind the calm water's picture.</summary>
    public static readonly SKColor CalmNight = new(0x06, 0x10, 0x1C);

    /// <summary>The bright blue a cat sees well: the pause button's fill and the menu's Resume.</summary>
    public static readonly SKColor Accent = new(0x40, 0xB8, 0xFF);

    /// <summary>The text on the pause menu's light panel.</summary>
    public static readonly SKColor Ink = new(0x24, 0x2A, 0x40);

    /// <summary>The pause button's see-through face over the round.</summary>
    public static readonly SKColor PauseFace = new(0xFF, 0xFF, 0xFF, 0x50);

    /// <summary>The deep shade over the round behind the pause menu.</summary>
    public static readonly SKColor PauseShade = new(0x04, 0x06, 0x10, 0xB8);

    /// <summary>The pause menu's panel.</summary>
    public static readonly SKColor Panel = new(0xF4, 0xF8, 0xFF);

    /// <summary>The menu's quiet second button (Home).</summary>
    public static readonly SKColor QuietButton = new(0xD8, 0xE2, 0xF0);
}
