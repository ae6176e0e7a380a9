using System.Numerics;
using Kivo.App.ads;
using Kivo.App.Tests.cloud;
using Kivo.App.Tests.scenes;
using Kivo.App.Tests.ui_kit;
using Kivo.App.cloud.auth;
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.games;

/// <summary>
/// A returning owner's home screen on a local cloud, driven by taps: the game tiles, the play popup,
/// the round and the way back, the calm tiles and the sound board. It records what the screens ask
/// of the ad channel. Its ad network fills no interstitial (so none covers the screens under test)
/// and its rewarded ads count down for one second.
/// </summary>
sealed class HomeBed : IDisposable
{
    const string InterstitialLogPrefix = "Interstitial ad";

    readonly AppCloudBed bed = new();

    public HomeBed(Action<AppCloudBed>? beforeStart = null, AdSettings? ads = null)
    {
        if (ads is null)
        {
            ads = new AdSettings { RewardedSeconds = 1 };
            ads.Interstitial.FillRate = 0;
            ads.Rewarded.LatencyMilliseconds = 100;
        }
        Assets = new ReturningOwner
        {
            Settings = new AppSettings { Ads = ads },
            BeforeStart = beforeStart,
            Started = assets =>
            {
                assets.AdViewRequester.RequestInterstitial += () => Interstitials++;
                assets.AdViewRequester.RequestRewardedVideo += placement => RewardedRequests.Add(placement);
            },
            Until = _ => NothingOverHome,
            StartStepSeconds = StartStepSeconds,
        }.StartAtHome(bed);
    }

    /// <summary>Virtual seconds per frame while the app starts.</summary>
    const float StartStepSeconds = 0.1f;

    public AppCloudBed Cloud => bed;
    public SharedAssets Assets { get; }
    public Kivo.Engine.Hosting.HeadlessHost Host => bed.Host;
    public EngineContext Engine => bed.Host.Engine;

    public int Interstitials { get; private set; }
    public List<RewardedVideoType> RewardedRequests { get; } = new();

    public Scene? Home => Engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE);
    public Scene? Game => Engine.Scenes.GetSceneByPath(SceneName.GAME_SCENE);
    public Scene? Calm => Engine.Scenes.GetSceneByPath(SceneName.CALM_SCENE);

    public PlayGamePopup Popup => Home!.Find<PlayGamePopup>()!;
    public LoadingScreen Overlay => Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<LoadingScreen>()!;

    /// <summary>Where the ad network shows its full-screen ads.</summary>
    public AdSurface Ads => Engine.Scenes.GetSceneByPath(SceneName.SCENE_INITIALIZER)!.Find<AdSurface>()!;

    public LayoutRect Tile(string game) => Find("GameTile_" + game).GetComponent<LayoutRect>()!;

    public Node Find(string name) => Home!.FindAll<LayoutRect>().Single(r => r.Node.Name == name).Node;

    public LayoutRect PopupPart(string name) => Popup.holderPopup!.GetComponentsInChildren<LayoutRect>(includeInactive: true).Single(r => r.Node.Name == name);

    /// <summary>Home is loaded, its tabs are ready and nothing covers them.</summary>
    public bool WaitForHome() => Host.WaitUntil(() => ReturningOwner.TakesTaps(Engine) && NothingOverHome, 30);

    /// <summary>No round, no calm mode and no loading screen is over Home.</summary>
    bool NothingOverHome => Game is null && Calm is null && !Overlay.IsLoadingShown;

    /// <summary>Nothing covers the widget: a press on its centre reaches it or a node inside it.</summary>
    public bool Reachable(LayoutRect rect) => UiBed.Reachable(Engine, rect);

    public void Tap(LayoutRect rect)
    {
        Host.Tap(rect.ScreenRect.Center);
        Host.RunFrame();
    }

    /// <summary>Taps a game's tile; a rewarded game's ad is watched to its reward and closed.</summary>
    public void OpenPopup(string game)
    {
        Tap(Tile(game));
        if (Assets.Game(game).GameTypeAccess == GameTypeAccess.Rewarded) WatchRewardedAd();
        Host.RunSeconds(0.3);
        Assert.True(Popup.IsOpen, "The play popup did not open.");
    }

    /// <summary>Waits for the rewarded ad, lets it count down to its reward and taps Continue.</summary>
    public void WatchRewardedAd()
    {
        Assert.True(Host.RunUntil(() => Ads.Presentation is not null, 5), "No rewarded ad showed.");
        // The reward opens the popup under the ad; Continue closes the ad over it.
        Assert.True(Host.RunUntil(() => Popup.IsOpen, 10), "The rewarded ad granted nothing.");
        Tap(Ads.fullAction!.Node.GetComponent<LayoutRect>()!);
        Assert.True(Host.RunUntil(() => Ads.Presentation is null, 2), "The rewarded ad did not close.");
    }

    public void Play() => Tap(PopupPart("PlayButton"));

    /// <summary>Runs until the round is up and Home is gone.</summary>
    public GameManager WaitForRound()
    {
        Assert.True(Host.RunUntil(() => Game?.Find<GameManager>() is not null && Home is null && !Overlay.IsLoadingShown, 20), "The round did not come up.");
        return Game!.Find<GameManager>()!;
    }

    /// <summary>Holds the pause button past its long press, then taps Home in the menu; runs until Home is back.</summary>
    public void LeaveThroughPauseMenu(Scene scene)
    {
        var button = scene.Find<PauseButton>()!.Node.GetComponent<LayoutRect>()!;
        Host.Press(0, button.ScreenRect.Center);
        Host.RunSeconds(PauseView.LongPressSeconds + 0.1);
        Host.Release(0, button.ScreenRect.Center);
        Host.RunFrame();
        var home = scene.Find<PauseMenu>()!.Node.Find("Panel/HomeButton")!.GetComponent<LayoutRect>()!;
        Host.Tap(home.ScreenRect.Center, pointer: 0);
        Assert.True(WaitForHome(), "Home did not come back.");
    }

    /// <summary>Drags the page under the pointer up until its end shows.</summary>
    public void ScrollDown()
    {
        Host.Drag(new Vector2(270, 200), new Vector2(270, 760), frames: 12);
        Host.RunSeconds(1);
    }

    /// <summary>Taps a tab of the bar and waits for its page to settle.</summary>
    public void OpenTab(int index)
    {
        Tap(Home!.FindAll<TabButton>().ElementAt(index).Node.GetComponent<LayoutRect>()!);
        Host.RunSeconds(0.6);
    }

    public IReadOnlyList<AnalyticsEventRecord> Events(string name) =>
        bed.App.Backend.ListAnalyticsEvents(limit: 100_000, name: name);

    public int Logged(string message) => Host.Log.Entries.Count(e => e.Message == message);

    /// <summary>Errors logged, less those of the interstitials the ad network was set not to fill.</summary>
    public IReadOnlyList<string> Errors => bed.Errors.Where(e => !e.StartsWith(InterstitialLogPrefix, StringComparison.Ordinal)).ToList();

    public void Dispose() => bed.Dispose();
}
