using Kivo.App.shell.loading;
using Kivo.App.shell.run;

namespace Kivo.App.ads;

/// <summary>The run's shared objects that the ad controllers are configured with.</summary>
public sealed record AdsAssets(
    AdUnitsIdentifiersSO AdUnits,
    AdViewRequesterSO AdViewRequester,
    LoadingRequesterSO LoadingRequester,
    PrivacyOptionsSO PrivacyOptions);
