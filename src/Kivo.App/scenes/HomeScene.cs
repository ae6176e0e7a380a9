using Kivo.App.cloud.auth;
using Kivo.App.cloud.messaging;
using Kivo.App.content;
using Kivo.App.games;
using Kivo.App.onboarding;
using Kivo.App.settings;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;

namespace Kivo.App.scenes;

/// <summary>
/// "Home": the tab view. Five full-width pages (games, sounds, blog, profile, settings) above the
/// bottom tab bar; over them all, the play popup and the calm launcher, which outlive a tab change.
/// </summary>
public static class HomeScene
{
    public const int SortOrder = 0;

    /// <summary>Height of the tab bar, in layout units.</summary>
    public const float BarHeight = TabBarView.Height;

    /// <summary>Side margin of the pages, in layout units.</summary>
    public const float Margin = ScreenKit.Margin;

    public const float HeaderHeight = TabPages.HeaderHeight;

    /// <summary>The tabs from left to right: push name, caption key and icon.</summary>
    public static readonly IReadOnlyList<TabItem> Tabs =
    [
        new("games", "tab_games", TabIcons.Games),
        new("sounds", "tab_sounds", TabIcons.Sounds),
        new("blog", "tab_blog", TabIcons.Blog),
        new("profile", "tab_profile", TabIcons.Profile),
        new("settings", "tab_settings", TabIcons.Settings),
    ];

    static string Table => ShellScene.Table;

    /// <summary>The blog's place in the tabs.</summary>
    public const int BlogTabIndex = 2;

    /// <summary>The whole of Home at once.</summary>
    public static void Build(SharedAssets assets)
    {
        foreach (var _ in BuildInSteps(assets)) { }
    }

