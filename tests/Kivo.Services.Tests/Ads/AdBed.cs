using Kivo.App.ads;
using Kivo.Engine.Hosting;
using Kivo.Services.Ads;
using Kivo.Testing;

namespace Kivo.Services.Tests.Ads;

/// <summary>An ad service wired as the app wires it, on a headless engine, with a device folder of its own and a presenter that records what it is asked to draw.</summary>
public sealed class AdBed : IDisposable
{
    readonly TempFolder folder = new("ads");

    public AdBed(AdSettings? settings = null, bool mainThreadEvents = true)
    {
        Settings = settings ?? new AdSettings();
        Ads = Open(mainThreadEvents);
    }

    public HeadlessHost Host { get; } = new();

    public AdSettings Settings { get; }

    public LocalAds Ads { get; private set; }

    public RecordingPresenter Presenter { get; private set; } = new();

    public string DeviceDirectory => folder.File("device");

    /// <summary>A new run of the app on the same device: a fresh service over the stored consent.</summary>
    public LocalAds Restart(bool mainThreadEvents = true) => Ads = Open(mainThreadEvents);

    LocalAds Open(bool mainThreadEvents)
    {
        var ads = LocalAds.Create(AppAds.Options(Host.Engine, DeviceDirectory) with { Settings = Settings });
        ads.RaiseAdEventsOnMainThread = mainThreadEvents;
        Presenter = new RecordingPresenter();
        ads.Presenter = Presenter;
        return ads;
    }

    /// <summary>Runs frames until the condition holds, failing after the limit in virtual seconds.</summary>
    public void Until(Func<bool> condition, double seconds = 10) =>
        Assert.True(Host.RunUntil(condition, seconds), $"Nothing happened within {seconds} s.");

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}

/// <summary>Stands where the engine draws the ads: keeps what it was handed, so a test can answer as a user would.</summary>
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
