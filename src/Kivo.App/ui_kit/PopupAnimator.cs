using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>Slides its popup up from below the screen every time it is shown.</summary>
public sealed class PopupAnimator : Component
{
    LayoutRect? popupRectTransform;

    protected override void OnCreated() => popupRectTransform = GetComponent<LayoutRect>();

    protected override void OnEnabled()
    {
        if (popupRectTransform is null) return;
        UIScreenTweener.ShowScreenVertical(Node);
    }
}
