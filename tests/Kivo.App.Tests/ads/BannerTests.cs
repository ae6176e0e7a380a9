/*
 * Pins down when the banner ad may be seen and how much room Home keeps for it. Apart from the
 * height sums, the tests drive a running app through AdsBed: Until waits for a state, OpenHome
 * brings Home up, and show or hide requests go through the AdViewRequester channel. They then
 * compare the loaded ad (bed.Banner.Banner), the node that draws it (bed.Surface.banner) and the
 * rect of Home's pages. Loading and showing are separate steps, so a loaded banner can still be
 * hidden.
 */
using System.Numerics;
using Kivo.App.ads;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.ads;

public sealed class BannerTests
{
    /// <summary>
    /// With a reference height of 1920 the sum is pixels * 1920 / screenHeight + 20. For 81 pixels
    /// on a 960 screen that is 162 + 20 = 182.
    /// </summary>
    [Theory]
    [InlineData(132, 2400, 125)] // a 1080 x 2400 phone: 105.6 units of banner and the gap of 20
    [InlineData(150, 1920, 170)]
    [InlineData(90, 2048, 104)] // a 1536 x 2048 tablet: the canvas scales by height, not by width
    [InlineData(81, 960, 182)]
    public void The_banner_height_is_counted_in_units_of_the_canvas_scaled_by_the_screen_height(float pixels, int screenHeight, int expected)
    {
        // The cast drops the fraction, so 125.6 passes as 125 and 104.375 as 104.
        Assert.Equal(expected, (int)BannerViewController.CalculateBannerHeightInCanvasUnits(pixels, screenHeight));
    }

    /// <summary>
    /// The rect of Home's pages, which ends where the band kept for the banner begins. It throws if
    /// the scene has no BannerHolder.
    /// </summary>
    static LayoutRect Pages(Scene home) => home.Find<BannerHolder>()!.Node.GetComponent<LayoutRect>()!;

    [Fact]
    public void The_banner_loaded_at_the_start_waits_hidden_until_Home_is_up_and_Home_keeps_its_band_from_its_first_frame()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        // A further second after loading gives a banner that wrongly shows itself time to do so.
        bed.Host.RunSeconds(1);
        Assert.False(bed.Banner.Banner!.IsVisible);
        Assert.False(bed.Surface.banner!.ActiveInHierarchy);
        // The band was known before the banner existed, and the banner fills it.
        Assert.Equal((int)BannerViewController.CalculateBannerHeightInCanvasUnits(bed.Banner.Banner.GetHeightInPixels(), 960), bed.Assets.AdViewRequester.BannerHeight);

        // Raising the show request away from Home shows nothing: the banner belongs to Home.
        bed.Assets.AdViewRequester.RiseShowBanner();
        bed.Host.RunFrames(2);
        Assert.False(bed.Surface.banner.ActiveInHierarchy);

