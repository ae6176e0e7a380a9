using System.Numerics;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.ads;

/// <summary>
/// Home's pages: while they are up they hold the banner's screen on the stage, and their top edge
/// stays below the banner's band whether the banner shows or not, so the pages never move when it
/// comes or goes. Asks for the banner when its screen is created.
/// </summary>
public sealed class BannerHolder : Component
{
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;

    LayoutRect? rectTransform;

    protected override void OnCreated()
    {
        rectTransform = GetComponent<LayoutRect>();
        adViewRequesterSO.ShowBannerHolder += OnShowBannerHolder;
        adViewRequesterSO.RiseRequestBanner();
    }

    protected override void OnEnabled()
    {
        OnShowBannerHolder(adViewRequesterSO.BannerHeight > 0);
        adViewRequesterSO.Stage.Hold(StageRole.HomePages, this);
    }

    protected override void OnDisabled() => adViewRequesterSO.Stage.Release(StageRole.HomePages, this);

    protected override void OnDestroyed()
    {
        adViewRequesterSO.ShowBannerHolder -= OnShowBannerHolder;
    }

    /// <summary>Moves the panel's top edge down by the banner's height in layout units (true), or back (false).</summary>
    public void OnShowBannerHolder(bool isActive)
    {
        if (rectTransform is null) return;
        rectTransform.OffsetMax = isActive ? new Vector2(0, -adViewRequesterSO.BannerHeight) : Vector2.Zero;
    }
}
