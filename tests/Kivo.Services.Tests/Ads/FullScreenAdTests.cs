/*
 * Checks how interstitial, rewarded and banner ads load, show, report events and end on a
 * simulated screen. Loaded fetches a full-screen ad; the test then shows it and plays the user
 * through the objects that bed.Presenter records. Presenting takes effect at once, while events
 * and rewards need the bed's scheduler to run, so assertions about them follow bed.Until, bed.Run
 * or RunDue. Changes to bed.Settings affect later loads and shows of the same bed.
 */
using Kivo.Services.Ads;

namespace Kivo.Services.Tests.Ads;

public sealed class FullScreenAdTests
{
    const string Unit = "zorvanta-pub-1/0000000002";

    /// <summary>
    /// Starts a load through the given method and pumps the bed until the ad arrives. The load
    /// error is dropped, so a failed load leaves the wait unfulfilled; use this only where loading
    /// should succeed.
    /// </summary>
    static T Loaded<T>(AdBed bed, Action<string, AdRequest, Action<T?, LoadAdError?>> load) where T : FullScreenAd
    {
        T? loaded = null;
        load(Unit, new AdRequest(), (ad, _) => loaded = ad);
        bed.Until(() => loaded is not null);
        return loaded!;
    }

    [Fact]
    public void An_interstitial_shows_once_with_its_close_delay_and_reports_opening_and_closing()
    {
        using var bed = new AdBed(new AdSettings { InterstitialCloseSeconds = 4 });
        var ad = Loaded<InterstitialAd>(bed, bed.Ads.LoadInterstitial);
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed: " + e.Message);

        ad.Show();
        // No pumping is needed here: Show puts the ad on the presenter before it returns.
        var shown = Assert.Single(bed.Presenter.FullScreens);
        Assert.Equal(TimeSpan.FromSeconds(4), shown.CloseButtonDelay);
        Assert.Same(shown, bed.Ads.FullScreen);
        // The ad counts as spent as soon as it is shown, even while it is still on the screen.
        Assert.False(ad.CanShowAd());
        shown.Close();
        bed.Until(() => events.Count == 2);
        Assert.Null(bed.Ads.FullScreen);

        // A second Show does not throw; it reports through the failed event, which becomes the
        // third entry in the list.
        ad.Show();
        bed.Until(() => events.Count == 3);
        Assert.Equal(["opened", "closed", "failed: The ad has already been shown."], events);
    }

    /// <summary>
    /// Covers two ways a show can fail. The first ad is never closed, so it covers the screen for
    /// the whole test.
    /// </summary>
    [Fact]
    public void A_show_fails_with_the_configured_error_or_while_another_ad_covers_the_screen()
    {
        using var bed = new AdBed();
        var first = Loaded<InterstitialAd>(bed, bed.Ads.LoadInterstitial);
        var second = Loaded<InterstitialAd>(bed, bed.Ads.LoadInterstitial);
        AdError? failure = null;
        second.OnAdFullScreenContentFailed += e => failure = e;
        first.Show();
        second.Show();
        bed.Until(() => failure is not null);
        Assert.Equal("Another full-screen ad is already showing.", failure!.Message);
        Assert.True(second.CanShowAd()); // not spent: it can show once the screen is free

        // The configured error takes precedence over the covered screen: the third ad reports code
        // 9, not that another ad is showing.
        bed.Settings.Interstitial.ShowError = new AdErrorSetting { Code = 9, Message = "The ad expired." };
        var third = Loaded<InterstitialAd>(bed, bed.Ads.LoadInterstitial);
        failure = null;
        third.OnAdFullScreenContentFailed += e => failure = e;
        third.Show();
        bed.Until(() => failure is not null);
        Assert.Equal((9, "The ad expired."), (failure!.Code, failure.Message));
        // Only the first ad reached the presenter; neither failed show added an entry.
        Assert.Single(bed.Presenter.FullScreens);
    }