        var home = bed.OpenHome();
        Assert.True(bed.Surface.banner.ActiveInHierarchy);
        Assert.Equal(bed.Banner.Banner.GetHeightInPixels(), bed.Surface.bannerRect!.ScreenRect.Height, 1f);
        // Y grows downwards: the banner's top edge less the pages' bottom edge is the free strip
        // between them.
        var gapPixels = bed.Surface.bannerRect.ScreenRect.YMin - Pages(home).ScreenRect.YMax;
        // The gap is set in canvas units, so it shrinks with the screen: 20 * 960 / 1920 = 10
        // pixels, give or take one for rounding.
        Assert.Equal(BannerViewController.GapUnits * 960 / Canvas.ReferenceHeight, gapPixels, 1f);
    }

    [Fact]
    public void A_cover_over_Home_hides_the_banner_and_it_is_back_at_once_however_the_cover_goes_while_the_pages_never_move()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        var home = bed.OpenHome();
        // Taken before any cover appears, as the measure for the last assertion: hiding the banner
        // must not give its band back to the pages.
        var pages = Pages(home).ScreenRect;
        var channel = bed.Assets.AdViewRequester;
        var banner = bed.Banner.Banner!;
        var cover = home.RootNodes[0].CreateChild("Popup");
        // The mark ties the banner to the cover's own active state, so the test never has to send
        // a hide or show request for it.
        PopupBannerHide.On(cover, channel);
        bed.Host.RunFrames(1);
        Assert.False(bed.Surface.banner!.ActiveInHierarchy);

        // A show request while the cover is up changes nothing; hiding the cover brings the same banner back.
        channel.RiseShowBanner();
        bed.Host.RunFrames(1);
        Assert.False(bed.Surface.banner.ActiveInHierarchy);
        cover.SetActive(false);
        bed.Host.RunFrames(1);
        Assert.True(bed.Surface.banner.ActiveInHierarchy);
        // The same object proves the banner was only hidden, not destroyed and loaded again.
        Assert.Same(banner, bed.Banner.Banner);

        // A hide request without a cover changes nothing either; a cover destroyed with its screen lets go too.
        channel.RiseHideBanner();
        // Sent twice with no show request to match: if requests were counted, the banner would now
        // stay hidden.
        channel.RiseHideBanner();
        bed.Host.RunFrames(1);
        Assert.True(bed.Surface.banner.ActiveInHierarchy);
        cover.SetActive(true);
        bed.Host.RunFrames(1);
        Assert.False(bed.Surface.banner.ActiveInHierarchy);
        // The cover is destroyed while still active, so nothing switches it off first; its hold on
        // the banner has to end with the node.
        Node.Destroy(cover);
        bed.Host.RunFrames(2);
        Assert.True(bed.Surface.banner.ActiveInHierarchy);
        Assert.Equal(pages, Pages(home).ScreenRect);
    }

    [Fact]
    public void A_banner_asked_for_before_consent_loads_only_after_it_and_then_shows_in_the_band_Home_kept_for_it()
    {
        using var bed = new AdsBed(new AdSettings { ConsentRequired = true });
        var home = bed.OpenHome(); // its holder asks for the banner at once
        var pages = Pages(home).ScreenRect;
        // A band for a banner of zero height would be the gap alone, so a larger value shows that
        // real room was kept before any ad had loaded.
        Assert.True(bed.Assets.AdViewRequester.BannerHeight > BannerViewController.GapUnits);
        // Time enough for a load to start if the request were not held back by the missing
        // consent.
        bed.Host.RunSeconds(2);
        Assert.Empty(bed.LoadsOf(AdFormat.Banner));

        // Refusing is an answer too: the held request goes ahead after it.
        bed.AnswerConsent(accept: false);
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        bed.Host.RunFrames(2);
        Assert.True(bed.Banner.Banner!.IsVisible);
        Assert.True(bed.Surface.banner!.ActiveInHierarchy);
        Assert.Equal(pages, Pages(home).ScreenRect);
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_logged_and_draws_nothing()
    {
        var settings = new AdSettings();
        // Must be set before the bed is built, because the first load starts without being asked
        // for by the test.
        settings.Banner.LoadError = new AdErrorSetting { Code = 2, Message = "Network error." };
        using var bed = new AdsBed(settings);
        // Waiting for the log line makes sure the load has already failed when Home opens.
        bed.Until(() => bed.Logged(LogLevel.Error, "Banner view failed to load an ad with error : Code: 2, Message: Network error."));
        bed.OpenHome();
        bed.Host.RunFrames(2);
        Assert.False(bed.Surface.banner!.ActiveInHierarchy);
    }

    [Fact]
    public void Home_going_destroys_the_banner_and_the_next_Home_gets_a_fresh_one()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        bed.OpenHome();
        // Kept because bed.Banner.Banner will later hold another object.
        var first = bed.Banner.Banner!;
        Assert.True(bed.Surface.banner!.ActiveInHierarchy);

        bed.Assets.SceneLoadEvent.UnloadScene(Kivo.App.shell.loading.SceneName.MAIN_SCENE);
        bed.Host.RunFrames(2);
        Assert.True(first.IsDestroyed);
        Assert.False(bed.Surface.banner.ActiveInHierarchy);
        Assert.False(bed.Assets.AdViewRequester.Stage.IsHomeUp);

        bed.OpenHome();
        // Comparing with the first banner keeps a leftover reference to it from ending the wait.
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true, IsVisible: true } fresh && fresh != first);
        bed.Host.RunFrames(2);
        Assert.True(bed.Surface.banner.ActiveInHierarchy);
    }
}
