using Kivo.Services.Ads;
using Kivo.Testing;

namespace Kivo.Services.Tests.Ads;

/// <summary>
/// An ad service on a main thread the test drives, with house ads, a screen and a log of the bed's
/// own, a device folder of its own and a presenter that records what it is asked to draw.
/// </summary>
public sealed class AdBed : IDisposable
{
    readonly TempFolder folder = new("ads");

    public AdBed(AdSettings? settings = null, bool mainThreadEvents = true)
    {
        Settings = settings ?? new AdSettings();
        Ads = Open(mainThreadEvents);
    }

    /// <summary>The creatives the bed hands the service, in rotation order.</summary>
    public static IReadOnlyList<string> HouseAds { get; } = ["house-tuna", "house-yarn", "house-box"];

    /// <summary>A 540 x 960 screen at 160 dpi: one pixel per density-independent pixel.</summary>
    public static AdScreen Screen { get; } = new(540, 960, 160);

    public ManualScheduler Scheduler { get; } = new();

    public RecordingCloudLog Log { get; } = new();

    public AdSettings Settings { get; }

    public LocalAds Ads { get; private set; }

    public RecordingPresenter Presenter { get; private set; } = new();

    public string DeviceDirectory => folder.File("device");

    /// <summary>What the bed's services are created with; a test adds its settings or settings file.</summary>
    public AdOptions Options(string? deviceDirectory) => new()
    {
        DeviceDirectory = deviceDirectory,
        HouseAds = HouseAds,
        Screen = () => Screen,
        Log = Log,
        Scheduler = Scheduler,
    };

    /// <summary>A new run of the app on the same device: a fresh service over the stored consent.</summary>
    public LocalAds Restart(bool mainThreadEvents = true) => Ads = Open(mainThreadEvents);

    LocalAds Open(bool mainThreadEvents)
    {
        var ads = LocalAds.Create(Options(DeviceDirectory) with { Settings = Settings });
        ads.RaiseAdEventsOnMainThread = mainThreadEvents;
        Presenter = new RecordingPresenter();
        ads.Presenter = Presenter;
        return ads;
    }

    /// <summary>Runs the main thread until the condition holds, failing after the limit in the clock's seconds.</summary>
    public void Until(Func<bool> condition, double seconds = 10) =>
        Assert.True(Scheduler.RunUntil(condition, seconds), $"Nothing happened within {seconds} s.");

    /// <summary>Lets the main thread's clock run on by the seconds.</summary>
    public void Run(double seconds) => Scheduler.Advance(TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Scheduler.Dispose();
        folder.Dispose();
    }
}

/// <summary>Stands where the app draws the ads: keeps what it was handed, so a test can answer as a user would.</summary>
public sealed class RecordingPresenter : IAdPresenter
{
    public List<BannerView> BannerChanges { get; } = [];
    public List<FullScreenPresentation> FullScreens { get; } = [];
    public List<ConsentFormPresentation> Forms { get; } = [];
    public List<AdInspectorPresentation> Inspectors { get; } = [];

    public void BannerChanged(BannerView changed) => BannerChanges.Add(changed);
    public void PresentFullScreen(FullScreenPresentation shown) => FullScreens.Add(shown);
    public void PresentConsentForm(ConsentFormPresentation shown) => Forms.Add(shown);
    public void PresentAdInspector(AdInspectorPresentation shown) => Inspectors.Add(shown);
}
