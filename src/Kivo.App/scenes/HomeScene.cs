using System.Numerics;
using Kivo.App.content;
using Kivo.App.cloud.messaging;
using Kivo.App.games;
using Kivo.App.onboarding;
using Kivo.App.settings;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// "Home": the tab view. Five full-width pages (games, sounds, blog, profile, settings) above the
/// bottom tab bar with its drawn icons, captions and sliding indicator. The games page holds the home
/// carousel (a welcome card and one card per game), the grid of game tiles, the calm tiles and the
/// season's content; the sounds page holds the cat sound board; the other pages are the frames that
/// their own screens fill, each with its title. Over them all: the play popup.
/// </summary>
public static class HomeScene
{
    public const int SortOrder = 0;

    /// <summary>Height of the tab bar, in layout units.</summary>
    public const float BarHeight = 184f;

    /// <summary>Side margin of the pages, in layout units.</summary>
    public const float Margin = 48f;

    public const float HeaderHeight = 168f;
    public const float CarouselHeight = 600f;
    public const float DotsHeight = 56f;
    public const float GridSpacing = 32f;

    /// <summary>The tabs from left to right: push name, caption key and icon.</summary>
    public static readonly IReadOnlyList<(string Name, string Caption, Func<SKPath> Icon)> Tabs =
    [
        ("games", "tab_games", TabIcons.Games),
        ("sounds", "tab_sounds", TabIcons.Sounds),
        ("blog", "tab_blog", TabIcons.Blog),
        ("profile", "tab_profile", TabIcons.Profile),
        ("settings", "tab_settings", TabIcons.Settings),
    ];

    static string Table => ShellScene.Table;

    public static void Build(SharedAssets assets)
    {
        var canvas = UIFactory.CreateCanvas("Home", SortOrder);
        var background = UIFactory.CreateImage(canvas.Node, "Background", KivoColors.VeryLightWhite);
        UIFactory.Stretch(background.LayoutRect);
        background.RaycastTarget = false;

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
        BuildTabBar(view.Node);
        // Screens opened from a page cover the tab bar; the toast stands above them.
        var overlays = UIFactory.CreateRect(safe.Node, "Overlays");
        UIFactory.Stretch(overlays);
        var screens = UIFactory.CreateRect(overlays.Node, "Screens");
        UIFactory.Stretch(screens);
        var toast = ToastView.Build(overlays.Node, BarHeight + 40);

        controller.screens.Add(GamesPage(pages.Node, assets));
        controller.screens.Add(SoundBoardPage.Build(pages.Node, assets, Tabs[1].Caption));
        controller.screens.Add(BlogTab(pages.Node, assets));
        var (profile, profileStack) = ScrollingPage(pages.Node, "ProfilePage");
        controller.screens.Add(ProfilePageView.Build(profile, profileStack, OnboardingScene.AreaAssets(assets), Table, Tabs[3].Caption, HeaderHeight, AdsShell.BannerSortOrder + 1));
        var settings = new SettingsAssets(assets.Settings, assets.SceneLoadEvent, assets.AppVersion, assets.AccountData, assets.AudioConfiguration,
            assets.AdViewRequester, assets.PrivacyOptions, assets.OnboardingData, assets.CatProfiles, assets.LogoSprite)
        {
            AccountDeletion = assets.AccountDeletion,
        };
        var (settingsPage, settingsContent) = ScrollingPage(pages.Node, "SettingsPage");
        controller.screens.Add(SettingsPageView.Build(settingsPage, settingsContent, screens.Node, settings, controller, toast));
        for (var i = 0; i < Tabs.Count; i++) controller.deepLinks.Add(new TabDeepLinkEntry(Tabs[i].Name, i));

        // Above the pages and the bar: the play popup covers both, and the launchers outlive a tab change.
        PlayPopup.Build(canvas.Node, assets);
        var calm = canvas.Node.CreateChild("CalmScreen").AddComponent<CalmScreen>();
        calm.calmGameData = assets.CalmGameData;
        calm.sceneLoadEventSO = assets.SceneLoadEvent;
        calm.loadingRequesterSO = assets.LoadingRequester;
        calm.adViewRequesterSO = assets.AdViewRequester;
        calm.audioConfigurationSO = assets.AudioConfiguration;

        // Above the tabs and the screens over them.
        RateUsPopupView.Build(settings, SortOrder + 10);
    }

    // ---- the tab bar ----

    static void BuildTabBar(Node parent)
    {
        var barFace = UIFactory.CreateImage(parent, "TabBar", KivoColors.White);
        var rect = barFace.LayoutRect;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, BarHeight);
        rect.AnchoredPosition = Vector2.Zero;

        var line = UIFactory.CreateImage(barFace.Node, "TopLine", KivoColors.LightBlue92);
        line.RaycastTarget = false;
        line.LayoutRect.AnchorMin = new Vector2(0, 1);
        line.LayoutRect.AnchorMax = new Vector2(1, 1);
        line.LayoutRect.Pivot = new Vector2(0.5f, 1);
        line.LayoutRect.SizeDelta = new Vector2(0, 3);
        line.LayoutRect.AnchoredPosition = Vector2.Zero;

