/*
 * Drives a rewarded ad from request to reward on an AdsBed, with the load latency and countdown
 * set per test. A request raised on AdViewRequester shows the loading overlay; the load then ends
 * in a presentation on the surface, or in the no-ads panel when it fails or takes ten seconds.
 * Tests run the host for chosen spans on either side of a deadline and then read the overlay,
 * panel, log and rewards heard. Bed and Rewards prepare this, and Rewards has to subscribe before
 * the request is raised.
 */
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.ads;

public sealed class RewardedTests
{
    /// <summary>
    /// Returns once the ads are initialized, so the seconds a test counts from its request hold no
    /// start-up time.
    /// </summary>
    static AdsBed Bed(int latencyMilliseconds, double rewardedSeconds = 5)
    {
        var settings = new AdSettings { RewardedSeconds = rewardedSeconds, RewardType = "coins", RewardAmount = 10 };
        settings.Rewarded.LatencyMilliseconds = latencyMilliseconds;
        var bed = new AdsBed(settings);
        bed.Until(() => bed.Ads.IsInitialized);
        return bed;
    }

    /// <summary>
    /// The list fills through the event as the host runs, so a test can read the same list
    /// repeatedly; rewards raised before this call are not in it.
    /// </summary>
    static List<RewardedVideoType> Rewards(AdsBed bed)
    {
        var heard = new List<RewardedVideoType>();
        bed.Assets.AdViewRequester.RewardReceived += heard.Add;
        return heard;
    }