    /// <summary>
    /// Home a part a frame while the screen before it still shows: its frame, then the pages and popups,
    /// then the page in view. Nothing of it is alive before the last part, so the frame it arrives in
    /// only starts it.
    /// </summary>
    public static System.Collections.IEnumerable BuildInSteps(SharedAssets assets)
    {
        // The page in view's texts are drawn off screen meanwhile, so its first frame finds their glyphs made.
        var engine = EngineContext.Current;
        _ = engine.PendingWork.Track(HomeWarmUp.DrawTextsAhead(engine), "Home's texts drawn ahead");

        var canvas = UIFactory.CreateCanvas("Home", SortOrder);
        ScreenKit.Page(canvas.Node).RaycastTarget = false;

        var safe = UIFactory.CreateRect(canvas.Node, "SafeArea");
        UIFactory.Stretch(safe);
        safe.Node.AddComponent<SafeArea>();

        var view = UIFactory.CreateRect(safe.Node, "TabView");
        UIFactory.Stretch(view);
        var pages = UIFactory.CreateRect(view.Node, "Pages");
        UIFactory.Stretch(pages, bottom: BarHeight);
        // The pages make room for the banner at the top while it shows.
        pages.Node.AddComponent<Kivo.App.ads.BannerHolder>().adViewRequesterSO = assets.AdViewRequester;

        var controller = view.Node.AddComponent<TabScreenController>();
        controller.linkSource = PushTabLinks.Instance;
        TabBarView.Build(view.Node, Tabs, Table, TabIcons.Box, TabIcons.Stroke);
        // Screens opened from a page cover the tab bar; the toast stands above them.
        var overlays = UIFactory.CreateRect(safe.Node, "Overlays");
        UIFactory.Stretch(overlays);
        var screens = UIFactory.CreateRect(overlays.Node, "Screens");
        UIFactory.Stretch(screens);
        var toast = ToastView.Build(overlays.Node, BarHeight + 40);

        // The pages and what stands over them in a frame of their own.
        yield return null;

        // What Home's first frame does not show is built in the frames after it, once the pages are.
        var later = canvas.Node.AddComponent<LaterParts>();
        later.holdWhile = () => controller.HasUnbuiltPages;
        // A guest keeps the cats by linking Google, from the profile or the settings page; the desktop's chooser asks which account.
        var google = GuestGoogleLink(canvas.Node, assets, later);
        var games = Games(assets);
        // Every page stands in the view from the start, empty; its content is built when the controller
        // first needs it, so Home's first frame builds only the page in view.
        var stage = assets.AdViewRequester.Stage;
        var (gamesPage, gamesContent) = ScrollingPage(pages.Node, "GamesPage");
        controller.screens.Add(gamesPage);
        controller.BuildLater(0, () => GamesPage.Build(gamesPage, gamesContent, games, Tabs[0].Caption));
        var (soundsPage, soundsContent) = ScrollingPage(pages.Node, "SoundsPage");
        controller.screens.Add(soundsPage);
        controller.BuildLater(1, () => SoundBoardPage.Build(soundsPage, soundsContent, games.SoundBoard, games.AdViewRequester, Tabs[1].Caption));
        var blogPage = Page(pages.Node, "BlogPage");
        controller.screens.Add(blogPage);
        controller.BuildLater(BlogTabIndex, () =>
        {
            BlogTab(blogPage, assets);
            MarkCovers(canvas.Node, stage);
        });
        var (profile, profileStack) = ScrollingPage(pages.Node, "ProfilePage");
        controller.screens.Add(profile);
        controller.BuildLater(3, () => Then(
            ProfilePageView.BuildInSteps(profile, profileStack, OnboardingScene.AreaAssets(assets), Table, Tabs[3].Caption, HeaderHeight, AdsShell.BannerSortOrder + 1,
                google, toast),
            () => MarkCovers(canvas.Node, stage)));
        var settings = new SettingsAssets(assets.Settings, assets.SceneLoadEvent, assets.AppVersion, assets.AccountData, assets.AudioConfiguration,
            assets.AdViewRequester, assets.PrivacyOptions, assets.OnboardingData, assets.CatProfiles, assets.LogoSprite)
        {
            AccountDeletion = assets.AccountDeletion,
        };
        var (settingsPage, settingsContent) = ScrollingPage(pages.Node, "SettingsPage");
        controller.screens.Add(settingsPage);
        controller.BuildLater(4, () => SettingsPageView.BuildInSteps(settingsPage, settingsContent, screens.Node, settings, controller, toast, google));
        for (var i = 0; i < Tabs.Count; i++) controller.deepLinks.Add(new TabDeepLinkEntry(Tabs[i].Name, i));

        // Above the pages and the bar: the play popup covers both, and the launchers outlive a tab change.
        // The popup is built later; a tile chosen before then builds it at once.
        PlayGamePopup? popup = null;
        later.Add(PlayPopupPart, () => popup = PlayPopup.Build(canvas.Node, games));
        var standIn = canvas.Node.AddComponent<PlayPopupStandIn>();
        standIn.isBuilt = () => later.IsBuilt(PlayPopupPart);
        standIn.popup = () =>
        {
            later.EnsureBuilt(PlayPopupPart);
            return popup!;
        };
        var calm = canvas.Node.CreateChild("CalmScreen").AddComponent<CalmScreen>();
        calm.calmGameData = assets.CalmGameData;
        calm.sceneLoadEventSO = assets.SceneLoadEvent;
        calm.loadingRequesterSO = assets.LoadingRequester;
        calm.adViewRequesterSO = assets.AdViewRequester;
        calm.audioConfigurationSO = assets.AudioConfiguration;
        calm.toast = toast;

        // The house ads (the banner and the interstitials) open what they advertise.
        var router = canvas.Node.CreateChild("HouseAdRouter").AddComponent<HouseAdRouter>();
        router.adViewRequesterSO = assets.AdViewRequester;
        router.games.AddRange(games.Games);
        router.calmGameType = games.CalmModes[0];
        router.openBlog = () => controller.GoToTab(BlogTabIndex, immediate: false);

        // Above the tabs and the screens over them.
        RateUsPopupView.Build(settings, SortOrder + 10);
        yield return null;

        controller.EnsureBuilt(controller.StartIndex);
    }

