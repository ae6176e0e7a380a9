using System.Globalization;
using Kivo.Engine.Core;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>One full-width page of the tab view, which slides in and out sideways.</summary>
public sealed class TabScreen : Component
{
    LayoutRect? rt;
    float screenWidth;

    /// <summary>The width of the page container; 0 until the controller lays the pages out.</summary>
    public float ScreenWidth => screenWidth;

    LayoutRect? Rt => rt is { IsDestroyed: false } ? rt : rt = Node.GetComponent<LayoutRect>();

    protected override void OnCreated() => rt = Rt;

    public void Initialise(float width) => screenWidth = width;

    /// <summary>Shows the page in place.</summary>
    public void PlaceCentre()
    {
        CancelSlides();
        SetX(0f);
        Node.SetActive(true);
    }

    /// <summary>Shows the page just outside the container, on the side given (-1 left, +1 right).</summary>
    public void PlaceOffScreen(int dir)
    {
        CancelSlides();
        SetX(screenWidth * dir);
        Node.SetActive(true);
    }

    /// <summary>Slides the page in from the side given (-1 left, +1 right).</summary>
    public void SlideIn(int dir, float duration, Ease ease, Action? onComplete = null)
    {
        Log.Info("TabScreen.SlideIn: " + dir.ToString(CultureInfo.InvariantCulture));
        Node.SetActive(true);
        CancelSlides();
        // It enters from its own side, wherever it last stood.
        SetX(screenWidth * dir);
        if (Rt is not { } r) return;
        var tween = r.TweenAnchoredX(0f, duration).SetEase(ease);
        if (onComplete != null) tween.OnComplete(onComplete);
    }

    /// <summary>Slides the page out towards the side given (-1 left, +1 right), then hides it.</summary>
    public void SlideOut(int dir, float duration, Ease ease, Action? onComplete = null)
    {
        Log.Info("TabScreen.SlideOut: " + dir.ToString(CultureInfo.InvariantCulture));
        CancelSlides();
        if (Rt is not { } r) return;
        r.TweenAnchoredX(screenWidth * dir, duration).SetEase(ease).OnComplete(() =>
        {
            Node.SetActive(false);
            onComplete?.Invoke();
        });
    }

    void CancelSlides()
    {
        Tweens.Cancel(Node);
        if (Rt is { } r) Tweens.Cancel(r);
    }

    void SetX(float x)
    {
        if (Rt is not { } r)
        {
            Log.Info("Null rt for: " + Node.Name);
            return;
        }
        r.AnchoredX = x;
    }
}
