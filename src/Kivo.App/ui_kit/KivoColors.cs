using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>The app's palette.</summary>
public static class KivoColors
{
    public static SKColor DarkGray => new(41, 41, 41, 255);
    public static SKColor White => new(255, 255, 255, 255);
    public static SKColor Black => new(0, 0, 0, 255);
    public static SKColor LightBlue92 => new(216, 232, 254, 255);
    public static SKColor MediumGrayPurple => new(123, 121, 132, 255);
    public static SKColor PaleBlue => new(201, 223, 255, 255);
    public static SKColor VeryLightWhite => new(254, 251, 255, 255);
    public static SKColor BrightBlue => new(0, 150, 255, 255);
    public static SKColor OrangeRed => new(255, 82, 29, 255);
    public static SKColor LightOrange => new(255, 216, 148, 255);

    // Named tones of the palette, so no screen writes a colour of its own.

    /// <summary>The one dim laid over the screen behind a popup or sheet.</summary>
    public static SKColor Scrim => new(0, 0, 0, 110);
    /// <summary>The soft shadow of cards and popups (black at 12 %).</summary>
    public static SKColor Shadow => new(0, 0, 0, 31);
    /// <summary>The fill of a pressed row or quiet button.</summary>
    public static SKColor PressedTint => new(232, 232, 240, 255);
    /// <summary>Selected text in a field.</summary>
    public static SKColor Selection => WithAlpha(BrightBlue, 0.3f);
    /// <summary>A faint placeholder picture (the loading paw).</summary>
    public static SKColor Faint => WithAlpha(DarkGray, 0.3f);
    /// <summary>Nothing drawn: the face of a press area without a fill.</summary>
    public static SKColor Clear => new(0, 0, 0, 0);

    /// <summary>The colour with its alpha replaced (0 to 1).</summary>
    public static SKColor WithAlpha(SKColor color, float alpha) =>
        color.WithAlpha((byte)Math.Round(Math.Clamp(alpha, 0f, 1f) * 255f));

    /// <summary>The dark behind a photo being framed, against which its own colours read true.</summary>
    public static SKColor PhotoBackdrop => new(0x16, 0x14, 0x1E, 255);
    /// <summary>Secondary text on the photo backdrop.</summary>
    public static SKColor PhotoBackdropText => new(0xC8, 0xC4, 0xD6, 255);
    /// <summary>A pale fill of the warm accent: the card of a featured story.</summary>
    public static SKColor PaleOrange => new(255, 243, 222, 255);
    /// <summary>The outline of a text field, as the widget layer's fields draw it.</summary>
    public static SKColor FieldBorder => new(200, 204, 224, 255);
    /// <summary>A field's hint before anything is typed, as the widget layer's fields draw it.</summary>
    public static SKColor Hint => new(153, 156, 170, 255);
    /// <summary>The pager's current dot.</summary>
    public static SKColor SlateBlue => new(144, 167, 192, 255);
    /// <summary>The light end of the placeholder picture's soft gradient.</summary>
    public static SKColor Mist => new(0xE8, 0xEE, 0xFB, 255);
    /// <summary>The dim under the loading card: a little deeper than the scrim, as it covers a change of screen.</summary>
    public static SKColor LoadingDim => new(0, 0, 0, 130);
    /// <summary>The warm page of the waiting card shown while the app signs in.</summary>
    public static SKColor Cream => new(0xFF, 0xF4, 0xEC, 255);
    /// <summary>The text of the waiting card.</summary>
    public static SKColor Plum => new(0x3B, 0x2A, 0x4F, 255);
    /// <summary>The soft halo behind the mark on the splash.</summary>
    public static SKColor Glow => new(0xFF, 0xB3, 0x6B, 255);

    /// <summary>The rounds' night: behind a game's picture, and the loading card's page on the way into a round.</summary>
    public static SKColor RoundNight => new(0x08, 0x0C, 0x18, 255);
    /// <summary>The loading card on the rounds' night.</summary>
    public static SKColor NightCard => new(0x1C, 0x24, 0x3C, 255);
    /// <summary>Text on the rounds' night.</summary>
    public static SKColor NightInk => new(0xF4, 0xF8, 0xFF, 255);

    /// <summary>The colour a share <paramref name="t"/> (0 to 1) of the way from one colour to another.</summary>
    public static SKColor Mix(SKColor from, SKColor to, float t) => new(
        (byte)Math.Round(from.Red + (to.Red - from.Red) * t),
        (byte)Math.Round(from.Green + (to.Green - from.Green) * t),
        (byte)Math.Round(from.Blue + (to.Blue - from.Blue) * t),
        (byte)Math.Round(from.Alpha + (to.Alpha - from.Alpha) * t));
    /// <summary>The track of a switch that is off: a light grey, plainly not the accent of one that is on.</summary>
    public static SKColor SwitchOff => new(214, 213, 222, 255);
}
