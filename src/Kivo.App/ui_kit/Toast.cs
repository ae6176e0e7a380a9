using System.Collections;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>
/// A short line that fades in over the screen, stays a moment and fades out: the confirmation or the
/// failure of something the user started. It takes no touches, so the screen under it stays usable.
/// A new line replaces the one showing.
/// </summary>
public sealed class Toast : Component
{
    public const float FadeSeconds = 0.2f;
    public const float ShowSeconds = 2.8f;

    /// <summary>The shown part: a card with the text; hidden between lines.</summary>
    [Required] public Node? holder;
    [Required] public Text? text;

    /// <summary>Lines raised on the channel show here; none for a screen's own toast.</summary>
    public ToastChannelSO? channel;

    CanvasGroup? group;
    Coroutine? showing;

    /// <summary>The line last shown, while it is up; null otherwise.</summary>
    public string? Current => holder is { ActiveSelf: true } && text != null ? text.Value : null;

    protected override void OnCreated()
    {
        if (holder is null) return;
        group = holder.GetComponent<CanvasGroup>() ?? holder.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        holder.SetActive(false);
        if (channel is not null) channel.ShowRequested += Show;
    }

    protected override void OnDestroyed()
    {
        if (channel is not null) channel.ShowRequested -= Show;
    }

    public void Show(string message) => Show(message, ShowSeconds);

    /// <summary>Shows the line for <paramref name="seconds"/> after it has faded in.</summary>
    public void Show(string message, float seconds)
    {
        if (holder is null || text is null) return;
        text.Value = message;
        if (showing is { IsRunning: true }) StopRoutine(showing);
        showing = StartRoutine(Showing(seconds));
    }

    IEnumerator Showing(float seconds)
    {
        holder!.SetActive(true);
        Tweens.Cancel(group!);
        group!.Alpha = 0f;
        group.TweenAlpha(1f, FadeSeconds);
        yield return new WaitForSeconds(FadeSeconds + seconds);
        group.TweenAlpha(0f, FadeSeconds);
        yield return new WaitForSeconds(FadeSeconds);
        holder.SetActive(false);
    }
}
