/*
 * Follows the interstitial from load to show to replacement, including failed loads and failed
 * shows. AdsBed runs the app; a test waits until bed.Interstitial holds a loaded ad, asks for it
 * through the AdViewRequester channel, and reads the result from bed.Surface, the log and the list
 * of loads. An ad is used once, so after a close or a failed show the tests look for a different
 * one. Settings are changed on the running bed to make a later step fail or succeed.
 */
using Kivo.App.ads;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.ads;

public sealed class InterstitialTests
{
    [Fact]
    public void An_interstitial_asked_for_before_one_has_loaded_is_not_ready_and_starts_no_load()
    {
        using var bed = new AdsBed();
        // Asked for straight after the start, before the test has let any ad load.
        bed.Assets.AdViewRequester.RiseRequestInterstitial();
        Assert.True(bed.Logged(LogLevel.Error, "Interstitial ad is not ready yet."));
        Assert.Empty(bed.LoadsOf(AdFormat.Interstitial));
        Assert.Null(bed.Surface.Presentation);
    }

    [Fact]
    public void A_shown_interstitial_can_be_closed_after_its_countdown_and_the_next_one_loads()
    {
        using var bed = new AdsBed(new AdSettings { InterstitialCloseSeconds = 3 });
        bed.Until(() => bed.Interstitial.Interstitial is not null);
        bed.Assets.AdViewRequester.RiseRequestInterstitial();
        bed.Host.RunFrames(2);
        Assert.True(bed.Surface.fullScreen!.ActiveInHierarchy);
        Assert.False(bed.Surface.closeButton!.Node.ActiveInHierarchy);
        // Two frames have used up a little of the 3 s, yet the text still shows the full number.
        Assert.Equal("3", bed.Surface.countdownText!.Value);

        // 0.1 s beyond the countdown, so that frame steps cannot leave it just short.
        bed.Host.RunSeconds(3.1);
        bed.Tap(bed.Surface.closeButton);
        Assert.False(bed.Surface.fullScreen.ActiveInHierarchy);
        bed.Until(() => bed.Logged(LogLevel.Information, "Interstitial ad full screen content closed."));
        // The second load is the replacement; WasShown being false tells the new ad from the one
        // just closed.
        bed.Until(() => bed.LoadsOf(AdFormat.Interstitial).Count() == 2 && bed.Interstitial.Interstitial is { WasShown: false });
    }

    [Fact]
    public void A_failed_load_is_tried_again_later_waiting_longer_after_each_failure()
    {
        var settings = new AdSettings();
        // A fill rate of 0 makes every load fail, and no latency makes it fail at once, so the
        // times below measure only the waits between tries.
        settings.Interstitial.FillRate = 0;
        settings.Interstitial.LatencyMilliseconds = 0;
        using var bed = new AdsBed(settings);
        bed.Until(() => bed.LoadsOf(AdFormat.Interstitial).Count() == 1);
        // Counted from the first failure, the checks fall at 4.5 s (one load), 5.5 s (two), 14.5 s
        // (still two) and 16 s (three). The tries themselves come at about 5 s and 15 s.
        bed.Host.RunSeconds(4.5);
        Assert.Single(bed.LoadsOf(AdFormat.Interstitial));
        bed.Host.RunSeconds(1); // 5 s after the first failure
        Assert.Equal(2, bed.LoadsOf(AdFormat.Interstitial).Count());
        bed.Host.RunSeconds(9);
        Assert.Equal(2, bed.LoadsOf(AdFormat.Interstitial).Count());
        bed.Host.RunSeconds(1.5); // 10 s after the second
        Assert.Equal(3, bed.LoadsOf(AdFormat.Interstitial).Count());

        bed.Settings.Interstitial.FillRate = 1;
        // The limit of 25 s leaves room for a wait longer than the 10 s before it.
        bed.Until(() => bed.Interstitial.Interstitial is not null, 25);
        Assert.False(bed.Interstitial.IsRetryScheduled);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_is_replaced_by_a_fresh_one_later()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Interstitial.Interstitial is not null);
        // Set only after the ad has loaded, so that the show fails and not the load.
        bed.Settings.Interstitial.ShowError = new AdErrorSetting { Code = 9, Message = "The ad expired." };
        var spent = bed.Interstitial.Interstitial!;
        bed.Assets.AdViewRequester.RiseRequestInterstitial();
        bed.Until(() => bed.Logged(LogLevel.Information, "Interstitial ad full screen content failed. Error: Code: 9, Message: The ad expired."));
        Assert.True(spent.IsDestroyed);
        Assert.Null(bed.Surface.Presentation);

        // Cleared before the replacement is shown, or that show would fail as well.
        bed.Settings.Interstitial.ShowError = null;
        // The spent ad does not count: only another object ends the wait.
        bed.Until(() => bed.Interstitial.Interstitial is { } fresh && fresh != spent, 10);
        bed.Assets.AdViewRequester.RiseRequestInterstitial();
        bed.Host.RunFrames(2);
        Assert.NotNull(bed.Surface.Presentation);
    }

    [Fact]
    public void The_action_of_an_interstitial_waits_for_its_countdown_then_counts_one_click_ends_the_ad_and_opens_what_it_shows()
    {
        using var bed = new AdsBed(new AdSettings { InterstitialCloseSeconds = 3 });
        bed.Until(() => bed.Interstitial.Interstitial is not null);
        // Held here because the ad's creative is still needed after the action has ended it.
        var ad = bed.Interstitial.Interstitial!;
        var clicks = 0;
        ad.OnAdClicked += () => clicks++;
        var opened = new List<HouseAdTarget>();
        bed.Assets.AdViewRequester.HouseAdOpened += opened.Add;
        bed.Assets.AdViewRequester.RiseRequestInterstitial();
        bed.Host.RunFrames(2);

        // Before the countdown the action neither ends the ad nor counts.
        bed.Tap(bed.Surface.fullAction!);
        bed.Host.RunFrames(2);
        Assert.True(bed.Surface.fullScreen!.ActiveInHierarchy);
        Assert.Equal(0, clicks);
        Assert.Empty(opened);

        bed.Host.RunSeconds(3.1);
        bed.Tap(bed.Surface.fullAction);
        bed.Host.RunFrames(2);
        // Exactly one: the early tap was dropped, not saved up until the countdown ended.
        Assert.Equal(1, clicks);
        Assert.False(bed.Surface.fullScreen.ActiveInHierarchy);
        // The expected target is worked out from the ad's own creative, so the test holds
        // whichever one was picked.
        Assert.Equal([HouseAdArt.TargetOf(ad.Creative)], opened);
    }
}
