using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>Slides popups up from below the screen and down again, and swaps two screens sideways.</summary>
public static class UIScreenTweener
{
    public const float SlideSeconds = 0.2f;

    /// <summary>One reference screen height: a popup this far down is just below the screen.</summary>
    public const float Below = -ScreenExtension.ReferenceHeight;

    /// <summary>Slides a stretched popup in from just below the screen.</summary>
    public static void ShowScreenVertical(Node popup)
    {
        if (popup.GetComponent<LayoutRect>() is not { } rect) return;
        // Both edges start below, so the popup is never seen in place before it rises.
        SetVertical(rect, Below);
        Opaque(popup);
        popup.SetActive(true);
        Tweens.Value(rect, Below, 0f, SlideSeconds, y => SetVertical(rect, y)).SetEase(Ease.Linear);
    }

    /// <summary>Slides a popup down out of the screen; it stays active below it.</summary>
    public static void HideScreenVertical(Node popup)
    {
        if (popup.GetComponent<LayoutRect>() is not { } rect) return;
        SetVertical(rect, 0f);
        Opaque(popup);
        popup.SetActive(true);
        Tweens.Value(rect, 0f, Below, SlideSeconds, y => SetVertical(rect, y)).SetEase(Ease.Linear);
    }

    /// <summary>Slides the new screen in over one screen width while the current one leaves and is then hidden.</summary>
    public static void ShowScreensHorizontal(Node currentScreen, Node newScreen, bool moveLeft)
    {
        var w = ScreenExtension.GetRelativeScreenWidth();
        var current = currentScreen.GetComponent<LayoutRect>();
        var incoming = newScreen.GetComponent<LayoutRect>();
        if (incoming != null) SetHorizontal(incoming, moveLeft ? w : -w);
        newScreen.SetActive(true);
        if (current != null)
        {
            Tweens.Value(current, current.OffsetMin.X, moveLeft ? -w : w, SlideSeconds, x => SetHorizontal(current, x))
                .SetEase(Ease.Linear)
                .OnComplete(() => currentScreen.SetActive(false));
        }
        else currentScreen.SetActive(false);
        if (incoming != null)
            Tweens.Value(incoming, incoming.OffsetMin.X, 0f, SlideSeconds, x => SetHorizontal(incoming, x)).SetEase(Ease.Linear);
    }

    static void Opaque(Node popup)
    {
        if (popup.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
    }

    static void SetVertical(LayoutRect rect, float y)
    {
        rect.OffsetMin = rect.OffsetMin with { Y = y };
        rect.OffsetMax = rect.OffsetMax with { Y = y };
    }

    static void SetHorizontal(LayoutRect rect, float x)
    {
        rect.OffsetMin = rect.OffsetMin with { X = x };
        rect.OffsetMax = rect.OffsetMax with { X = x };
    }
}
