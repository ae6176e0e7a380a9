using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.shell.startup;

/// <summary>
/// Keeps a layer of overlays out of sight while the splash is on screen, so the fading splash
/// shows only the waiting backdrop and an overlay asked for meanwhile appears after it.
/// </summary>
public sealed class SplashHold : Component
{
    [Required] public SplashScreenController? splash;
    [Required] public CanvasGroup? held;

    bool SplashCovers => splash is { IsDestroyed: false, AnimationCompleted: false } && splash.Node.ActiveInHierarchy;

    protected override void OnEnabled() => Apply();

    protected override void OnLateUpdate() => Apply();

    void Apply()
    {
        var covers = SplashCovers;
        held!.Alpha = covers ? 0f : 1f;
        // The splash is shown once per run: once it is over there is nothing left to hold.
        if (!covers) Enabled = false;
    }
}
