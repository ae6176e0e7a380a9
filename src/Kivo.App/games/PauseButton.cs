using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>
/// A pause button that acts only on a long press, so a cat's paw cannot pause the round: the fill
/// shows the press's progress and a hint tells the owner to keep holding. A press let go too soon
/// leaves the hint up for a moment, so a quick tap still says what the button wants.
/// </summary>
public sealed class PauseButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Image? fillImage;

    /// <summary>The hint shown while the button is held.</summary>
    public Node? textMessage;

    /// <summary>Seconds of holding (scaled time) that make a long press.</summary>
    public float requiredPressTime = 1f;

    /// <summary>Seconds (scaled) the hint stays after a press too short to pause.</summary>
    public float tapHintSeconds = 1.5f;

    public UIEvent onLongPress { get; } = new();

    internal bool isPointerDown;
    internal float pointerDownTimer;
    Coroutine? hintHide;

    public void OnPointerDown(PointerEventData data)
    {
        StopRoutine(hintHide);
        hintHide = null;
        isPointerDown = true;
    }

    public void OnPointerUp(PointerEventData data)
    {
        var tooShort = isPointerDown;
        ResetPress();
        if (!tooShort || textMessage is null) return;
        textMessage.SetActive(true);
        hintHide = Invoke(() => textMessage.SetActive(false), tapHintSeconds);
    }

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
