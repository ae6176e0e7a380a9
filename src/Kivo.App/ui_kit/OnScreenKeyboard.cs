namespace Kivo.App.ui_kit;

/// <summary>
/// The device's on-screen keyboard as the screens see it: whether there is one, and the heights it
/// reports in pixels (on the main thread) while it shows. A desktop window has none.
/// </summary>
public sealed class OnScreenKeyboard(bool isOnScreen)
{
    public static OnScreenKeyboard None { get; } = new(false);

    public bool IsOnScreen { get; } = isOnScreen;

    public event Action<int>? HeightChanged;

    /// <summary>The keyboard now covers this many pixels of the screen's bottom.</summary>
    public void ReportHeight(int pixels)
    {
        if (IsOnScreen) HeightChanged?.Invoke(pixels);
    }
}
