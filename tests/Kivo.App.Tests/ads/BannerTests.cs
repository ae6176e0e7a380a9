using System.Numerics;
using Kivo.App.ads;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.ads;

public sealed class BannerTests
{
    [Theory]
    [InlineData(132, 2400, 125)] // a 1080 x 2400 phone: 105.6 units of banner and the gap of 20
    [InlineData(150, 1920, 170)]
    [InlineData(90, 2048, 104)] // a 1536 x 2048 tablet: the canvas scales by height, not by width
    [InlineData(81, 960, 182)]
    public void The_banner_height_is_counted_in_units_of_the_canvas_scaled_by_the_screen_height(float pixels, int screenHeight, int expected)
    {
        Assert.Equal(expected, (int)BannerViewController.CalculateBannerHeightInCanvasUnits(pixels, screenHeight));
    }

    [Fact]
    public void The_first_banner_load_stays_hidden_until_a_screen_asks_for_the_banner()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        bed.Host.RunSeconds(1);
        Assert.False(bed.Banner.Banner!.IsVisible);
        Assert.False(bed.Surface.banner!.ActiveInHierarchy);
        Assert.Equal((int)BannerViewController.CalculateBannerHeightInCanvasUnits(bed.Banner.Banner.GetHeightInPixels(), 960), bed.Assets.AdViewRequester.BannerHeight);

        bed.Assets.AdViewRequester.RiseShowBanner();
        bed.Host.RunFrames(2);
        Assert.True(bed.Surface.banner.ActiveInHierarchy);
        Assert.Equal(bed.Banner.Banner.GetHeightInPixels(), bed.Surface.bannerRect!.ScreenRect.Height, 1f);
    }

    [Fact]
    public void A_banner_hidden_by_a_popup_comes_back_as_soon_as_its_next_load_is_in()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        var channel = bed.Assets.AdViewRequester;
        channel.RiseShowBanner();
        var first = bed.Banner.Banner!;

        channel.RiseHideBanner();
        Assert.True(first.IsDestroyed);
        Assert.Null(bed.Banner.Banner);
        bed.Host.RunFrames(2);
        Assert.False(bed.Surface.banner!.ActiveInHierarchy);

        channel.RiseShowBanner();
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        bed.Host.RunFrames(2);
        Assert.True(bed.Banner.Banner!.IsVisible);
        Assert.True(bed.Surface.banner.ActiveInHierarchy);
    }

    [Fact]
    public void Home_makes_room_for_the_banner_while_it_shows_and_takes_the_room_back_when_it_goes()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        var home = bed.OpenHome();
        var pages = home.Find<BannerHolder>()!.Node.GetComponent<LayoutRect>()!;
        var height = bed.Assets.AdViewRequester.BannerHeight;
        Assert.True(height > 20);
        Assert.Equal(new Vector2(0, -height), pages.OffsetMax);
        // The banner sits in the room the pages left: its bottom is the gap above their top.
        bed.Host.RunFrames(1);
        var gapPixels = bed.Surface.bannerRect!.ScreenRect.YMin - pages.ScreenRect.YMax;
        Assert.Equal(BannerViewController.GapUnits * 960 / Canvas.ReferenceHeight, gapPixels, 1f);

        bed.Assets.AdViewRequester.RiseHideBanner();
        Assert.Equal(Vector2.Zero, pages.OffsetMax);
    }

    [Fact]
    public void A_banner_asked_for_before_consent_loads_only_after_it_and_then_shows()
    {
        using var bed = new AdsBed(new AdSettings { ConsentRequired = true });
        var home = bed.OpenHome(); // its holder asks for the banner at once
        bed.Host.RunSeconds(2);
        Assert.Empty(bed.LoadsOf(AdFormat.Banner));

        bed.AnswerConsent(accept: false);
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true });
        bed.Host.RunFrames(2);
        Assert.True(bed.Banner.Banner!.IsVisible);
        Assert.Equal(-bed.Assets.AdViewRequester.BannerHeight, home.Find<BannerHolder>()!.Node.GetComponent<LayoutRect>()!.OffsetMax.Y);
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_logged_and_draws_nothing()
    {
        var settings = new AdSettings();
        settings.Banner.LoadError = new AdErrorSetting { Code = 2, Message = "Network error." };
        using var bed = new AdsBed(settings);
        bed.Until(() => bed.Logged(LogLevel.Error, "Banner view failed to load an ad with error : Code: 2, Message: Network error."));
        bed.Assets.AdViewRequester.RiseShowBanner();
        bed.Host.RunFrames(2);
        Assert.False(bed.Surface.banner!.ActiveInHierarchy);
    }
}
