/*
 * Plays an owner's use of Home on a test device and reads back what the tabs, carousel, grid and
 * captions show. The tests of taps, drags, pushes and resizing begin with StartReturning, which
 * goes through the app's real start and returns once Home takes taps. The two layout tests compose
 * the scenes themselves and load the main scene directly, with no sign-in. Engine, Home and Tab
 * are looked up through the bed on each use, so the main scene must be loaded before Home or Tab
 * is read.
 */
using System.Numerics;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.messaging;
using Kivo.App.games;
using Kivo.App.scenes;
using Kivo.App.settings;
using Kivo.App.shell.loading;
using Kivo.App.ui_kit;
using Kivo.App.Tests.cloud;
using Kivo.App.Tests.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.scenes;

public sealed class HomeSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each case has its own bed,
    /// and Dispose ends it.
    /// </summary>
    readonly AppCloudBed bed = new();

    public void Dispose() => bed.Dispose();

    EngineContext Engine => bed.Host.Engine;

    /// <summary>What "zorvanta push --tab TAB [--title TITLE]" queues for every device.</summary>
    int Push(string tab, string? title = null)
    {
        // Opened on the bed's own directory, so the message reaches the app through the stored
        // cloud and not through a direct call. The handle is closed again when the method returns.
        // Without a title the message carries only its data, so the tab entry alone has to steer
        // the app.
        using var cloud = CloudCommands.OpenExisting(bed.CloudDirectory);
        cloud.Push(new CloudMessage
        {
            Notification = title is null ? null : new CloudNotification(title, null),
            Data = new Dictionary<string, string> { ["tab"] = tab },
        }, null);
        return 0;
    }

    /// <summary>A returning owner starts the app; it waits until Home is up and its tabs take taps.</summary>
    TabScreenController StartReturning()
    {
        new ReturningOwner().StartAtHome(bed);
        return ReturningOwner.Tabs(Engine)!;
    }

    /// <summary>
    /// Throws nothing by itself when the scene is absent: the null surfaces at the first member
    /// used on it.
    /// </summary>
    Scene Home => ReturningOwner.Home(Engine)!;

    LayoutRect Tab(int i) => ReturningOwner.TabButton(Engine, i);

    /// <summary>
    /// Reads the title under the page at ActiveIndex, so the result follows the controller's own
    /// idea of the current page. It throws when that page has no text on a node named "Title".
    /// </summary>
    static string PageTitle(TabScreenController controller) =>
        controller.screens[controller.ActiveIndex].Node.GetComponentsInChildren<Text>().First(t => t.Node.Name == "Title").Value;

    [Fact]
    public void A_returning_owner_lands_on_the_games_page_with_its_carousel_and_grid()
    {
        var controller = StartReturning();

        Assert.Equal(0, controller.ActiveIndex);
        Assert.Equal("Games", PageTitle(controller));
        var carousel = Home.Find<UICarousel>()!;
        // Five items in all, the same number as the dots whose scales the dragging test compares.
        Assert.Equal(1 + 4, carousel.ItemCount);
        Assert.Equal(UICarousel.CarouselMode.Endless, carousel.mode);
        var grid = Home.Find<DynamicScrollView>()!;
        Assert.Equal(new[] { "GameTile_Neon bug", "GameTile_Bird", "GameTile_Shoelace", "GameTile_Mouse" }, grid.Cards.Select(c => c.Node.Name));
        // Page 0 is in view and is skipped; the others must be switched off themselves, not merely
        // hidden by a parent.
        Assert.True(controller.screens.Skip(1).All(s => !s.Node.ActiveSelf));
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Level == LogLevel.Error);
        // The page covers the shell's waiting screen: its background colour is what shows between the
        // cards (here beside the title, below the banner at the top).
        using var frame = bed.Host.Render();
        Assert.Equal(KivoColors.VeryLightWhite, frame.GetPixel(520, 150));
    }

    [Fact]
    public void Clicking_each_tab_slides_to_its_page_and_back()
    {
        var controller = StartReturning();
        var titles = new List<string>();

        // Starts at 1 because the games page is already in view, and a tap there would begin no
        // slide to another page.
        for (var i = 1; i < 5; i++)
        {
            bed.Host.Tap(UiBed.Centre(Tab(i)));
            // Checked straight after the tap, before more time is run, since the slide is over by
            // the time the half second below has passed.
            Assert.True(controller.IsTransitioning);
            bed.Host.RunSeconds(0.5);
            titles.Add(PageTitle(controller));
        }
        bed.Host.Tap(UiBed.Centre(Tab(0)));
        bed.Host.RunSeconds(0.5);

        Assert.Equal(new[] { "Sounds", "Blog", "Profile", "Settings" }, titles);
        Assert.Equal(0, controller.ActiveIndex);
        Assert.Equal(0, Prefs.GetInt(TabBar.DefaultPrefsKey));
    }

    [Fact]
    public void Dragging_the_carousel_changes_the_card_and_its_dots()
    {
        StartReturning();
        var carousel = Home.Find<UICarousel>()!;
        var centre = UiBed.Centre(carousel.Node.GetComponent<LayoutRect>()!);

        // A pull to the left from 120 right of the centre to 140 left of it, 260 in total, spread
        // over 12 frames so that it is felt as a drag and not a tap. It moves the carousel from
        // card 0 to card 1.
        bed.Host.Drag(centre + new Vector2(120, 0), centre - new Vector2(140, 0), frames: 12);
        bed.Host.RunSeconds(1);

        Assert.Equal(1, carousel.CurrentIndex);
        // One entry for each card: only the dot of the current card, at index 1, is enlarged.
        Assert.Equal(new[] { 1f, 2.25f, 1f, 1f, 1f }, carousel.Dots.Select(d => d.Node.LocalScale.X));
        Assert.Equal(carousel.dotActiveColor, carousel.Dots[1].Color);
    }

    [Fact]
    public void A_push_sent_while_the_app_runs_opens_the_blog()
    {
        var controller = StartReturning();

        Assert.Equal(0, Push("blog", title: "New post"));

        // Both conditions are needed: an index of 2 alone could be seen while the page is still
        // sliding in.
        Assert.True(bed.Host.WaitUntil(() => controller.ActiveIndex == 2 && !controller.IsTransitioning));
        Assert.Equal("Blog", PageTitle(controller));
        Assert.Equal(2, Home.Find<TabBar>()!.ActiveIndex);
        // The request must be used up, or the stored tab could be opened a second time later.
        Assert.Null(NotificationManager.PendingTab);
    }

    [Fact]
    public void A_push_sent_before_the_app_starts_opens_the_blog_once_home_is_up()
    {
        // The device needs a user before the push is queued. The restart then puts the message
        // ahead of the app's start, and StartAtHome signs in only if no user is found.
        bed.SignInAnonymously();
        // Written with a capital here and in lower case in the test above; both must lead to tab
        // 2.
        Assert.Equal(0, Push("Blog"));
        bed.Restart();

        var controller = StartReturning();
        Assert.True(bed.Host.WaitUntil(() => controller.ActiveIndex == 2 && !controller.IsTransitioning));

        Assert.Equal("Blog", PageTitle(controller));
        Assert.Null(NotificationManager.PendingTab);
    }

    [Fact]
    public void A_resized_window_lays_the_grid_the_carousel_and_the_bar_out_again()
    {
        var controller = StartReturning();
        // Leaves the games page and returns before resizing, so the new layout is asked of a page
        // that has been hidden and shown again.
        bed.Host.Tap(UiBed.Centre(Tab(3)));
        bed.Host.RunSeconds(0.5);
        bed.Host.Tap(UiBed.Centre(Tab(0)));
        bed.Host.RunSeconds(0.5);

        Engine.Screen.Resize(1600, 900);
        bed.Host.RunSeconds(1);

        // Home is laid out 1920 units high whatever the window, so its width in units follows from
        // the window's shape: 900 / 1920 = 0.46875 pixels a unit, and 1600 / 0.46875 is about 3413
        // units.
        var width = Engine.Screen.Width / (Engine.Screen.Height / 1920f);
        var carousel = Home.Find<UICarousel>()!;
        var shown = carousel.WorkingItems[carousel.CurrentIndex];
        Assert.Equal(width - 2 * HomeScene.Margin, shown.Size.X, 1);
        Assert.Equal(width / 2, shown.WorldRect.Center.X, 1);
        var grid = Home.Find<DynamicScrollView>()!;
        Assert.All(grid.Cards, c => Assert.InRange(c.WorldRect.XMax, 0, width - HomeScene.Margin + 0.5f));
        // The first three cards together must span the page from margin to margin, so the grid has
        // to widen with the window.
        Assert.Equal(width - 2 * HomeScene.Margin, grid.Cards[2].WorldRect.XMax - grid.Cards[0].WorldRect.XMin, 1);
        var bar = Home.Find<TabBar>()!;
        Assert.Equal(bar.IndicatorX(0), bar.slideIndicator!.AnchoredX, 1);
        Assert.True(UiBed.Reachable(Engine, Tab(4)));
        Assert.Equal(0, controller.ActiveIndex);
    }

    /// <summary>Every node from the text up to its page (not the page itself, which may be closed) is on.</summary>
    static bool ShownWithItsPage(Text text)
    {
        // Climbs parent by parent and stops at the page's node without testing it. A text outside
        // any page, such as a popup's, is followed up to the root, so a closed ancestor rules it
        // out.
        for (var node = text.Node; node is not null && node.GetComponent<TabScreen>() is null; node = node.Parent)
            if (!node.ActiveSelf) return false;
        return true;
    }

    [Fact]
    public void The_captions_and_titles_fit_in_every_language()
    {
        var assets = AppScenes.Compose(Engine);
        Engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
        bed.Host.RunFrames(4);
        // The play popup's texts are filled when it opens.
        Home.FindAll<GamePreviewButton>().First(b => b.gameType?.GameTypeAccess == GameTypeAccess.Free).ButtonSelectGame();
        bed.Host.RunFrame();
        // Collected rather than asserted one by one, so a single run names each text that fails,
        // with its language.
        var problems = new List<string>();

        foreach (var locale in Engine.Localization.AvailableLocales)
        {
            // The frame after the change lets the texts take the new language before their layouts
            // are read.
            Engine.Localization.SelectedLocale = locale;
            bed.Host.RunFrame();
            // What a page shows once it is open; texts that show the owner's data (a cat's name) may be empty.
            foreach (var text in Home.FindAll<Text>().Where(ShownWithItsPage))
            {
                // Hidden texts (a popup's, a state's) and what a user types are filled when they show.
                if (!text.Node.ActiveInHierarchy || text.Node.GetComponentInParent<InputField>()?.TextComponent == text) continue;
                var layout = text.CurrentLayout;
                var box = text.LayoutRect.Size;
                // The branches exclude one another, so a text adds at most one problem per
                // language: empty, too large for its box, or still showing its key.
                if (text.Value.Length == 0)
                {
                    if (text.Node.GetComponent<LocalizedText>() is not null) problems.Add($"{locale.Code}: {text.Node.Name} is empty");
                }
                else if (layout.Overflowed || layout.Width > box.X + 0.5f || layout.Height > box.Y + 0.5f)
                    problems.Add($"{locale.Code}: '{text.Value}' in {text.Node.Parent?.Name}/{text.Node.Name} needs {layout.Width:0}x{layout.Height:0} of {box.X:0}x{box.Y:0}");
                else if (text.Value == text.Node.Name || text.Value.StartsWith("tab_", StringComparison.Ordinal) || text.Value.StartsWith("home_", StringComparison.Ordinal))
                    problems.Add($"{locale.Code}: {text.Node.Name} shows its key");
            }
        }

        Assert.Empty(problems);
        Assert.NotNull(assets);
    }

    /// <summary>
    /// With a layout 1920 units high, these windows are 823, 1080 (540 / 0.5) and 1440 units wide.
    /// </summary>
    [Theory]
    [InlineData(823, 1920)] // the tallest window
    [InlineData(540, 960)]
    [InlineData(1440, 1920)] // a tablet's shape
    public void The_tab_pill_stands_over_each_icon_and_every_caption_keeps_the_smallest_size_at_least(int width, int height)
    {
        AppScenes.Compose(Engine);
        // Resized before the scene is loaded, so Home is built at this size and not adapted to it
        // afterwards.
        Engine.Screen.Resize(width, height);
        Engine.Scenes.LoadImmediately(SceneName.MAIN_SCENE);
        bed.Host.RunFrames(4);
        var bar = Home.Find<TabBar>()!;
        var problems = new List<string>();
        for (var i = 0; i < bar.tabButtons.Count; i++)
        {
            bar.SelectTab(i);
            bed.Host.RunSeconds(0.5);
            var pill = bar.slideIndicator!.WorldRect.Center.X;
            var icon = bar.tabButtons[i].iconPivot!.WorldRect.Center.X;
            // World centres are compared because pill and icon have different parents; half a unit
            // is left for rounding.
            if (Math.Abs(pill - icon) > 0.5f) problems.Add($"tab {i}: the pill stands {pill - icon:0.0} units off its icon");
        }
        foreach (var locale in Engine.Localization.AvailableLocales)
        {
            Engine.Localization.SelectedLocale = locale;
            bed.Host.RunFrame();
            foreach (var label in bar.tabButtons.Select(b => b.label!))
            {
                var layout = label.CurrentLayout;
                // Fitting the box is not enough: a caption shrunk below SmallestText to get in is
                // reported too.
                if (layout.FontSize < ScreenKit.SmallestText || layout.Overflowed || layout.Height > label.LayoutRect.Size.Y + 0.5f)
                    problems.Add($"{locale.Code}: '{label.Value}' is set at {layout.FontSize} in {label.LayoutRect.Size.X:0} units");
            }
        }
        Assert.Empty(problems);
    }
}
