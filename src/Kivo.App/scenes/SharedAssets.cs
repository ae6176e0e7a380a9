using System.Numerics;
using Kivo.App.cloud;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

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
        // The engine's mixer already exposes both parameters on the Music and Sounds groups;
        // exposing them again here would detach them from their groups.
        AudioConfiguration = new AudioConfigurationSO(engine.Audio.Mixer, engine.Prefs);
        AppVersion = new AppVersionSO(settings.Version, settings.BuildNumber);
        LoadingRequester = new LoadingRequesterSO();
        ImageLoader = new ImageLoaderSO(PlaceholderArt.Create());
        ImageLoader.OnEnable();
        LogoSprite = Sprite.Create(Picture.FromImage(CatLogo.Render(512)), new Vector2(0.5f, 0.5f));
        LogoWhiteSprite = Sprite.Create(Picture.FromImage(CatLogo.Render(512, onDark: true)), new Vector2(0.5f, 0.5f));
        FirebaseInit = new FirebaseInitSO();
        GameData = new GameData();
        // The content is drawn and synthesised on first use, so runs that never open a game skip it.
        games = new Lazy<(GameEffects, List<GameType>)>(() =>
        {
            var effects = new GameEffects(GameContent.Shared);
            return (effects, GameTypes.Build(GameContent.Shared, GameData, effects, engine.Audio.Mixer));
        });
    }

    readonly Lazy<(GameEffects Effects, List<GameType> Games)> games;

    public AppSettings Settings { get; }
    public SceneLoadEventSO SceneLoadEvent { get; }
    public AdViewRequesterSO AdViewRequester { get; }
    public VoidEventChannelSO NotificationPermissionRequest { get; }
    public AudioConfigurationSO AudioConfiguration { get; }
    public AppVersionSO AppVersion { get; }
    public LoadingRequesterSO LoadingRequester { get; }
    public ImageLoaderSO ImageLoader { get; }
    public Sprite LogoSprite { get; }
    public Sprite LogoWhiteSprite { get; }

    /// <summary>The cloud-ready channel.</summary>
    public FirebaseInitSO FirebaseInit { get; }

    // ---- the owner's data: cats, profile and the start-up decision ----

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

    /// <summary>The chosen game, number and speed of characters, carried into the game scene.</summary>
    public GameData GameData { get; }

    /// <summary>The game descriptors in home-screen order.</summary>
    public IReadOnlyList<GameType> Games => games.Value.Games;

    public GameEffects GameEffects => games.Value.Effects;

    /// <summary>Where the rounds' analytics events go.</summary>
    public IGameAnalytics? GameAnalytics { get; set; } = new KivoGameAnalytics();

    /// <summary>The remote "show_interstitial_on_exit" value (its built-in default until the cloud answers).</summary>
    public Func<bool>? ShowInterstitialOnExit { get; set; } = () => RemoteConfig.ShowInterstitialOnExit;

    /// <summary>The remote "show_interstitial_on_start" value (its built-in default until the cloud answers).</summary>
    public Func<bool>? ShowInterstitialOnStart { get; set; } = () => RemoteConfig.ShowInterstitialOnStart;

    /// <summary>The remote "is_season_active" value, read when the home screen starts.</summary>
    public Func<bool>? IsSeasonActive { get; set; } = () => RemoteConfig.IsSeasonActive;

    /// <summary>The chosen calm mode, carried into the calm scene.</summary>
    public CalmGameData CalmGameData { get; } = new();

    /// <summary>The calm modes in home-screen order.</summary>
    public IReadOnlyList<CalmGameType> CalmModes => field ??= CalmGameTypes.Build(GameContent.Shared);

    /// <summary>The cat sound board's sounds in board order.</summary>
    public IReadOnlyList<SoundBoardSound> SoundBoard => GameContent.Shared.SoundBoard;

    public GameType Game(string name) =>
        Games.FirstOrDefault(g => g.name == name) ?? throw new KeyNotFoundException($"No game named '{name}'.");
}
