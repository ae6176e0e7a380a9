using System.Numerics;
using Kivo.App.blog;
using Kivo.App.cats;
using Kivo.App.cloud.config;
using Kivo.App.cloud.data;
using Kivo.App.cloud.wiring;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.shell.pictures;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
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
        this.engine = engine;
        Settings = settings;
        SceneLoadEvent = new SceneLoadEventSO(engine.Scenes);
        AdViewRequester = new AdViewRequesterSO();
        NotificationPermissionRequest = new VoidEventChannelSO();
        // The engine's mixer already exposes both parameters on the Music and Sounds groups;
        // exposing them again here would detach them from their groups.
        AudioConfiguration = new AudioConfigurationSO(engine.Audio.Mixer, engine.Prefs);
        AppVersion = new AppVersionSO(settings.Version, settings.BuildNumber);
        LoadingRequester = new LoadingRequesterSO();
        ImageLoader = new ImageLoaderSO(PlaceholderArt.Create(), settings.PictureCacheBytes);
        ImageLoader.OnEnable();
        // Pictures that cannot be fetched at all are worth knowing about: they go to the crash reports.
        ImageLoader.reportNonFatal = failure => AppRun.Of(engine).Cloud?.CrashReports.RecordException(failure);
        // The first frame (the boot's colour) needs no logo: they are drawn on workers, for the shell.
        logo = Task.Run(() => Sprite.Create(Picture.FromImage(CatLogo.Render(512)), new Vector2(0.5f, 0.5f)));
        logoWhite = Task.Run(() => Sprite.Create(Picture.FromImage(CatLogo.Render(512, onDark: true)), new Vector2(0.5f, 0.5f)));
        FirebaseInit = new FirebaseInitSO();
        AdUnitsIdentifiers = new Kivo.App.ads.AdUnitsIdentifiersSO(settings.AdUnits);
        GameData = new GameData();
        // Descriptors cost nothing; a game's pictures and sounds are made when its round is about to open.
        effects = new Lazy<GameEffects>(() => new GameEffects(GameContent.Shared));
        games = new Lazy<List<GameType>>(() => GameTypes.Build(GameContent.Shared, GameData, () => effects.Value, engine.Audio.Mixer,
            () => BackgroundArt.HeightFor(engine.Screen.Width, engine.Screen.Height), settings.ContentCacheDirectory));
    }

    readonly Lazy<GameEffects> effects;
    readonly Lazy<List<GameType>> games;

    public AppSettings Settings { get; }
    public SceneLoadEventSO SceneLoadEvent { get; }
    public AdViewRequesterSO AdViewRequester { get; }
    public VoidEventChannelSO NotificationPermissionRequest { get; }
    public AudioConfigurationSO AudioConfiguration { get; }
    public AppVersionSO AppVersion { get; }
    public LoadingRequesterSO LoadingRequester { get; }

    /// <summary>What the sign-in card tells beside its waiting note.</summary>
    public SignInNoticeSO SignInNotice { get; } = new();
    public ImageLoaderSO ImageLoader { get; }
    readonly Task<Sprite> logo;
    readonly Task<Sprite> logoWhite;

    public Sprite LogoSprite => logo.GetAwaiter().GetResult();

    /// <summary>The logo once it is made, else null; never waits for it.</summary>
    public Sprite? MadeLogoSprite => logo.IsCompletedSuccessfully ? logo.Result : null;
    public Sprite LogoWhiteSprite => logoWhite.GetAwaiter().GetResult();

    /// <summary>The cloud-ready channel.</summary>
    public FirebaseInitSO FirebaseInit { get; }

    /// <summary>The ad units of every format.</summary>
    public Kivo.App.ads.AdUnitsIdentifiersSO AdUnitsIdentifiers { get; }

    /// <summary>The privacy-options entry between the screens and the ads controller.</summary>
    public Kivo.App.ads.PrivacyOptionsSO PrivacyOptions { get; } = new();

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

    /// <summary>The account's profile and cats as the sign-in reads, keeps and forgets them.</summary>
    public AccountData AccountData => field ??= new AccountData(UserProfileService, OnboardingData, CatProfilesService, CatProfiles, LocalReset);

    /// <summary>The shell's toast, for a line that outlives the screen it is about.</summary>
    public ToastChannelSO Toasts { get; } = new();

    /// <summary>The account deletion, finished at the next start when the app was stopped half-way.</summary>
    public AccountDeletion AccountDeletion => field ??= new AccountDeletion(AccountData, Toasts);

    // ---- the blog ----

    /// <summary>The posts the feed loaded last in this run.</summary>
    public BlogDataListSO BlogDataList { get; } = new();

    /// <summary>Where the post search is.</summary>
    public AlgoliaConfigSO AlgoliaConfig => field ??= new AlgoliaConfigSO(Settings.SearchApplicationId, Settings.SearchApiKey, Settings.SearchIndexName, Settings.SearchHostFormat);

    /// <summary>The chosen game, number and speed of characters, carried into the game scene.</summary>
    public GameData GameData { get; }

    /// <summary>The game descriptors in home-screen order.</summary>
    public IReadOnlyList<GameType> Games => games.Value;

    public GameEffects GameEffects => effects.Value;

    /// <summary>
    /// Makes the content of the round in <see cref="GameData"/> on worker threads: the chosen game's
    /// pictures and sounds and the effects' textures. The game scene waits for it before it is built.
    /// </summary>
    public Task PrepareRound()
    {
        var mainThread = SynchronizationContext.Current;
        var content = GameData.GameType?.PrepareContent() ?? Task.CompletedTask;
        var textures = effects.IsValueCreated ? Task.CompletedTask : Task.Run(() => GameContent.Shared.ParticleTexture(ParticleArt.SoftDot));
        return Task.WhenAll(content, textures, RoundCode.Value).ContinueWith(done =>
        {
            // Making the content leaves tens of megabytes of scratch buffers behind: they go back to
            // the system now, before the round's first frames need memory of their own.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            // A round that cannot be made fails its load (logged by the loader); the loading card
            // shown for it must not stay up over nothing.
            if (done.IsFaulted) Post(mainThread, LoadingRequester.StopLoading);
            done.GetAwaiter().GetResult();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    static void Post(SynchronizationContext? context, Action action)
    {
        if (context is null) action();
        else context.Post(_ => action(), null);
    }

    // Compiles the round's code once per process on a worker thread, so the frame that builds the
    // round does not stop to compile what it calls for the first time.
    static readonly Lazy<Task> RoundCode = new(() => Task.Run(() =>
        CodeWarmUp.Run(CodeWarmUp.InNamespace(typeof(GameManager).Assembly, "Kivo.App.games")
            .Concat(CodeWarmUp.InNamespace(typeof(SpriteRenderer).Assembly, "Kivo.Engine.Rendering"))
            .Prepend(typeof(GameScene)))));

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

    /// <summary>
    /// Home's preparation; for the first Home of the run, also the pictures of the banner loaded at the
    /// start, which waits hidden for Home and shows in its first frame: drawn on a worker, not in that
    /// frame. A later Home gets a new banner, whose pictures are drawn when it has loaded and shows.
    /// </summary>
    public Task PrepareHomeScreen()
    {
        var first = !homePrepared;
        homePrepared = true;
        var banner = first ? engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)?.Find<Kivo.App.ads.BannerViewController>()?.Banner : null;
        return banner is { IsLoaded: true, IsDestroyed: false, Creative: { } creative }
            ? Task.WhenAll(PrepareHome(), Kivo.App.ads.HouseAdArt.Prepare(creative))
            : PrepareHome();
    }

    bool homePrepared;
    readonly EngineContext engine;

    /// <summary>
    /// Makes what the home screen shows and plays on worker threads: the tiles' still pictures and
    /// the sound board's sounds. The home scene waits for it before it is built.
    /// </summary>
    public static Task PrepareHome()
    {
        var content = GameContent.Shared;
        var tags = RemoteConfig.BlogTags;
        var work = GameContent.GameNames.Concat(CalmGameTypes.CalmKeys.Select(c => c.Name))
            .Select(name => (Task)Task.Run(() => content.Preview(name)))
            .Append(Task.Run(() => content.SoundBoard))
            .Append(Task.Run(() => PrimeTagReader(tags)));
        return Task.WhenAll(work);
    }

    /// <summary>
    /// Reads the blog's tag list once off the main thread: the first read of that kind of text costs
    /// the JSON reader's set-up for it (some 80 ms), which the blog page, built a few frames after
    /// Home first shows, would otherwise pay on the main thread. A list that does not read is the
    /// page's to report.
    /// </summary>
    static void PrimeTagReader(string tags)
    {
        try
        {
            _ = Kivo.App.blog.BlogTagsData.Parse(tags);
        }
        catch (System.Text.Json.JsonException)
        {
        }
        catch (NotSupportedException)
        {
        }
    }

    /// <summary>
    /// Makes on worker threads what the questionnaire's build would otherwise make on the frame that
    /// shows it: the textures of the demo round's effects, and what the composition check learns of
    /// the components' types. The questionnaire scene waits for it before it is built.
    /// </summary>
    public Task PrepareOnboarding()
    {
        var textures = effects.IsValueCreated ? Task.CompletedTask : Task.Run(() => GameContent.Shared.ParticleTexture(ParticleArt.SoftDot));
        return Task.WhenAll(textures, ComponentTypes.Value);
    }

    // The composition check reads each component type's required references once per process; on
    // a scene's first build that reading is a good part of the frame.
    static readonly Lazy<Task> ComponentTypes = new(() => Task.Run(() =>
    {
        RequiredReferences.Learn(typeof(SharedAssets).Assembly);
        RequiredReferences.Learn(typeof(Component).Assembly);
    }));

    /// <summary>Makes the chosen calm mode's character, background and music on a worker thread; the calm scene waits for it.</summary>
    public Task PrepareCalm() => CalmGameData.CalmGameType?.PrepareContent() ?? Task.CompletedTask;

    public GameType Game(string name) =>
        Games.FirstOrDefault(g => g.name == name) ?? throw new KeyNotFoundException($"No game named '{name}'.");
}
