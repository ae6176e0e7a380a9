/*
 * Checks that ad settings with absurd numbers are brought into range and still give a working ad.
 * The first two tests call AdSettings.Parse directly and collect its warnings through a callback.
 * The last two go through LocalAds, once with a settings file and once with settings built in
 * code, then load and show an interstitial and read the close delay the presenter was handed. The
 * private doubles at the end make that synchronous: AtOnce runs posted work immediately, so no
 * test has to wait or drive a clock.
 */
using Kivo.Services.Ads;
using Kivo.Services.Cloud;
using Kivo.Testing;

namespace Kivo.Services.Tests.Ads;

/// <summary>Numbers of the ad settings far outside what makes sense are brought into range, with a warning naming each key.</summary>
public sealed class AdSettingsRangeTests
{
    /// <summary>
    /// Mixes the ways a number can miss its range: too large, negative, fractional where a whole
    /// number is needed, beyond a 32-bit integer (99999999999) and beyond a double (1e400). The
    /// capitals in "Interstitial" and "FillRate" check that keys match in any case, and the
    /// rewarded fill rate of 0.25 is a valid value among bad ones.
    /// </summary>
    const string Huge = """
        {
          "consent": { "latencyMilliseconds": 1e12, "updateError": { "code": 1e40 } },
          "start": { "latencyMilliseconds": -5 },
          "banner": { "fillRate": 7, "latencyMilliseconds": 2.6 },
          "Interstitial": { "FillRate": -0.5, "latencyMilliseconds": 99999999999 },
          "rewarded": { "fillRate": 0.25, "latencyMilliseconds": 1e400, "showError": { "code": -1e12 } },
          "interstitialCloseSeconds": 1e12,
          "rewardedSeconds": 1e308,
          "rewardAmount": -3,
          "seed": 1e20
        }
        """;

    [Fact]
    public void Every_number_out_of_its_range_takes_the_nearest_end_of_it_and_is_named_in_a_warning()
    {
        var warnings = new List<string>();

        var settings = AdSettings.Parse(Huge, warnings.Add);

        // Latencies stop at their own maximum, while an error code may use the whole int range, so
        // 1e40 becomes int.MaxValue.
        Assert.Equal((AdSettings.MaxLatencyMilliseconds, int.MaxValue), (settings.Consent.LatencyMilliseconds, settings.Consent.UpdateError!.Code));
        Assert.Equal(0, settings.Start.LatencyMilliseconds);
        // A fill rate of 7 drops to 1. The latency of 2.6 is within the limits but not whole, so
        // it is rounded to 3 and still earns a warning.
        Assert.Equal((1.0, 3), (settings.Banner.FillRate, settings.Banner.LatencyMilliseconds));
        Assert.Equal((0.0, AdSettings.MaxLatencyMilliseconds), (settings.Interstitial.FillRate, settings.Interstitial.LatencyMilliseconds));
        Assert.Equal((0.25, AdSettings.MaxLatencyMilliseconds, int.MinValue), (settings.Rewarded.FillRate, settings.Rewarded.LatencyMilliseconds, settings.Rewarded.ShowError!.Code));
        Assert.Equal((AdSettings.MaxCountdownSeconds, AdSettings.MaxCountdownSeconds), (settings.InterstitialCloseSeconds, settings.RewardedSeconds));
        Assert.Equal((0.0, int.MaxValue), (settings.RewardAmount, settings.Seed));

        // Warnings follow the order of the text and spell each key as the file does, capitals
        // included. The slice takes what stands between the opening quote at index 0 and the next
        // one. The valid rewarded.fillRate is absent.
        Assert.Equal(new[]
        {
            "consent.latencyMilliseconds", "consent.updateError.code", "start.latencyMilliseconds", "banner.fillRate", "banner.latencyMilliseconds",
            "Interstitial.FillRate", "Interstitial.latencyMilliseconds", "rewarded.latencyMilliseconds", "rewarded.showError.code",
            "interstitialCloseSeconds", "rewardedSeconds", "rewardAmount", "seed",
        }, warnings.Select(w => w[1..w.IndexOf('\'', 1)]));
        // Index 9 is the tenth warning. It repeats the number as written, 1e12, then gives the
        // range and the value used.
        Assert.Equal("'interstitialCloseSeconds' is 1e12, but it takes from 0 to 600; 600 is used.", warnings[9]);
    }

