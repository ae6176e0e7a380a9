using Kivo.App.ads;
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Rendering;

namespace Kivo.App.settings;

/// <summary>The run's shared objects that the settings page, its screens and the rate-us popup are configured with.</summary>
public sealed record SettingsAssets(
    AppSettings Settings,
    SceneLoadEventSO SceneLoadEvent,
    AppVersionSO AppVersion,
    IAccountData AccountData,
    AudioConfigurationSO AudioConfiguration,
    AdViewRequesterSO AdViewRequester,
    PrivacyOptionsSO PrivacyOptions,
    OnboardingDataSO OnboardingData,
    CatProfilesSO CatProfiles,
    Sprite Logo)
{
    /// <summary>The account deletion that a stop half-way cannot leave half done.</summary>
    public required AccountDeletion AccountDeletion { get; init; }
}
