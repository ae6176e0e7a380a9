using Kivo.App.cloud;
using Kivo.App.shell;
using Kivo.Engine.Core;

namespace Kivo.App.scenes;

/// <summary>
/// The shared asset objects of one run: built once by the composition root and handed to the
/// components of every scene as configuration.
/// </summary>
public sealed class SharedAssets
{
    public SharedAssets(EngineContext engine, AppSettings settings)
    {
        Settings = settings;
        SceneLoadEvent = new SceneLoadEventSO(engine.Scenes);
        AdViewRequester = new AdViewRequesterSO();
        NotificationPermissionRequest = new VoidEventChannelSO();
        engine.Audio.Mixer.Expose(AudioConfigurationSO.MusicVolumeParameter);
        engine.Audio.Mixer.Expose(AudioConfigurationSO.SoundVolumeParameter);
        AudioConfiguration = new AudioConfigurationSO(engine.Audio.Mixer, engine.Prefs);
        AppVersion = new AppVersionSO(settings.Version, settings.BuildNumber);
        FirebaseInit = new FirebaseInitSO();
    }

    public AppSettings Settings { get; }
    public SceneLoadEventSO SceneLoadEvent { get; }
    public AdViewRequesterSO AdViewRequester { get; }
    public VoidEventChannelSO NotificationPermissionRequest { get; }
    public AudioConfigurationSO AudioConfiguration { get; }
    public AppVersionSO AppVersion { get; }

    /// <summary>The cloud-ready channel.</summary>
    public FirebaseInitSO FirebaseInit { get; }

    // ---- the owner's data: cats, profile and the start-up decision ----

    /// <summary>The loading-overlay channel.</summary>
    public LoadingRequesterSO LoadingRequester { get; } = new();

    /// <summary>The user's cats for this run and the active one.</summary>
    public CatProfilesSO CatProfiles { get; } = new();

    /// <summary>The working record of the active cat.</summary>
    public OnboardingDataSO OnboardingData { get; } = new();

    public CatProfilesService CatProfilesService { get; } = new();

    public UserProfileService UserProfileService => field ??= new UserProfileService(
        new IpInfoClient(Settings.IpInfoServiceAddress, Settings.IpInfoToken, Settings.IpInfoTimeoutSeconds),
        Settings.Version, Settings.ProfileOsName);

    /// <summary>The local reset of sign-out and account deletion.</summary>
    public LocalReset LocalReset => field ??= new LocalReset
    {
        userProfileService = UserProfileService,
        catProfilesService = CatProfilesService,
        onboardingDataSO = OnboardingData,
        catProfilesSO = CatProfiles,
    };
}
