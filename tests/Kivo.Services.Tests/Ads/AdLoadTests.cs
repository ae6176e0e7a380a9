/*
 * Checks how the local ad service answers loads and starts: latency, rotation of house ads, fill
 * rate, errors, the thread of the callbacks and settings read from JSON. Most tests take an AdBed,
 * change its Settings, start a load and let the bed run its main-thread clock until the callback
 * has come. The bed's settings object is shared with its service, so changes made after
 * construction still count for later loads. The settings-file test creates a second service on the
 * bed's scheduler, and the last test only parses text.
 */
using Kivo.Services.Ads;

namespace Kivo.Services.Tests.Ads;

public sealed class AdLoadTests
{
    const string Unit = "zorvanta-pub-1/0000000001";

    /// <summary>
    /// Starts a load and runs the bed's main thread until the callback fills the answer, failing
    /// after Until's default 10 s. The nullable tuple tells "no answer yet" from an answer whose ad
    /// and error are both null, which the empty-answer setting produces.
    /// </summary>
    static (InterstitialAd? Ad, LoadAdError? Error) LoadInterstitial(AdBed bed, AdRequest? request = null)
    {
        (InterstitialAd?, LoadAdError?)? answer = null;
        bed.Ads.LoadInterstitial(Unit, request ?? new AdRequest(), (ad, error) => answer = (ad, error));
        bed.Until(() => answer is not null);
        return answer!.Value;
    }

    [Fact]
    public void A_load_answers_after_its_latency_with_the_next_house_ad_in_rotation()
    {
        using var bed = new AdBed();
        bed.Settings.Interstitial.LatencyMilliseconds = 800;
        InterstitialAd? first = null;
        bed.Ads.LoadInterstitial(Unit, new AdRequest(), (ad, _) => first = ad);
        // At 0.7 s the 800 ms latency has not passed; the next wait allows 0.3 s more, so the
        // answer must fall between 0.7 and 1.0 s.
        bed.Run(0.7);
        Assert.Null(first);
        bed.Until(() => first is not null, 0.3);

        var second = LoadInterstitial(bed).Ad!;
        Assert.Equal([AdBed.HouseAds[0], AdBed.HouseAds[1]], [first!.Creative, second.Creative]);
        Assert.True(first.CanShowAd());
        Assert.Equal("LocalAds.Mediation.HouseAdapter", first.GetResponseInfo().MediationAdapterClassName);
    }

