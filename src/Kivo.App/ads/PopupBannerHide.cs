using Kivo.App.shell.run;
using Kivo.Engine.Core;

namespace Kivo.App.ads;

/// <summary>
/// Marks a popup or screen that covers Home: while it is shown it holds a cover on the stage, so the
/// banner stays away, and it lets go however it closes. The raisers only ask the banner to look again.
/// </summary>
public sealed class PopupBannerHide : Component
{
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;

    protected override void OnEnabled()
    {
        adViewRequesterSO?.Stage.Hold(StageRole.HomeCover, this);
        adViewRequesterSO?.RiseHideBanner();
    }

    protected override void OnDisabled()
    {
        adViewRequesterSO?.Stage.Release(StageRole.HomeCover, this);
        adViewRequesterSO?.RiseShowBanner();
    }

    /// <summary>Marks a node as covering Home while it is active.</summary>
    public static PopupBannerHide On(Node node, AdViewRequesterSO adViewRequester)
    {
        ArgumentNullException.ThrowIfNull(node);
        var mark = node.AddComponent<PopupBannerHide>();
        mark.adViewRequesterSO = adViewRequester;
        // Added to an object already on the screen, its enable ran before the channel was set.
        if (mark.IsActiveAndEnabled) adViewRequester.Stage.Hold(StageRole.HomeCover, mark);
        return mark;
    }
}