    [Fact]
    public void A_rewarded_ad_loads_behind_the_overlay_shows_at_once_and_raises_the_requested_placement_after_its_countdown()
    {
        using var bed = Bed(latencyMilliseconds: 1500);
        var rewards = Rewards(bed);
        bed.Assets.AdViewRequester.RiseRequestRewardedVideo(RewardedVideoType.RewardedShoelace);
        Assert.True(bed.Loading.IsLoadingShown);

        bed.Until(() => bed.Surface.Presentation is not null, 3);
        Assert.False(bed.Loading.IsLoadingShown);
        Assert.True(bed.Surface.rewardPill!.ActiveInHierarchy);
        // 4.5 of the 5 countdown seconds: still no reward. The further second below makes 5.5 and
        // crosses the end.
        bed.Host.RunSeconds(4.5);
        Assert.Empty(rewards);

        bed.Host.RunSeconds(1);
        Assert.Equal([RewardedVideoType.RewardedShoelace], rewards);
        Assert.True(bed.Logged(LogLevel.Information, "Rewarded ad granted a reward: 10 coins"));
        bed.Tap(bed.Surface.fullAction!); // "Continue"
        Assert.Null(bed.Surface.Presentation);
        // Runs past ten seconds from the request, so a load time-out left running would open the
        // panel and a second grant would break the single reward.
        bed.Host.RunSeconds(12);
        Assert.False(bed.NoAdsPanel.ActiveSelf);
        Assert.Single(rewards);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_countdown_ends_grants_nothing()
    {
        using var bed = Bed(latencyMilliseconds: 100);
        var rewards = Rewards(bed);
        bed.Assets.AdViewRequester.RiseRequestRewardedVideo(RewardedVideoType.RewardedNeonBug);
        bed.Until(() => bed.Surface.Presentation is not null, 3);
        bed.Host.RunSeconds(2);
        bed.Tap(bed.Surface.closeButton!);
        // With the 2 seconds before closing this makes 8, well past the 5-second countdown, so a
        // countdown that survived the close would show as a reward.
        bed.Host.RunSeconds(6);
        Assert.Empty(rewards);
        Assert.Null(bed.Rewarded.Rewarded);
    }

    [Fact]
    public void A_load_slower_than_ten_seconds_gives_up_and_its_late_answer_is_dropped_unseen()
    {
        using var bed = Bed(latencyMilliseconds: 12000);
        var rewards = Rewards(bed);
        bed.Assets.AdViewRequester.RiseRequestRewardedVideo(RewardedVideoType.RewardedNeonBug);
        bed.Host.RunSeconds(9.9);
        Assert.True(bed.Loading.IsLoadingShown);
        Assert.False(bed.NoAdsPanel.ActiveSelf);

        // 9.9 + 0.2 = 10.1 seconds, just over the limit, while the answer is due only at 12.
        bed.Host.RunSeconds(0.2);
        Assert.False(bed.Loading.IsLoadingShown);
        Assert.True(bed.NoAdsPanel.ActiveSelf);
        Assert.True(bed.Logged(LogLevel.Error, "Rewarded ad load timed out after 10 seconds."));

        // Reaches 18.1 seconds, so the answer due at 12 has come and must have left no
        // presentation behind.
        bed.Host.RunSeconds(8);
        Assert.Null(bed.Surface.Presentation);
        Assert.Null(bed.Ads.FullScreen);
        Assert.True(bed.NoAdsPanel.ActiveSelf);
        Assert.Empty(rewards);
    }

    [Fact]
    public void Two_quick_requests_show_only_the_second_and_the_first_ones_time_out_never_fires()
    {
        using var bed = Bed(latencyMilliseconds: 3000);
        var rewards = Rewards(bed);
        bed.Assets.AdViewRequester.RiseRequestRewardedVideo(RewardedVideoType.RewardedNeonBug);
        bed.Host.RunSeconds(1);
        bed.Assets.AdViewRequester.RiseRequestRewardedVideo(RewardedVideoType.RewardedShoelace);

        // The first answer is due at 3 seconds and the second at 1 + 3 = 4, so the first has
        // already passed when the right ad shows.
        bed.Until(() => bed.Surface.Presentation is not null, 4);
        var shown = bed.Surface.Presentation!;
        bed.Host.RunSeconds(0.5);
        Assert.Same(shown, bed.Surface.Presentation); // the first request's answer came and went unseen
        Assert.Equal(2, bed.LoadsOf(AdFormat.Rewarded).Count());

        // About 4 + 0.5 + 6 = 10.5 seconds after the first request; the ad has then been up for
        // 6.5 seconds, enough for its 5-second countdown to grant the reward checked below.
        bed.Host.RunSeconds(6); // past the first request's ten seconds
        Assert.False(bed.Logged(LogLevel.Error, "Rewarded ad load timed out"));
        Assert.False(bed.NoAdsPanel.ActiveSelf);
        Assert.Equal([RewardedVideoType.RewardedShoelace], rewards);
    }

    [Fact]
    public void A_load_that_fails_hides_the_overlay_and_offers_the_no_ads_panel()
    {
        using var bed = Bed(latencyMilliseconds: 200);
        bed.Settings.Rewarded.FillRate = 0;
        bed.Assets.AdViewRequester.RiseRequestRewardedVideo(RewardedVideoType.RewardedNeonBug);
        bed.Until(() => bed.NoAdsPanel.ActiveSelf, 2);
        Assert.False(bed.Loading.IsLoadingShown);
        Assert.True(bed.Logged(LogLevel.Error, "Rewarded ad failed to load an ad with error : Code: 3, Message: No fill."));

        bed.Tap(bed.NoAdsPanel.Find("Card")!.Find("Ok")!.GetComponent<Kivo.Engine.UI.Button>()!);
        Assert.False(bed.NoAdsPanel.ActiveSelf);
        // Passes the ten-second limit, so a time-out not cancelled by the failure would reopen the
        // dismissed panel.
        bed.Host.RunSeconds(11);
        Assert.False(bed.NoAdsPanel.ActiveSelf);
    }

    [Fact]
    public void A_placement_without_a_unit_throws_before_the_overlay_shows()
    {
        using var bed = Bed(latencyMilliseconds: 200);
        // Calls LoadAd directly so that the exception surfaces here; 7 is cast to a placement that
        // has no ad unit.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => bed.Rewarded.LoadAd((RewardedVideoType)7));
        Assert.Equal("rewardedVideoType", error.ParamName);
        Assert.False(bed.Loading.IsLoadingShown);
        Assert.Empty(bed.LoadsOf(AdFormat.Rewarded));
    }
}