    /// <summary>
    /// Each row holds a change to the interstitial settings, then the expected error code and
    /// message. Two nulls mean the callback comes with neither an ad nor an error.
    /// </summary>
    public static TheoryData<Action<AdFormatSettings>, int?, string?> Outcomes => new()
    {
        { s => s.FillRate = 0, LoadAdError.NoFillCode, "No fill." },
        { s => s.LoadError = new AdErrorSetting { Code = 2, Message = "Network error." }, 2, "Network error." },
        { s => s.EmptyAnswer = true, null, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Settings_turn_a_load_into_no_fill_an_error_or_an_empty_answer(Action<AdFormatSettings> setting, int? code, string? message)
    {
        using var bed = new AdBed();
        setting(bed.Settings.Interstitial);
        var (ad, error) = LoadInterstitial(bed);
        Assert.Null(ad);
        Assert.Equal(code, error?.Code);
        Assert.Equal(message, error?.Message);
    }

    [Fact]
    public void A_fill_rate_between_serves_about_that_share_and_a_seed_repeats_the_draws()
    {
        // A new bed for each call restarts the draws from the seed; loads through one bed would
        // continue the sequence.
        int[] Fills(int seed)
        {
            using var bed = new AdBed(new AdSettings { Seed = seed });
            bed.Settings.Interstitial.FillRate = 0.5;
            bed.Settings.Interstitial.LatencyMilliseconds = 0;
            return Enumerable.Range(0, 40).Select(_ => LoadInterstitial(bed).Ad is null ? 0 : 1).ToArray();
        }

        var fills = Fills(7);
        // Forty loads at 0.5 average 20 fills. The wide range allows for chance, and the fixed
        // seed keeps the outcome the same from run to run.
        Assert.InRange(fills.Sum(), 10, 30);
        // Compares the draws one by one, which is stricter than equal totals.
        Assert.Equal(fills, Fills(7));
    }

    [Fact]
    public void A_rewarded_load_with_no_unit_throws_before_anything_is_asked_for()
    {
        using var bed = new AdBed();
        Assert.Throws<ArgumentException>(() => bed.Ads.LoadRewarded("", new AdRequest(), (_, _) => { }));
        // The exception comes from the call itself, not through the callback, and the refused load
        // leaves no record.
        Assert.Empty(bed.Ads.Loads);
    }

    [Fact]
    public void Loads_record_whether_they_asked_for_non_personalised_ads()
    {
        using var bed = new AdBed();
        var request = new AdRequest();
        request.Extras[AdRequest.NonPersonalizedExtra] = "1";
        LoadInterstitial(bed, request);
        LoadInterstitial(bed);
        // Loads are listed in the order they were asked for; the second request carries no extra
        // and so counts as personalised.
        Assert.Equal([true, false], bed.Ads.Loads.Select(l => l.NonPersonalized));
    }

    [Fact]
    public void Events_reach_the_main_thread_only_once_the_app_asks_for_it()
    {
        using var bed = new AdBed(mainThreadEvents: false);
        var mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;
        bed.Ads.LoadInterstitial(Unit, new AdRequest(), (_, _) => answeredOn = Environment.CurrentManagedThreadId);
        Assert.True(bed.Scheduler.WaitUntil(() => answeredOn is not null));
        Assert.NotEqual(mainThread, answeredOn);

        bed.Ads.RaiseAdEventsOnMainThread = true;
        // Cleared so that the wait below cannot be satisfied by the first load's answer. The
        // switch takes effect on a service already in use.
        answeredOn = null;
        bed.Ads.LoadInterstitial(Unit, new AdRequest(), (_, _) => answeredOn = Environment.CurrentManagedThreadId);
        bed.Until(() => answeredOn is not null);
        Assert.Equal(mainThread, answeredOn);
    }

    [Fact]
    public void The_start_reports_each_adapter_and_a_failed_start_reports_nothing()
    {
        using var bed = new AdBed();
        bed.Settings.Adapters[1].Ready = false;
        InitializationStatus? status = null;
        bed.Ads.Initialize(s => status = s);
        bed.Until(() => status is not null);
        // An adapter that is not ready stays in the map with its state, so the count is still
        // three.
        Assert.Equal(AdapterState.NotReady, status!.AdapterStatusMap["LocalAds.Mediation.InMobiAdapter"].InitializationState);
        Assert.Equal(3, status.AdapterStatusMap.Count);

        bed.Settings.Start.Fail = true;
        // A failed start calls back with null, so a separate flag is needed to tell it from a
        // callback that has not come.
        var failed = false;
        bed.Ads.Initialize(s => failed = s is null);
        bed.Until(() => failed);
        Assert.Equal(2, bed.Ads.InitializeCalls);
    }

    [Fact]
    public void The_settings_file_is_followed_while_the_app_runs()
    {
        using var bed = new AdBed();
        var file = Path.Combine(bed.DeviceDirectory, "..", "ads.json");
        File.WriteAllText(file, """{ "interstitial": { "fillRate": 0, "latencyMilliseconds": 0 } }""");
        var ads = LocalAds.Create(bed.Options(null) with { SettingsFile = file });
        // The bed sets this only on the service it opens itself, so a service created here needs
        // it set again.
        ads.RaiseAdEventsOnMainThread = true;

        LoadAdError? error = null;
        ads.LoadInterstitial(Unit, new AdRequest(), (_, e) => error = e);
        bed.Until(() => error is not null);
        Assert.Equal(LoadAdError.NoFillCode, error!.Code);

        // Without the fillRate key the rate returns to its default instead of keeping the earlier
        // 0, so this load can bring an ad.
        File.WriteAllText(file, """{ "interstitial": { "latencyMilliseconds": 0 } }""");
        // Moves the write time clearly ahead, so the change shows even if both writes would get
        // the same timestamp. The sleep that follows is real time, not the bed's clock.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        Thread.Sleep(1100); // the file is looked at again at most once a second
        InterstitialAd? ad = null;
        ads.LoadInterstitial(Unit, new AdRequest(), (a, _) => ad = a);
        bed.Until(() => ad is not null);
    }

    [Fact]
    public void A_settings_file_that_names_a_few_keys_keeps_every_other_default()
    {
        // The text also holds a comment and a trailing comma, both of which the parser must
        // accept.
        var settings = AdSettings.Parse("""
            // only what is tried
            { "consentRequired": true, "interstitial": { "fillRate": 0.5 }, "rewarded": { "showError": { "code": 9 } }, }
            """);
        Assert.True(settings.ConsentRequired);
        // Defaults survive at both levels: 700 and 1200 ms beside keys named in the same section,
        // and the consent latency and adapters in sections never mentioned.
        Assert.Equal((0.5, 700), (settings.Interstitial.FillRate, settings.Interstitial.LatencyMilliseconds));
        Assert.Equal((9, 1200), (settings.Rewarded.ShowError!.Code, settings.Rewarded.LatencyMilliseconds));
        Assert.Equal(300, settings.Consent.LatencyMilliseconds);
        Assert.Equal(3, settings.Adapters.Count);
    }
}
