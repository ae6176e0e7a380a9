using System.Globalization;
using Kivo.Services.Cloud;

namespace Kivo.Services.Ads;

/// <summary>
/// The local ad network with its consent platform: a start with adapter statuses, banners,
/// interstitials and rewarded ads of the app's own house ads, the consent check and its forms, and
/// the consent values handed to the mediation networks. Every outcome comes from its settings
/// (<see cref="AdSettings"/>); its state lives on the app's main thread, where its presenter is
/// asked to draw, and its events reach the app there once <see cref="RaiseAdEventsOnMainThread"/>
/// is set (on a worker thread before, as a platform's ad library raises them).
/// </summary>
public sealed class LocalAds
{
    const string FallbackAdapter = "LocalAds.Mediation.HouseAdapter";

    readonly AdSettingsSource settings;
    readonly IMainThreadScheduler scheduler;
    readonly ICloudLog log;
    readonly TimeProvider time;
    readonly Func<AdScreen> screen;
    readonly IReadOnlyList<string> houseAds;
    readonly List<AdLoadRecord> loads = [];
    readonly Dictionary<AdFormat, int> rotation = [];
    readonly object gate = new();
    Random random = new();
    int? randomSeed;
    int responses;
    FullScreenPresentation? showing;
    bool inspectorOpen;
    InitializationStatus? status;

    LocalAds(AdOptions options)
    {
        log = options.Log ?? CloudLog.StandardError;
        time = options.Time;
        scheduler = options.Scheduler ?? new TimerScheduler(SynchronizationContext.Current, time);
        settings = new AdSettingsSource(options.Settings, options.SettingsFile, log);
        screen = options.Screen ?? (() => AdScreen.Phone);
        houseAds = options.HouseAds.Count > 0 ? options.HouseAds : ["house"];
        ConsentInformation = new ConsentInformation(this, new ConsentStore(options.DeviceDirectory, log));
        ConsentForm = new ConsentForm(this);
    }

    public static LocalAds Create(AdOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new LocalAds(options);
    }

    /// <summary>The settings in force (those of the followed file as it is now).</summary>
    public AdSettings Settings => settings.Current;

    public ConsentInformation ConsentInformation { get; }

    public ConsentForm ConsentForm { get; }

    /// <summary>The consent values the app handed to the mediation networks.</summary>
    public MediationConsent Mediation { get; } = new();

    /// <summary>What draws the ads and forms; none makes every show fail.</summary>
    public IAdPresenter? Presenter { get; set; }

    /// <summary>The app's event handlers run on its main thread (set once at start-up, before any ad is asked for).</summary>
    public bool RaiseAdEventsOnMainThread { get; set; }

    /// <summary>A mobile option kept for the app that sets it; a desktop window has no app pause of that kind.</summary>
    public bool IosAppPauseOnBackground { get; private set; }

    public void SetiOSAppPauseOnBackground(bool pause) => IosAppPauseOnBackground = pause;

    /// <summary>How many starts the app has asked for.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>True once a start has completed with a status.</summary>
    public bool IsInitialized => status is not null;

    /// <summary>Every load asked for, in order.</summary>
    public IReadOnlyList<AdLoadRecord> Loads
    {
        get { lock (gate) return loads.ToArray(); }
    }

    /// <summary>The full-screen ad on the screen now, if any.</summary>
    public FullScreenPresentation? FullScreen => showing;

    public bool IsFullScreenShowing => showing is not null;

    public AdScreen Screen => screen();

    /// <summary>Starts the service; the callback hears the adapters' statuses, or nothing when the start failed.</summary>
    public void Initialize(Action<InitializationStatus?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCalls++;
        var start = Settings.Start;
        var fail = start.Fail;
        var adapters = Settings.Adapters.Select(a => KeyValuePair.Create(a.Name,
            new AdapterStatus(a.Ready ? AdapterState.Ready : AdapterState.NotReady, a.Ready ? "Ready" : "Not ready", start.LatencyMilliseconds))).ToList();
        After(start.LatencyMilliseconds, () =>
        {
            if (fail)
            {
                Raise(() => onComplete(null));
                return;
            }
            var outcome = new InitializationStatus(adapters);
            status = outcome;
            Raise(() => onComplete(outcome));
        });
    }

