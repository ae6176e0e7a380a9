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

    internal bool _isPointerDown;
    internal float _pointerDownTimer;

    public void OnPointerDown(PointerEventData data) => _isPointerDown = true;

    public void OnPointerUp(PointerEventData data) => ResetPress();

    protected override void OnDisabled() => ResetPress();

    protected override void OnUpdate()
    {
        if (!_isPointerDown) return;
        _pointerDownTimer += Engine.Clock.DeltaTime;
        if (_pointerDownTimer >= requiredPressTime)
        {
            onLongPress.Invoke();
            // A finger that stays down does not pause again.
            ResetPress();
            return;
        }
        if (fillImage != null) fillImage.FillAmount = _pointerDownTimer / requiredPressTime;
        textMessage?.SetActive(true);
    }

    void ResetPress()
    {
        if (fillImage != null) fillImage.FillAmount = 0f;
        _isPointerDown = false;
        _pointerDownTimer = 0f;
        textMessage?.SetActive(false);
    }
}