    [Fact]
    public void Numbers_within_their_ranges_are_read_as_they_are_without_a_warning()
    {
        var warnings = new List<string>();

        // Both ends of a range belong to it, as 0 and 600 show. Seconds may be fractional, unlike
        // latencies, and a seed may be negative.
        var settings = AdSettings.Parse("""{ "banner": { "fillRate": 0 }, "interstitialCloseSeconds": 600, "rewardedSeconds": 0.5, "seed": -7 }""", warnings.Add);

        Assert.Empty(warnings);
        Assert.Equal((0.0, 600.0, 0.5, -7), (settings.Banner.FillRate, settings.InterstitialCloseSeconds, settings.RewardedSeconds, settings.Seed));
    }

    [Fact]
    public void An_interstitial_of_a_settings_file_with_huge_numbers_shows_with_the_longest_countdown_and_the_file_is_named()
    {
        using var folder = new TempFolder("ads");
        var file = folder.File(AdSettings.FileName);
        // The fill rate of 1e9 is cut to 1, so the load is sure to bring an ad to show.
        File.WriteAllText(file, """{ "interstitial": { "latencyMilliseconds": 0, "fillRate": 1e9 }, "interstitialCloseSeconds": 1e12 }""");
        var log = new RecordingLog();
        var presenter = new ShownAds();
        var ads = LocalAds.Create(new AdOptions { SettingsFile = file, Log = log, Scheduler = new AtOnce() });
        ads.Presenter = presenter;
        ads.RaiseAdEventsOnMainThread = true;

        InterstitialAd? loaded = null;
        ads.LoadInterstitial("unit", new AdRequest(), (ad, _) => loaded = ad);
        // Can be checked straight away because AtOnce runs the callback before LoadInterstitial
        // returns.
        Assert.NotNull(loaded);
        loaded.Show();

        // A TimeSpan holds only about 9.2e11 seconds, so converting 1e12 uncapped would throw an
        // OverflowException instead of showing the ad.
        Assert.Equal(TimeSpan.FromSeconds(AdSettings.MaxCountdownSeconds), Assert.Single(presenter.FullScreens).CloseButtonDelay);
        // Here the file's name comes before the message, so the key is taken as the first quoted
        // part rather than from index 1. The latency of 0 is in range and gives no warning.
        Assert.Equal(new[] { "interstitial.fillRate", "interstitialCloseSeconds" }, log.Warnings.Select(w => w.Split('\'')[1]));
        Assert.All(log.Warnings, w => Assert.StartsWith($"Ad settings {file}: ", w, StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_handed_over_in_code_with_a_huge_countdown_still_show()
    {
        var presenter = new ShownAds();
        // These settings never pass through Parse, so the cap has to hold on the way to the
        // presenter too. The nested initializer changes the existing Interstitial object and
        // leaves its other defaults alone.
        var settings = new AdSettings { InterstitialCloseSeconds = 1e12, Interstitial = { LatencyMilliseconds = 0 } };
        var ads = LocalAds.Create(new AdOptions { Settings = settings, Log = new RecordingLog(), Scheduler = new AtOnce() });
        ads.Presenter = presenter;
        ads.RaiseAdEventsOnMainThread = true;

        InterstitialAd? loaded = null;
        ads.LoadInterstitial("unit", new AdRequest(), (ad, _) => loaded = ad);
        loaded!.Show();

        Assert.Equal(TimeSpan.FromSeconds(AdSettings.MaxCountdownSeconds), Assert.Single(presenter.FullScreens).CloseButtonDelay);
    }

    /// <summary>A main thread that runs everything at once, delays included.</summary>
    sealed class AtOnce : IMainThreadScheduler
    {
        public SynchronizationContext? Context => null;
        public bool IsCallerOnAnyMainThread => true;
        /// <summary>
        /// Ignores the delay and finishes the action before returning, so callbacks run nested
        /// inside the call that posted them.
        /// </summary>
        public void PostAfter(TimeSpan delay, Action action) => action();
    }

    sealed class RecordingLog : ICloudLog
    {
        public List<string> Warnings { get; } = new();
        public void Warning(string message) => Warnings.Add(message);
    }

    /// <summary>
    /// Keeps the full-screen presentations, whose CloseButtonDelay the tests read, and ignores the
    /// other kinds.
    /// </summary>
    sealed class ShownAds : IAdPresenter
    {
        public List<FullScreenPresentation> FullScreens { get; } = new();
        public void BannerChanged(BannerView changed) { }
        public void PresentFullScreen(FullScreenPresentation shown) => FullScreens.Add(shown);
        public void PresentConsentForm(ConsentFormPresentation shown) { }
        public void PresentAdInspector(AdInspectorPresentation shown) { }
    }
}