    /// <summary>The size of a banner anchored to a portrait screen's edge for a width in density-independent pixels (or <see cref="AdSize.FullWidth"/>).</summary>
    public AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        var current = Screen;
        var widthDp = width == AdSize.FullWidth ? (int)MathF.Round(current.WidthPixels / current.Density) : width;
        var heightDp = Math.Clamp((int)MathF.Round(widthDp * 0.15f), 50, 90);
        return new AdSize(widthDp, heightDp);
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        RequireUnit(adUnitId);
        return new BannerView(this, adUnitId, size, position);
    }

    /// <summary>Loads an interstitial; the callback hears the ad, or the error, or (from a broken adapter) neither.</summary>
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(AdFormat.Interstitial, adUnitId, request, (info, error) =>
        {
            var ad = info is null ? null : new InterstitialAd(this, adUnitId, info);
            Raise(() => onLoaded(ad, error));
        });
    }

    /// <summary>Loads a rewarded ad; an empty unit id throws here, before anything is asked for.</summary>
    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Load(AdFormat.Rewarded, adUnitId, request, (info, error) =>
        {
            var ad = info is null ? null : new RewardedAd(this, adUnitId, info);
            Raise(() => onLoaded(ad, error));
        });
    }

    /// <summary>Opens the ad inspector; the callback hears when it has closed, or why it could not open.</summary>
    public void OpenAdInspector(Action<AdInspectorError?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (Presenter is not { } presenter)
        {
            Raise(() => onClosed(new AdInspectorError(1, "Nothing can present the ad inspector.")));
            return;
        }
        if (inspectorOpen)
        {
            Raise(() => onClosed(new AdInspectorError(2, "The ad inspector is already open.")));
            return;
        }
        inspectorOpen = true;
        var adapters = status?.AdapterStatusMap ?? new Dictionary<string, AdapterStatus>();
        presenter.PresentAdInspector(new AdInspectorPresentation(adapters, Loads, () =>
        {
            inspectorOpen = false;
            Raise(() => onClosed(null));
        }));
    }

    internal void Load(AdFormat format, string adUnitId, AdRequest request, Action<ResponseInfo?, LoadAdError?> answer)
    {
        RequireUnit(adUnitId);
        ArgumentNullException.ThrowIfNull(request);
        var current = Settings;
        var behaviour = current.For(format);
        ResponseInfo? info = null;
        LoadAdError? error = null;
        lock (gate)
        {
            loads.Add(new AdLoadRecord(format, adUnitId, request.IsNonPersonalized, time.GetUtcNow()));
            if (behaviour.LoadError is { } refusal)
                error = new LoadAdError(refusal.Code, refusal.MessageOr("The ad request failed."));
            else if (!behaviour.EmptyAnswer)
            {
                if (Draw(current.Seed) < behaviour.FillRate)
                    info = new ResponseInfo(NextResponseId(), AdapterOf(current), NextCreative(format, current));
                else
                    error = new LoadAdError(LoadAdError.NoFillCode, "No fill.", new ResponseInfo(NextResponseId(), AdapterOf(current), null));
            }
        }
        After(behaviour.LatencyMilliseconds, () => answer(info, error));
    }

    internal void BeginFullScreen(FullScreenPresentation presentation)
    {
        showing = presentation;
        Presenter?.PresentFullScreen(presentation);
    }

    internal void EndFullScreen(FullScreenPresentation presentation)
    {
        if (showing == presentation) showing = null;
    }

    /// <summary>Runs the service's own work on the main thread once the delay has passed.</summary>
    internal void After(int milliseconds, Action work)
    {
        if (milliseconds > 0) scheduler.PostAfter(TimeSpan.FromMilliseconds(milliseconds), work);
        else Post(work);
    }

    /// <summary>Hands an event to the app: on its main thread once asked for, else on a worker thread.</summary>
    internal void Raise(Action handler)
    {
        if (RaiseAdEventsOnMainThread || scheduler.Context is null)
        {
            Post(handler);
            return;
        }
        Task.Run(() =>
        {
            try { handler(); }
            catch (Exception ex) { log.Warning("An ad event handler failed off the main thread: " + ex.Message); }
        });
    }

    void Post(Action work)
    {
        if (scheduler.Context is { } context) context.Post(_ => work(), null);
        else work();
    }

    static void RequireUnit(string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId)) throw new ArgumentException("An ad unit id is required.", nameof(adUnitId));
    }

    double Draw(int? seed)
    {
        if (seed != randomSeed)
        {
            randomSeed = seed;
            random = seed is { } s ? new Random(s) : new Random();
        }
        return random.NextDouble();
    }

    string NextResponseId() => "local-" + (++responses).ToString("D6", CultureInfo.InvariantCulture);

    static string AdapterOf(AdSettings current) => current.Adapters.FirstOrDefault(a => a.Ready)?.Name ?? FallbackAdapter;

    string NextCreative(AdFormat format, AdSettings current)
    {
        var creatives = current.Creatives is { Count: > 0 } configured ? configured : houseAds;
        var next = rotation.GetValueOrDefault(format);
        rotation[format] = next + 1;
        return creatives[next % creatives.Count];
    }
}
