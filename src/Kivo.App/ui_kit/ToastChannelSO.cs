namespace Kivo.App.ui_kit;

/// <summary>
/// The channel to the shell's toast, which outlives every screen: a line for the owner after the
/// screen that had something to say has gone (the account's screens after a deletion). A line
/// raised while nobody listens is dropped.
/// </summary>
public sealed class ToastChannelSO
{
    public event Action<string, float>? ShowRequested;

    /// <summary>Shows the line for <paramref name="seconds"/> (the toast's usual time by default).</summary>
    public void Show(string message, float seconds = Toast.ShowSeconds) => ShowRequested?.Invoke(message, seconds);
}
