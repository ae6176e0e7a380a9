using Kivo.App.shell.run;
using Kivo.Engine.Core;

namespace Kivo.App.ads;

/// <summary>Asks the advertising side to hide the banner while its popup is shown.</summary>
public sealed class PopupBannerHide : Component
{
    [Required] public AdViewRequesterSO adViewRequesterSO = null!;

    protected override void OnEnabled() => adViewRequesterSO.RiseHideBanner();

    protected override void OnDisabled() => adViewRequesterSO.RiseShowBanner();
}
