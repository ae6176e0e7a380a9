using Kivo.App.ads;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.ads;

/// <summary>The app's house ads advertise its games, calm mode and the blog; their actions open what they show.</summary>
public sealed class HouseAdTests
{
    static AdsBed Home(string creative, out Scene home)
    {
        var settings = new AdSettings { Creatives = [creative], InterstitialCloseSeconds = 1 };
        var bed = new AdsBed(settings);
        bed.Until(() => bed.Banner.Banner is { IsLoaded: true } && bed.Interstitial.Interstitial is not null);
        home = bed.OpenHome();
        return bed;
    }

    /// <summary>What the home screen shows once the ad's action has been taken: the play popup's game, calm mode's launch, or the tab.</summary>
    static string Opened(AdsBed bed, Scene home, List<RewardedVideoType> rewarded)
    {
        bed.Host.RunSeconds(0.5);
        if (rewarded.Count > 0) return "ad for " + rewarded[0];
        if (home.Find<PlayGamePopup>() is { IsOpen: true }) return "popup " + bed.Assets.GameData.GameType!.name;
        if (home.Find<CalmScreen>() is { IsLaunching: true }) return "calm";
        return "tab " + home.Find<TabScreenController>()!.ActiveIndex;
    }

    public static TheoryData<string, string> Targets => new()
    {
        { HouseAdArt.Bird, "popup " + GameContent.Bird },
        { HouseAdArt.Mouse, "popup " + GameContent.Mouse },
        { HouseAdArt.NeonBug, "ad for " + RewardedVideoType.RewardedNeonBug }, // a rewarded game goes through its ad, as its tile does
        { HouseAdArt.Calm, "calm" },
        { HouseAdArt.Blog, "tab " + HomeScene.BlogTabIndex },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_tap_on_the_banner_counts_one_click_and_opens_what_it_shows(string creative, string opened)
    {
        using var bed = Home(creative, out var home);
        var rewarded = new List<RewardedVideoType>();
        bed.Assets.AdViewRequester.RequestRewardedVideo += rewarded.Add;
        var clicks = 0;
        bed.Banner.Banner!.OnAdClicked += () => clicks++;
        Assert.True(bed.Surface.banner.ActiveInHierarchy);

        bed.Tap(bed.Surface.banner.GetComponent<Kivo.Engine.UI.Button>()!);
        bed.Surface.banner.GetComponent<Kivo.Engine.UI.Button>()!.OnClick.Invoke(); // a second press of the same ad

        Assert.Equal(opened, Opened(bed, home, rewarded));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_action_of_an_interstitial_opens_what_it_shows_once_its_countdown_has_run(string creative, string opened)
    {
        using var bed = Home(creative, out var home);
        var rewarded = new List<RewardedVideoType>();
        bed.Assets.AdViewRequester.RequestRewardedVideo += rewarded.Add;
        bed.Assets.AdViewRequester.RiseRequestInterstitial();
        bed.Host.RunSeconds(1.1);

        bed.Tap(bed.Surface.fullAction);

        Assert.Null(bed.Surface.Presentation);
        Assert.Equal(opened, Opened(bed, home, rewarded));
    }
}
