namespace Kivo.Engine.UI;

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it; darkens and shrinks a little while pressed.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public Button() => PressedScale = 0.96f;

    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
