/*
 * Follows the start of the app's cloud side, from the dependency check through the ready event to
 * the remote config values and the cache of downloaded pictures. Tests set faults and remote
 * values first, then start the shell and run the host until a log entry or the ready state
 * appears. Values reads the whole configuration as one tuple, which is compared with BuiltIn
 * whenever no remote value may be served.
 */
using System.Text.Json;
using Kivo.App.cloud.config;
using Kivo.App.cloud.messaging;
using Kivo.App.cloud.wiring;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.cloud;

public sealed class CloudStartupTests
{
    /// <summary>
    /// The order matters, because the names in the blog tags are compared with this array as a
    /// sequence.
    /// </summary>
    static readonly string[] LanguageCodes = { "de", "en", "es", "fr", "id", "it", "nl", "pl", "pt", "ru", "th", "tr", "uk", "ja" };

    /// <summary>
    /// The blog tags enter the tuple only as a yes or no on whether they equal the built-in text,
    /// which keeps a long JSON text out of it.
    /// </summary>
    static (bool, bool, bool, bool, int, int, bool) Values() => (RemoteConfig.IsSeasonActive, RemoteConfig.ShowInterstitialOnStart,
        RemoteConfig.ShowInterstitialOnExit, RemoteConfig.MultiCatEnabled, RemoteConfig.InterstitialCounterOnStart,
        RemoteConfig.InterstitialCounterOnExit, RemoteConfig.BlogTags == RemoteConfigDefaultValues.DefaultValues["blog_tags"] as string);

    /// <summary>
    /// In the order of Values: season off, interstitial on start but not on exit, several cats
    /// allowed, counters 1 and 3, and the built-in tags.
    /// </summary>
    static readonly (bool, bool, bool, bool, int, int, bool) BuiltIn = (false, true, false, true, 1, 3, true);

    [Fact]
    public void The_shell_checks_the_cloud_once_and_raises_the_ready_event_once()
    {
        using var bed = new AppCloudBed();
        var assets = bed.StartShell();
        var raised = 0;
        // Has to be subscribed before the check completes, since a late listener is not called, as
        // the next test shows.
        assets.FirebaseInit.OnFirebaseDependencyChecked += () => raised++;

        Assert.True(bed.Host.WaitUntil(() => assets.FirebaseInit.IsReady));
        bed.Await(assets.FirebaseInit.RiseEventAsync());
        assets.FirebaseInit.RiseEvent();
        // Lets some frames pass, so that a second event queued by the two extra requests would be
        // counted.
        bed.Host.RunFrames(5);

        Assert.Equal(1, raised);
        Assert.Equal(CloudDependencyStatus.Available, assets.FirebaseInit.DependencyStatus);
        Assert.Same(bed.App.Firestore, assets.FirebaseInit.Firestore);
        Assert.NotNull(bed.Shell<FirebaseInit>());
        Assert.NotNull(bed.Shell<NotificationManager>());
    }

    [Fact]
    public void A_listener_that_subscribes_after_the_ready_event_is_never_called()
    {
        using var bed = new AppCloudBed();
        var channel = new FirebaseInitSO();
        bed.Await(channel.RiseEventAsync());
        var late = 0;
        channel.OnFirebaseDependencyChecked += () => late++;
        channel.RiseEvent();
        bed.Host.RunFrames(5);
        Assert.Equal(0, late);
    }

    [Fact]
    public void An_unreachable_cloud_logs_the_status_raises_nothing_and_the_built_in_values_are_served()
    {
        using var bed = new AppCloudBed();
        // Set before the shell starts, because the dependency check runs as part of that start.
        bed.App.Faults[CloudService.App].Offline = true;
        // The built-in value is true, so a remote value that was served by mistake would make the
        // comparison with BuiltIn fail.
        bed.App.Backend.SetRemoteValue("multi_cat_enabled", "false");
        var assets = bed.StartShell();

        Assert.True(bed.Host.WaitUntil(() => bed.Errors.Count > 0));
        bed.Host.RunFrames(5);

        Assert.Equal("FirebaseInitSO>RiseEvent: Could not resolve all Firebase dependencies: UnavailableOther", Assert.Single(bed.Errors));
        Assert.False(assets.FirebaseInit.IsReady);
        Assert.False(bed.Logged(LogLevel.Information, "RemoteConfigManager OnFirebaseInitialized"));
        Assert.Equal(BuiltIn, Values());
    }

    [Fact]
    public void The_built_in_values_are_served_before_the_cloud_is_ready()
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.SetRemoteValue("multi_cat_enabled", "false");
        // Static means that the cloud's config holds neither a fetched value nor a default for
        // this key, so the true in BuiltIn comes from RemoteConfig's own table.
        Assert.Equal(ConfigValueSource.Static, bed.App.RemoteConfig.GetValue("multi_cat_enabled").Source);
        Assert.Equal(BuiltIn, Values());

