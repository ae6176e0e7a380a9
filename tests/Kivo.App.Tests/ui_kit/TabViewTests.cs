/*
 * Drives a tab view in a headless engine as taps, direct calls and push messages would, and checks
 * that the bar, the pages and the stored index agree. Open builds the scene and fills the fields
 * that the helpers read, so it has to run before them. A test then changes the tab, lets simulated
 * time pass by frames or with Settle, and reads the outcome through ShownPage and X. The last
 * tests register pages that are built in steps, whose iterators record into a shared list so that
 * order and frame can be compared.
 */
using System.Numerics;
using Kivo.App.cloud.messaging;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using Kivo.Services.Cloud;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

public sealed class TabViewTests : IDisposable
{
    const int Tabs = 4;
    readonly UiBed bed = new();
    TabScreenController controller = null!;
    TabBar bar = null!;
    readonly List<TabScreen> pages = new();
    readonly List<TabButton> buttons = new();

    public void Dispose() => bed.Dispose();

    /// <summary>Four pages over a 1000-wide bar of four buttons, with the deep links a, b, B (a duplicate) and d.</summary>
    void Open(int? stored = null, bool zeroWidth = false, bool simultaneous = true, int settleFrames = 3, Action? later = null)
    {
        // The index is stored before the scene is built, because the view picks its opening tab
        // from it during its first frames.
        if (stored is { } s) bed.Host.Engine.Prefs.SetInt(TabBar.DefaultPrefsKey, s);
        bed.Build(canvas =>
        {
            push = canvas.CreateChild("Push").AddComponent<NotificationManager>();
            var view = UIFactory.CreateRect(canvas, "TabView");
            // With a width of 0 the stretched pages have no width either, which forces the
            // controller onto its fallback.
            if (zeroWidth) UIFactory.Place(view, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 1920));
            else UIFactory.Stretch(view);
            controller = view.Node.AddComponent<TabScreenController>();
            controller.linkSource = PushTabLinks.Instance;
            controller.simultaneousSlide = simultaneous;
            for (var i = 0; i < Tabs; i++)
            {
                var page = UIFactory.CreateImage(view.Node, "Page" + i, SKColors.White);
                // The 200 units left free at the bottom are the height of the bar.
                UIFactory.Stretch(page.LayoutRect, bottom: 200);
                pages.Add(page.Node.AddComponent<TabScreen>());
                controller.screens.Add(pages[i]);
            }
            // The order matters: "b" stands before "B", so a search that ignores case has to stop
            // at page 1, not 3. "far" points at index 9, beyond the four pages, to give a name
            // that matches but has nothing to show.
            controller.deepLinks.AddRange([new("a", 0), new("b", 1), new("B", 3), new("d", 3), new("far", 9)]);
            // Runs once the pages are in the controller's list and before any frame, so page
            // builders registered here are known when the components start.
            later?.Invoke();
            var barRect = UIFactory.CreateImage(view.Node, "Bar", SKColors.White).LayoutRect;
            UIFactory.Place(barRect, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1000, 200), new Vector2(0.5f, 0));
            bar = barRect.Node.AddComponent<TabBar>();
            var indicator = UIFactory.CreateImage(barRect.Node, "Indicator", SKColors.Blue, new Vector2(100, 20));
            indicator.RaycastTarget = false;
            bar.slideIndicator = indicator.LayoutRect;
            for (var i = 0; i < Tabs; i++)
            {
                var face = UIFactory.CreateImage(barRect.Node, "Tab" + i, SKColors.White);
                // The centres are -375, -125, 125 and 375, so four buttons of 250 fill the bar
                // from edge to edge.
                UIFactory.Place(face.LayoutRect, new Vector2(0.5f, 0.5f), new Vector2(-375 + 250 * i, 0), new Vector2(250, 200));
                face.Node.AddComponent<Button>();
                var slot = UIFactory.CreateRect(face.Node, "Slot", new Vector2(72, 72));
                var pivot = UIFactory.CreateRect(slot.Node, "Pivot", new Vector2(72, 72));
                var tab = face.Node.AddComponent<TabButton>();
                tab.iconPivot = pivot;
                tab.label = UIFactory.CreateText(face.Node, "Label", "Tab " + i);
                buttons.Add(tab);
                bar.tabButtons.Add(tab);
            }
        });
        // These frames come on top of the one that Build has already run, so a settleFrames of 0
        // still leaves the scene one frame old, with its layout not yet taken up by the
        // controller.
        bed.Host.RunFrames(settleFrames);
    }

    /// <summary>
    /// Set by Open's scene builder, so Push works only after Open.
    /// </summary>
    NotificationManager push = null!;

    /// <summary>A push message naming a tab, handed to the app's push handler as the cloud delivers it.</summary>
    void Push(string tab) => push.OnMessageReceived(null, new MessageReceivedEventArgs(new CloudMessage { Data = { [NotificationManager.TabDataKey] = tab } }));

    /// <summary>
    /// Finds the page that is active and within half a unit of its resting place. It is an
    /// assertion too: it fails when no page or more than one qualifies, as in the middle of a
    /// slide.
    /// </summary>
    int ShownPage() => Assert.Single(Enumerable.Range(0, Tabs), i => pages[i].Node.ActiveSelf && Math.Abs(X(i)) < 0.5f);

    /// <summary>
    /// The page's offset from its resting place in layout units: 0 at rest, negative to the left,
    /// positive to the right.
    /// </summary>
    float X(int page) => pages[page].Node.GetComponent<LayoutRect>()!.AnchoredPosition.X;

    /// <summary>
    /// Goes through the pointer at the button's centre, not through the controller. The bar has
    /// taken the tap when this returns; tests read its new index without running another frame.
    /// </summary>
    void TapTab(int i) => bed.Tap(buttons[i].Node.GetComponent<LayoutRect>()!);

    /// <summary>
    /// One simulated second has to outlast the rest of a running slide and the whole of a slide
    /// waiting behind it.
    /// </summary>
    void Settle() => bed.Host.RunSeconds(1);

    /// <summary>
    /// With four tabs the range is 0 to 3, so a stored 7 opens tab 3 and -2 opens tab 0; with
    /// nothing stored tab 0 opens.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    [InlineData(-2, 0)]
    public void The_view_opens_on_the_stored_tab_clamped_to_the_tabs(int? stored, int expected)
    {
        Open(stored);

        Assert.Equal(expected, bar.ActiveIndex);
        Assert.Equal(expected, ShownPage());
        Assert.Equal(expected, controller.ActiveIndex);
        Assert.True(buttons[expected].IsSelected);
        Assert.Equal(1, buttons.Count(b => b.IsSelected));
        // The opening tab's icon already stands at its full 14 units after the few frames of Open,
        // while a tab chosen later has to rise to it.
        Assert.Equal(14f, buttons[expected].iconPivot!.Node.LocalPosition.Y);
    }

    [Fact]
    public void The_indicator_stands_over_each_tab_of_a_1000_wide_bar()
    {
        Open();
        var positions = new List<float> { bar.slideIndicator!.AnchoredX };
        for (var i = 1; i < Tabs; i++)
        {
            TapTab(i);
            Settle();
            positions.Add(bar.slideIndicator.AnchoredX);
        }

        // The stops lie 237.5 apart, as -356.25 + 237.5 = -118.75, not 250 like the buttons, so
        // the outer ones sit 18.75 inside the outer buttons' centres.
        Assert.Equal(new[] { -356.25f, -118.75f, 118.75f, 356.25f }, positions.Select(p => MathF.Round(p, 2)));
    }

    [Fact]
    public void A_tab_to_the_right_slides_the_old_page_out_left_and_the_new_one_in_from_the_right()
    {
        Open();
        var width = pages[0].ScreenWidth;

        TapTab(2);
        // After 0.1 seconds both pages must be strictly between rest and one full width away,
        // which shows that they move together and that the slide lasts longer than this.
        bed.Host.RunSeconds(0.1);
        Assert.True(X(0) < -1 && X(0) > -width, $"the old page is at {X(0)}");
        Assert.True(X(2) > 1 && X(2) < width, $"the new page is at {X(2)}");
        Assert.True(controller.IsTransitioning);
        Settle();
        Assert.Equal(2, ShownPage());
        Assert.False(pages[0].Node.ActiveSelf);

        // Back to the left: the page that left to the left comes back from the left.
        TapTab(0);
        bed.Host.RunFrame();
        Assert.True(X(0) < 0, $"the page comes in at {X(0)}");
        Assert.True(X(2) > 0, $"the page leaves at {X(2)}");
        Settle();
        Assert.Equal(0, ShownPage());
        Assert.Equal(0, Prefs.GetInt(TabBar.DefaultPrefsKey));
    }

    [Fact]
    public void A_page_enters_from_its_side_even_after_it_last_left_the_other_way()
    {
        Open();
        TapTab(1);
        Settle();
        TapTab(2);
        Settle();
        // Page 1 last left to the left; coming back from tab 0 it must enter from the right.
        TapTab(0);
        Settle();

        TapTab(1);
        bed.Host.RunFrame();

        Assert.True(X(1) > 0, $"page 1 starts its slide at {X(1)}");
    }

    [Fact]
    public void A_tap_during_a_slide_is_kept_and_shown_when_the_slide_ends()
    {
        Open();
        TapTab(1);
        bed.Host.RunSeconds(0.1);
        TapTab(3);
        // The bar and the stored value follow the tap at once; the page alone waits for the
        // running slide. Index 3 is therefore saved while page 1 is still coming in.
        Assert.Equal(3, bar.ActiveIndex);
        Assert.Equal(3, Prefs.GetInt(TabBar.DefaultPrefsKey));

        Settle();

        Assert.Equal(3, ShownPage());
        Assert.Equal(3, controller.ActiveIndex);
        Assert.False(controller.IsTransitioning);
        Assert.Equal(1, buttons.Count(b => b.IsSelected));
    }

    [Fact]
    public void Tapping_back_during_a_slide_ends_on_the_tab_tapped_last()
    {
        Open();
        TapTab(2);
        bed.Host.RunSeconds(0.05);
        // Both taps fall inside the slide to page 2, so the last one names the very page that is
        // already on its way. The earlier tap on 0 must not decide where the view ends.
        TapTab(0);
        TapTab(2);
        Settle();

        Assert.Equal(2, ShownPage());
        Assert.Equal(2, bar.ActiveIndex);
    }

    [Fact]
    public void Tapping_the_active_tab_changes_nothing_not_even_the_stored_value()
    {
        Open();
        // The key is removed first so that a write caused by the tap would show as the key coming
        // back.
        bed.Host.Engine.Prefs.DeleteKey(TabBar.DefaultPrefsKey);

        TapTab(0);
        Settle();

        Assert.False(Prefs.HasKey(TabBar.DefaultPrefsKey));
        Assert.Equal(0, ShownPage());
        Assert.Equal(0, bed.Count("TabScreen.SlideIn: 1"));
    }

    [Fact]
    public void Without_a_simultaneous_slide_the_old_page_goes_at_once()
    {
        Open(simultaneous: false);
        TapTab(1);
        bed.Host.RunFrame();

        // One frame into the change the old page is already inactive while the new one is still to
        // the right of its place.
        Assert.False(pages[0].Node.ActiveSelf);
        Assert.True(X(1) > 0);
        Settle();
        Assert.Equal(1, ShownPage());
    }

    [Fact]
    public void Going_to_a_tab_at_once_shows_its_page_and_animates_the_bar()
    {
        Open();
        controller.GoToTab(2, immediate: true);

        // No frame runs between the call and these checks, so the page has to be in place when
        // GoToTab returns. The bar's index is set as quickly, and its icon is left to rise over
        // the following frames.
        Assert.Equal(2, ShownPage());
        Assert.Equal(2, bar.ActiveIndex);
        Assert.True(buttons[2].iconPivot!.Node.LocalPosition.Y < 14f, "the icon rises with its animation");
        Settle();
        Assert.Equal(14f, buttons[2].iconPivot!.Node.LocalPosition.Y, 3);
        // An index past the last page is ignored here, not clamped to 3 as a stored index would
        // be.
        controller.GoToTab(9, immediate: true);
        Assert.Equal(2, ShownPage());
        Assert.Equal(2, bar.ActiveIndex);
    }

    [Theory]
    [InlineData("B", 1)]
    [InlineData("d", 3)]
    [InlineData("A", 0)]
    public void A_push_opens_the_first_page_whose_name_matches_in_any_case(string tab, int expected)
    {
        // Starting on tab 2, which no case expects, makes each case prove a real change of page.
        Open(stored: 2);
        Push(tab);
        Settle();

        Assert.Equal(expected, ShownPage());
        Assert.Equal(expected, bar.ActiveIndex);
        Assert.Null(NotificationManager.PendingTab);
    }

    [Fact]
    public void Pushes_that_arrive_while_the_view_waits_for_its_layout_are_kept_and_the_last_one_is_shown()
    {
        Open(settleFrames: 0);
        Push("b");
        Push("d");
        Assert.False(controller.IsInitialised);

        // The view first finishes its wait for the layout on its stored tab, and the pending name
        // is acted on afterwards. Of the two names the later, "d", remains, so the slide goes to
        // page 3.
        bed.Host.RunFrames(3);
        bed.Host.RunFrame();
        Assert.True(controller.IsTransitioning, "a pending push opens its page with a normal slide");
        Settle();

        Assert.Equal(3, ShownPage());
        Assert.Equal(3, bar.ActiveIndex);
        Assert.Null(NotificationManager.PendingTab);
    }

    [Fact]
    public void A_push_received_while_the_app_was_closed_is_honoured_and_cleared_even_when_it_names_no_page()
    {
        // The name is held by the type, not by a component, so it can be set before any scene
        // exists and is found when the view starts.
        NotificationManager.PendingTab = "nowhere";

        Open();

        Assert.Null(NotificationManager.PendingTab);
        Assert.Equal(1, bed.Count("[TabScreenController] No deep-link entry found for tab name 'nowhere'."));
        Assert.Equal(0, ShownPage());
    }

    [Fact]
    public void An_unknown_push_while_running_warns_and_stays_pending()
    {
        Open();
        Push("nowhere");
        Settle();

        Assert.True(bed.Warned("[TabScreenController] No deep-link entry found for tab name 'nowhere'."));
        // An unmatched name is kept here, whereas one already waiting when the view opens is
        // cleared after its warning.
        Assert.Equal("nowhere", NotificationManager.PendingTab);
        Assert.Equal(0, ShownPage());
    }

    [Fact]
    public void A_push_during_a_slide_is_shown_after_it()
    {
        Open();
        TapTab(1);
        bed.Host.RunSeconds(0.1);

        Push("d");
        // A push acts like a tap during a slide: the bar moves on at once and page 3 follows when
        // page 1 has arrived.
        Assert.Equal(3, bar.ActiveIndex);
        Settle();

        Assert.Equal(3, ShownPage());
    }

    [Fact]
    public void A_match_whose_page_does_not_exist_changes_nothing_but_is_consumed()
    {
        Open();
        // The name is found but its index 9 has no page. Finding the name is enough to clear it,
        // unlike a name that is not in the list.
        Push("far");
        Settle();

        Assert.Equal(0, ShownPage());
        Assert.Null(NotificationManager.PendingTab);
    }

    [Fact]
    public void A_container_without_width_falls_back_to_the_screen_width_in_layout_units()
    {
        Open(zeroWidth: true);

        Assert.Contains(bed.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[TabScreenController] Container width was 0 at init.", StringComparison.Ordinal));
        // 540 x 960 pixels is 1080 x 1920 layout units.
        Assert.All(pages, p => Assert.Equal(1080f, p.ScreenWidth, 2));
    }

    [Fact]
    public void A_resized_window_gives_the_pages_and_the_indicator_the_new_width()
    {
        Open();
        TapTab(3);
        Settle();

        bed.Host.Engine.Screen.Resize(960, 960);
        bed.Host.RunFrames(2);

        // 960 x 960 pixels: 1920 units wide.
        Assert.All(pages, p => Assert.Equal(1920f, p.ScreenWidth, 2));
        // The bar has a fixed width of 1000 units, so its indicator keeps the same stop while the
        // stretched pages grow from 1080 to 1920.
        Assert.Equal(356.25f, bar.slideIndicator!.AnchoredX, 2);
        TapTab(0);
        bed.Host.RunFrame();
        Assert.True(X(0) < -1000, $"the page comes in from a whole new width away, at {X(0)}");
    }

    // The steps of pages built later, as they ran: the page, the step, the frame and whether the page stood aside then.
    readonly List<(int Page, int Step, long Frame, bool Aside)> steps = new();

    /// <summary>
    /// Pauses before each step but the first, so the last step and the end of the sequence fall in
    /// the same advance. With a count of 3 the third advance records step 2 and reports the end,
    /// and no empty frame follows. Each entry notes whether the page was already standing aside as
    /// the step ran.
    /// </summary>
    System.Collections.IEnumerable Steps(int page, int count)
    {
        for (var k = 0; k < count; k++)
        {
            if (k > 0) yield return null;
            steps.Add((page, k, bed.Host.Engine.Clock.FrameCount, controller.IsLayingOut(pages[page].Node)));
        }
    }

    /// <summary>
    /// Registers the builders in the order given, before the components start. The tests pick that
    /// order to show whether it affects the order of building.
    /// </summary>
    void BuildInSteps(params (int Page, int Count)[] later) => Open(settleFrames: 0, later: () =>
    {
        foreach (var (page, count) in later) controller.BuildLater(page, () => Steps(page, count));
    });

    [Fact]
    public void A_page_given_in_steps_is_built_a_step_a_frame_a_page_at_a_time_and_stands_aside_after_its_last_step()
    {
        // Page 2 is registered first, yet page 1 is expected to be built first and completely.
        BuildInSteps((2, 2), (1, 3));
        long firstAside = -1;
        // The limit of 30 frames makes a build that never finishes fail at the check below instead
        // of looping for ever.
        for (var frame = 0; frame < 30 && controller.HasUnbuiltPages; frame++)
        {
            bed.Host.RunFrame();
            if (firstAside < 0 && controller.IsLayingOut(pages[1].Node)) firstAside = bed.Host.Engine.Clock.FrameCount;
        }

        Assert.False(controller.HasUnbuiltPages);
        Assert.Equal([(1, 0), (1, 1), (1, 2), (2, 0), (2, 1)], steps.Select(s => (s.Page, s.Step)));
        // As many different frames as steps means that no two steps shared a frame, across both
        // pages.
        Assert.Equal(steps.Count, steps.Select(s => s.Frame).Distinct().Count());
        Assert.Equal([steps[0].Frame + 1, steps[0].Frame + 2], steps.Skip(1).Take(2).Select(s => s.Frame));
        Assert.DoesNotContain(steps, s => s.Aside);
        // Laid out once, whole, in the frame of its last step.
        Assert.Equal(steps[2].Frame, firstAside);
        // Twenty more frames must add nothing to the 3 + 2 = 5 steps, nor bring a built page into
        // view.
        bed.Host.RunFrames(20);
        Assert.Equal(5, steps.Count);
        Assert.Equal(0, ShownPage());
    }

    [Theory]
    [InlineData(1)] // its page under way, a step of three built
    [InlineData(2)] // its page waiting while another is under way
    public void A_tab_chosen_before_its_page_is_whole_builds_the_rest_of_it_in_that_frame(int tab)
    {
        BuildInSteps((1, 3), (2, 3));
        for (var frame = 0; frame < 10 && steps.Count == 0; frame++) bed.Host.RunFrame();
        Assert.Single(steps);
        var frameNow = bed.Host.Engine.Clock.FrameCount;

        controller.GoToTab(tab, immediate: false);

        // Checked before another frame runs, so the missing steps ran inside GoToTab: two for tab
        // 1, which had one built, and all three for tab 2.
        Assert.Equal(3, steps.Count(s => s.Page == tab));
        Assert.All(steps.Where(s => s.Page == tab && s.Frame != steps[0].Frame), s => Assert.Equal(frameNow, s.Frame));
        Settle();
        Assert.False(controller.HasUnbuiltPages);
        // Sorted before comparing, because for tab 2 its steps ran in between those of page 1.
        // What counts is that each step ran exactly once.
        Assert.Equal([(1, 0), (1, 1), (1, 2), (2, 0), (2, 1), (2, 2)], steps.Select(s => (s.Page, s.Step)).Order());
        Assert.Equal(tab, ShownPage());
    }
}
