using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// A pause button that acts only on a long press, so a cat's paw cannot pause the round: the fill
/// shows the press's progress and a hint tells the owner to keep holding.
/// </summary>
public sealed class PauseButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Image? fillImage;

    /// <summary>The hint shown while the button is held.</summary>
    public Node? textMessage;

    /// <summary>Seconds of holding (scaled time) that make a long press.</summary>
    public float requiredPressTime = 1f;

    public UIEvent onLongPress { get; } = new();

    internal bool isPointerDown;
    internal float pointerDownTimer;

    public void OnPointerDown(PointerEventData data) => isPointerDown = true;

    public void OnPointerUp(PointerEventData data) => ResetPress();

    protected override void OnDisabled() => ResetPress();

    protected override void OnUpdate()
    {
        if (!isPointerDown) return;
        pointerDownTimer += Engine.Clock.DeltaTime;
        if (pointerDownTimer >= requiredPressTime)
        {
            onLongPress.Invoke();
            // A finger that stays down does not pause again.
            ResetPress();
            return;
        }
        if (fillImage != null) fillImage.FillAmount = pointerDownTimer / requiredPressTime;
        textMessage?.SetActive(true);
    }

    void ResetPress()
    {
        if (fillImage != null) fillImage.FillAmount = 0f;
        isPointerDown = false;
        pointerDownTimer = 0f;
        textMessage?.SetActive(false);
    }
}
