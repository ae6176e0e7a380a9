using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ui_kit;

/// <summary>Moves its panel's top edge below the screen's top inset (notch, status bar); on a desktop window there is none.</summary>
public sealed class SafeArea : Component
{
    LayoutRect? rectTransform;
    SafeRect appliedFor;
    int appliedHeight = -1;

    protected override void OnCreated() => rectTransform = GetComponent<LayoutRect>() ?? AddComponent<LayoutRect>();

    protected override void OnStarted() => Apply();

    // A resized window (or a new safe area) moves the edge again.
    protected override void OnLateUpdate()
    {
        var screen = Engine.Screen;
        if (screen.Height != appliedHeight || screen.SafeArea != appliedFor) Apply();
    }

    void Apply()
    {
        if (rectTransform is null) return;
        var screen = Engine.Screen;
        appliedHeight = screen.Height;
        appliedFor = screen.SafeArea;
        if (screen.Height <= 0) return;
        var top = screen.SafeArea.Y + screen.SafeArea.Height;
        rectTransform.OffsetMax = new System.Numerics.Vector2(0, -(screen.Height - top) * ScreenExtension.ReferenceHeight / screen.Height);
    }
}