    [Fact]
    public void A_rewarded_ad_grants_its_configured_reward_once_at_the_end_of_its_countdown()
    {
        using var bed = new AdBed(new AdSettings { RewardedSeconds = 6, RewardType = "fish", RewardAmount = 3 });
        var ad = Loaded<RewardedAd>(bed, bed.Ads.LoadRewarded);
        var rewards = new List<Reward>();
        ad.Show(rewards.Add);
        var shown = Assert.Single(bed.Presenter.FullScreens);
        Assert.Equal(TimeSpan.FromSeconds(6), shown.RewardCountdown);

        shown.GrantReward();
        // The second grant must have no effect. If it counted, the list would hold two rewards of
        // 3 fish.
        shown.GrantReward();
        bed.Scheduler.RunDue();
        Assert.Equal([new Reward("fish", 3)], rewards);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_or_destroyed_while_showing_grants_nothing_and_goes_away()
    {
        using var bed = new AdBed();
        var closedEarly = Loaded<RewardedAd>(bed, bed.Ads.LoadRewarded);
        var rewards = 0;
        closedEarly.Show(_ => rewards++);
        bed.Presenter.FullScreens[0].Close();
        // The grant comes after the close, so it must be ignored and the reward count stays 0.
        bed.Presenter.FullScreens[0].GrantReward();

        var destroyed = Loaded<RewardedAd>(bed, bed.Ads.LoadRewarded);
        var closedEvents = 0;
        destroyed.OnAdFullScreenContentClosed += () => closedEvents++;
        destroyed.Show(_ => rewards++);
        // Closed ads stay in the presenter's list, so the second ad shown is at index 1.
        var showing = bed.Presenter.FullScreens[1];
        var ended = false;
        showing.Ended += () => ended = true;
        // Destroying a showing ad takes it off the screen through Ended, but raises no closed
        // event and leaves a later grant without effect.
        destroyed.Destroy();
        showing.GrantReward();
        bed.Scheduler.RunDue();

        Assert.True(ended);
        Assert.Equal((0, 0), (rewards, closedEvents));
        Assert.Null(bed.Ads.FullScreen);
    }

    [Fact]
    public void A_banner_is_drawn_once_loaded_answers_only_its_latest_load_and_falls_silent_when_destroyed()
    {
        using var bed = new AdBed();
        // The latency keeps the first load pending when the second starts. The first would answer
        // at 0.3 s and the second, started at 0.1 s, at 0.4 s.
        bed.Settings.Banner.LatencyMilliseconds = 300;
        var size = bed.Ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        var banner = bed.Ads.CreateBannerView("zorvanta-pub-1/0000000003", size, AdPosition.Top);
        var loaded = 0;
        banner.OnBannerAdLoaded += () => loaded++;
        banner.LoadAd(new AdRequest());
        bed.Run(0.1);
        banner.LoadAd(new AdRequest());
        bed.Until(() => loaded > 0);
        // Runs on past both answer times, so a late answer to the replaced load would raise the
        // count to 2.
        bed.Run(0.5);
        Assert.Equal(1, loaded);
        Assert.True(banner.IsLoaded && banner.IsVisible);
        Assert.Contains(banner, bed.Presenter.BannerChanges);

        banner.Hide();
        Assert.False(banner.IsVisible);
        // This load is still pending when the banner is destroyed, and its answer must not reach
        // the handler: the count stays 1.
        banner.LoadAd(new AdRequest());
        banner.Destroy();
        bed.Run(0.5);
        Assert.Equal(1, loaded);
        Assert.True(banner.IsDestroyed);
    }

    [Fact]
    public void The_adaptive_banner_is_sized_for_the_screen_width_in_density_independent_pixels()
    {
        using var bed = new AdBed();
        // The bed's screen is 540 x 960 at 160 dpi: one pixel per unit.
        var size = bed.Ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        // FullWidth resolves to the 540 units of the screen. The height goes with the width: 540
        // gives 81, while a requested width of 320 gives 50.
        Assert.Equal(new AdSize(540, 81), size);
        var banner = bed.Ads.CreateBannerView("u/1", size, AdPosition.Top);
        // Pixels equal units only at this density, so the 81 units come back as 81 pixels.
        Assert.Equal(81f, banner.GetHeightInPixels());
        Assert.Equal(new AdSize(320, 50), bed.Ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(320));
    }
}