        var indicator = UIFactory.CreateImage(barFace.Node, "Indicator", KivoColors.PaleBlue, new Vector2(136, 80));
        indicator.CornerRadius = 40;
        indicator.RaycastTarget = false;
        UIFactory.Place(indicator.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(136, 80), new Vector2(0.5f, 0.5f));

        var bar = barFace.Node.AddComponent<TabBar>();
        bar.slideIndicator = indicator.LayoutRect;
        for (var i = 0; i < Tabs.Count; i++) bar.tabButtons.Add(TabButtonAt(barFace.Node, i));
    }

    static TabButton TabButtonAt(Node bar, int i)
    {
        var (name, caption, icon) = Tabs[i];
        var face = UIFactory.CreateImage(bar, "Tab_" + name, SKColors.Transparent);
        var rect = face.LayoutRect;
        rect.AnchorMin = new Vector2(i / (float)Tabs.Count, 0);
        rect.AnchorMax = new Vector2((i + 1) / (float)Tabs.Count, 1);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.95f;

        // The icon rests at the slot's pivot and rises from there.
        var slot = UIFactory.CreateRect(face.Node, "IconSlot", new Vector2(72, 72));
        UIFactory.Place(slot, new Vector2(0.5f, 1), new Vector2(0, -74), new Vector2(72, 72), new Vector2(0.5f, 0.5f));
        var pivot = UIFactory.CreateRect(slot.Node, "IconPivot", new Vector2(72, 72));
        var glyph = pivot.Node.CreateChild("Icon").AddComponent<VectorIcon>();
        glyph.path = icon();
        glyph.boxSize = TabIcons.Box;
        glyph.strokeWidth = TabIcons.Stroke;
        UIFactory.Stretch(glyph.LayoutRect);

        var label = UIFactory.CreateText(face.Node, "Label", caption, 30, KivoColors.MediumGrayPurple);
        label.Alignment = TextAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.AutoSize = true;
        label.MinFontSize = 22;
        label.RaycastTarget = false;
        label.LayoutRect.AnchorMin = new Vector2(0, 0);
        label.LayoutRect.AnchorMax = new Vector2(1, 0);
        label.LayoutRect.Pivot = new Vector2(0.5f, 0);
        label.LayoutRect.SizeDelta = new Vector2(-12, 44);
        label.LayoutRect.AnchoredPosition = new Vector2(0, 22);
        LocalizedText.Bind(label, Table, caption);

        var tab = face.Node.AddComponent<TabButton>();
        tab.iconPivot = pivot;
        tab.label = label;
        tab.icon = glyph;
        tab.selectedLabelColor = KivoColors.DarkGray;
        tab.deselectedColor = KivoColors.MediumGrayPurple;
        return tab;
    }

    // ---- pages ----

    static TabScreen Page(Node parent, string name)
    {
        var rect = UIFactory.CreateRect(parent, name);
        UIFactory.Stretch(rect);
        return rect.Node.AddComponent<TabScreen>();
    }

    internal static Text Title(Node parent, string key)
    {
        var title = Localized(parent, "Title", key, 64, KivoColors.DarkGray, bold: true);
        title.Wrap = false;
        title.VerticalAlignment = VerticalAlign.Middle;
        var rect = title.LayoutRect;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.OffsetMin = new Vector2(Margin, -HeaderHeight + 24);
        rect.OffsetMax = new Vector2(-Margin, -24);
        return title;
    }

    internal static Text Localized(Node parent, string name, string key, float size, SKColor colour, bool bold = false)
    {
        var text = UIFactory.CreateText(parent, name, key, size, colour);
        text.Bold = bold;
        text.AutoSize = true;
        text.MinFontSize = Math.Max(28, size * 0.6f);
        text.RaycastTarget = false;
        LocalizedText.Bind(text, Table, key);
        return text;
    }

    /// <summary>A page that its own screen fills later: the title, the tab's picture and a line on what comes.</summary>
    static TabScreen FramePage(Node parent, string name, (string Name, string Caption, Func<SKPath> Icon) tab, string lineKey)
    {
        var page = Page(parent, name);
        Title(page.Node, tab.Caption);

        var disc = UIFactory.CreateImage(page.Node, "Picture", KivoColors.PaleBlue);
        disc.CornerRadius = 160;
        disc.RaycastTarget = false;
        UIFactory.Place(disc.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(320, 320), new Vector2(0.5f, 0.5f));
        var glyph = disc.Node.CreateChild("Icon").AddComponent<VectorIcon>();
        glyph.path = tab.Icon();
        glyph.Color = KivoColors.DarkGray;
        UIFactory.Place(glyph.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(168, 168), new Vector2(0.5f, 0.5f));

        var line = Localized(page.Node, "Line", lineKey, 40, KivoColors.MediumGrayPurple);
        line.Alignment = TextAlign.Center;
        line.VerticalAlignment = VerticalAlign.Top;
        var rect = line.LayoutRect;
        rect.AnchorMin = new Vector2(0, 0.5f);
        rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * Margin - 64, 200);
        rect.AnchoredPosition = new Vector2(0, -80);
        return page;
    }

    static TabScreen BlogTab(Node parent, SharedAssets assets)
    {
        var page = Page(parent, "BlogPage");
        // The post preview and the story form take the whole screen, so they cover the banner too
        // (as the profile's form does); the photo picker and the cropper go above them.
        Kivo.App.blog.BlogPage.Build(page.Node, new Kivo.App.blog.BlogDependencies(assets.BlogDataList, assets.ImageLoader, assets.AlgoliaConfig,
            assets.LoadingRequester, assets.AdViewRequester, assets.Settings.PicturesDirectory, AdsShell.BannerSortOrder + 1));
        return page;
    }

    /// <summary>A page whose content scrolls up and down: its sections stack under one another.</summary>
    internal static (TabScreen Page, LayoutRect Content) ScrollingPage(Node parent, string name)
    {
        var page = Page(parent, name);
        page.Node.AddComponent<RectMask>();
        // Empty parts of the page still take the drags that scroll it.
        page.Node.AddComponent<Image>().Color = SKColors.Transparent;
        var content = UIFactory.CreateRect(page.Node, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1600);
        content.AnchoredPosition = Vector2.Zero;
        var stack = content.Node.AddComponent<PageSections>();
        stack.paddingBottom = Margin;
        var scroll = page.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = page.Node.GetComponent<LayoutRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        return (page, content);
    }

    static TabScreen GamesPage(Node parent, SharedAssets assets)
    {
        var (page, content) = ScrollingPage(parent, "GamesPage");

        var header = Section(content.Node, "Header", HeaderHeight);
        Title(header.Node, Tabs[0].Caption);
        var ornaments = SeasonCard.Ornaments(header.Node);

        var carousel = HomeCarousel.Build(Section(content.Node, "CarouselBlock", CarouselHeight + DotsHeight).Node, assets, CarouselHeight, Margin);

        Heading(content.Node, "GamesHeading", "home_games_heading");
        var grid = Section(content.Node, "Grid", 0);
        grid.OffsetMin = grid.OffsetMin with { X = Margin };
        grid.OffsetMax = grid.OffsetMax with { X = -(Margin - GridSpacing) };
        var games = grid.Node.AddComponent<DynamicScrollView>();
        games.contentHolder = grid;
        games.spacing = GridSpacing;
        games.spacingVertical = GridSpacing;
        games.itemsMock = assets.Games.Select(game => GamePreviewTile.Template(game, assets)).ToList();

        Heading(content.Node, "CalmHeading", "home_calm_heading");
        var calmModes = assets.CalmModes;
        var calm = Section(content.Node, "Calm", calmModes.Count * (CalmPreviewTile.Height + GridSpacing));
        calm.OffsetMin = calm.OffsetMin with { X = Margin };
        calm.OffsetMax = calm.OffsetMax with { X = -Margin };
        for (var i = 0; i < calmModes.Count; i++) CalmPreviewTile.Build(calm.Node, calmModes[i], i * (CalmPreviewTile.Height + GridSpacing) + 8);

        var season = page.Node.AddComponent<SeasonController>();
        season.gamePreviewScroll = games;
        season.infiniteCarousel = carousel;
        season.seasonCard = SeasonCard.Template();
        season.seasonOrnaments = ornaments;
        season.seasonGamePreviews = SeasonalGames.Select(name => GamePreviewTile.Template(assets.Game(name), assets, seasonal: true)).ToList();
        season.appVersion = assets.Settings.Version;
        season.isSeasonActive = () => assets.IsSeasonActive?.Invoke() == true;
        return page;
    }

    /// <summary>The games that get a seasonal tile, in list order (the grid shows the last first).</summary>
    public static readonly IReadOnlyList<string> SeasonalGames = [GameContent.Bird, GameContent.Mouse];

    static void Heading(Node stack, string name, string key)
    {
        var heading = Section(stack, name, 96);
        var text = Localized(heading.Node, "Text", key, 48, KivoColors.DarkGray, bold: true);
        text.Wrap = false;
        text.VerticalAlignment = VerticalAlign.Middle;
        UIFactory.Stretch(text.LayoutRect, Margin, Margin, 8, 8);
    }

    /// <summary>A full-width section of the games page, anchored to its top edge.</summary>
    internal static LayoutRect Section(Node stack, string name, float height)
    {
        var rect = UIFactory.CreateRect(stack, name);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A picture drawn to fill its rectangle: cut to it (cover) or fitted inside it.</summary>
    public static PictureFill Picture(Node parent, string name, Sprite sprite, bool cover, float cornerRadius = 0)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<LayoutRect>();
        var picture = node.AddComponent<PictureFill>();
        picture.sprite = sprite;
        picture.cover = cover;
        picture.cornerRadius = cornerRadius;
        return picture;
    }
}