        using var tags = JsonDocument.Parse(RemoteConfig.BlogTags);
        var items = tags.RootElement.GetProperty("blog_tags").EnumerateArray().ToList();
        Assert.Equal(new[] { "CAT_BREEDS", "CAT_BEHAVIOR", "CAT_OF_THE_WEEK", "CAT_CARE", "FUN_&_GAMES" }, items.Select(i => i.GetProperty("id").GetString()));
        // Each tag must carry all 14 languages in the same order, so a new language has to be
        // added to every tag and to LanguageCodes.
        Assert.All(items, i => Assert.Equal(LanguageCodes, i.GetProperty("displayName").EnumerateObject().Select(p => p.Name)));
        Assert.Equal("Spiel & Spaß", items[4].GetProperty("displayName").GetProperty("de").GetString());
        Assert.Equal("今週の猫", items[2].GetProperty("displayName").GetProperty("ja").GetString());
        Assert.Equal("สายพันธุ์แมว", items[0].GetProperty("displayName").GetProperty("th").GetString());
    }

    [Fact]
    public void Remote_values_fetched_in_one_run_are_served_in_the_next_when_its_fetch_fails()
    {
        using var bed = new AppCloudBed();
        bed.App.Backend.SetRemoteValue("interstitial_counter_on_start", "2.9");
        bed.App.Backend.SetRemoteValue("multi_cat_enabled", "false");
        bed.App.Backend.SetRemoteValue("blog_tags", "{\"blog_tags\":[]}");
        Assert.Equal(BuiltIn, Values());

        bed.StartShell();
        Assert.True(bed.Host.WaitUntil(() => bed.Logged(LogLevel.Information, "RemoteConfigManager FetchData")));
        Assert.True(bed.Logged(LogLevel.Information, "RemoteConfigManager OnFirebaseInitialized"));
        // "2.9" is read as 2, cut off and not rounded. ShowInterstitialOnStart has no remote value
        // and keeps its built-in true, so the fallback works key by key.
        Assert.Equal((2, false, "{\"blog_tags\":[]}", true), (RemoteConfig.InterstitialCounterOnStart, RemoteConfig.MultiCatEnabled, RemoteConfig.BlogTags, RemoteConfig.ShowInterstitialOnStart));

        var next = bed.Restart();
        next.Faults[CloudService.RemoteConfig].Offline = true;
        // The cloud now says true, but the fetch of this run fails. The false seen below can
        // therefore only be the value kept from the previous run.
        next.Backend.SetRemoteValue("multi_cat_enabled", "true");
        bed.StartShell();
        Assert.True(bed.Host.WaitUntil(() => bed.Host.Log.Entries.Any(e => e.Level == LogLevel.Warning)));

        Assert.True(bed.Logged(LogLevel.Warning, "RemoteConfigManager FetchData failed (will use cached defaults): The RemoteConfig service is unavailable (offline)."));
        Assert.Equal((2, false, 3), (RemoteConfig.InterstitialCounterOnStart, RemoteConfig.MultiCatEnabled, RemoteConfig.InterstitialCounterOnExit));
    }

    [Fact]
    public void A_first_run_without_network_serves_the_built_in_values_after_the_warning()
    {
        using var bed = new AppCloudBed();
        // With no earlier run there are no fetched values to fall back on, so the remote false
        // stays unseen and the built-in true is served.
        bed.App.Faults[CloudService.RemoteConfig].Offline = true;
        bed.App.Backend.SetRemoteValue("multi_cat_enabled", "false");

        bed.StartShell();
        Assert.True(bed.Host.WaitUntil(() => bed.Host.Log.Entries.Any(e => e.Level == LogLevel.Warning)));

        Assert.True(bed.Logged(LogLevel.Warning, "RemoteConfigManager FetchData failed (will use cached defaults): The RemoteConfig service is unavailable (offline)."));
        Assert.Equal(BuiltIn, Values());
    }

    [Fact]
    public void Every_key_has_its_name_and_a_value_outside_the_keys_has_none()
    {
        Assert.Equal(
            new[] { "blog_tags", "is_season_active", "show_interstitial_on_start", "show_interstitial_on_exit", "interstitial_counter_on_start", "interstitial_counter_on_exit", "multi_cat_enabled" },
            Enum.GetValues<RemoteConfigType>().Select(t => t.GetKeyString()));
        // Compared as sequences: a new config key needs an enum member, a key string and a default
        // at the matching position.
        Assert.Equal(Enum.GetValues<RemoteConfigType>().Select(t => t.GetKeyString()), RemoteConfigDefaultValues.DefaultValues.Keys);
        Assert.Equal("", ((RemoteConfigType)99).GetKeyString());
    }

    [Fact]
    public void Clearing_the_cache_makes_the_next_request_of_a_picture_download_it_again()
    {
        using var bed = new AppCloudBed();
        var assets = bed.StartShell();
        var hits = 0;
        var png = Kivo.Engine.Rendering.ImageCodec.EncodePng(Kivo.Engine.Rendering.Picture.Create(4, 4));
        bed.Host.Engine.Routes.Add("img.test", (_, _) =>
        {
            // Counts the downloads that really reach the route. The increment is atomic because
            // the handler may run on another thread than the test.
            Interlocked.Increment(ref hits);
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(png) });
        });
        const string Address = "https://img.test/cat.png";
        var first = bed.Await(assets.ImageLoader.RequestTextureAsync(Address));
        // The same object comes back, so the second request was answered from the cache.
        Assert.Same(first, bed.Await(assets.ImageLoader.RequestTextureAsync(Address)));

        bed.Shell<FirebaseInit>().ClearCache();

        Assert.NotSame(first, bed.Await(assets.ImageLoader.RequestTextureAsync(Address)));
        // One download before the clearing and one after it. The repeated request in between added
        // none.
        Assert.Equal(2, hits);
        Assert.True(bed.Logged(LogLevel.Information, "FirebaseInit: the cache of downloaded content was cleared."));
    }
}