    /// <summary>
    /// The pages' full-screen screens cover Home while they are up (the post, the story form, the
    /// cat's form), so the banner stays away until they go, however they close. The popups of the
    /// settings and the play popup mark themselves.
    /// </summary>
    static void MarkCovers(Node canvas, ScreenStage stage)
    {
        if (canvas.Scene is not { } home) return;
        // A page built later marks its own screens; one marked already keeps its mark.
        foreach (var preview in home.FindAll<Kivo.App.blog.BlogPreviewPopup>().ToList()) Mark(preview.holderBlogPreview, stage);
        foreach (var story in home.FindAll<Kivo.App.blog.CatStoryRequestScreen>().ToList()) Mark(story.Node, stage);
        foreach (var form in home.FindAll<EditProfileScreen>().ToList()) Mark(form.Node, stage);
    }

    /// <summary>The steps given, then <paramref name="last"/> in the last of them.</summary>
    static System.Collections.IEnumerable Then(System.Collections.IEnumerable steps, Action last)
    {
        foreach (var step in steps) yield return step;
        last();
    }

    static void Mark(Node node, ScreenStage stage)
    {
        if (node.GetComponent<StageMark>() is null) StageMark.On(node, stage, StageRole.HomeCover);
    }

    /// <summary>What the games' screens take of the run's assets; the remote values are read when asked.</summary>
    static GoogleAuth GuestGoogleLink(Node canvas, SharedAssets assets, LaterParts later)
    {
        // The chooser is built later, or when it is first asked before then.
        GoogleAccountChooser? chooser = null;
        later.Add(AccountChooserPart, () => chooser = GoogleAccountChooser.Build());
        var google = canvas.AddComponent<GoogleAuth>();
        google.loadingRequesterSO = assets.LoadingRequester;
        google.webClientId = assets.Settings.GoogleWebClientId;
        google.accountChooser = cancellation =>
        {
            later.EnsureBuilt(AccountChooserPart);
            return chooser!.Choose(cancellation);
        };
        return google;
    }

    /// <summary>The names of the parts of Home built after its first frame.</summary>
    public const string PlayPopupPart = "PlayPopup", AccountChooserPart = "GoogleAccountChooser";

    static GamesAssets Games(SharedAssets assets) => new(
        assets.Games, assets.CalmModes, assets.SoundBoard, assets.GameData, assets.CalmGameData,
        assets.SceneLoadEvent, assets.LoadingRequester, assets.AdViewRequester, assets.AudioConfiguration,
        assets.LogoSprite, assets.Settings.Version,
        IsSeasonActive: () => assets.IsSeasonActive?.Invoke() == true,
        ShowInterstitialOnStart: () => assets.ShowInterstitialOnStart?.Invoke() ?? true);

    static TabScreen Page(Node parent, string name) => TabPages.Page(parent, name);

    static void BlogTab(TabScreen page, SharedAssets assets)
    {
        // The post preview and the story form take the whole screen, so they cover the banner too
        // (as the profile's form does); the photo picker and the cropper go above them.
        Kivo.App.blog.BlogPage.Build(page.Node, new Kivo.App.blog.BlogDependencies(assets.BlogDataList, assets.ImageLoader, assets.AlgoliaConfig,
            assets.LoadingRequester, assets.AdViewRequester, assets.Settings.PicturesDirectory, AdsShell.BannerSortOrder + 1));
    }

    /// <summary>A page whose content scrolls up and down: its sections stack under one another.</summary>
    internal static (TabScreen Page, LayoutRect Content) ScrollingPage(Node parent, string name) => TabPages.Scrolling(parent, name);

    /// <summary>A picture drawn to fill its rectangle: cut to it (cover) or fitted inside it.</summary>
    public static PictureFill Picture(Node parent, string name, Sprite sprite, bool cover, float cornerRadius = 0) =>
        PictureFill.Create(parent, name, sprite, cover, cornerRadius);
}
