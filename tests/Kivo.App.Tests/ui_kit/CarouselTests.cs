/*
 * Tests the carousel in its finite, looping and endless modes, through the API, drags, button taps
 * and the passing of time. CarouselBed builds it in a viewport 1000 units wide and records index
 * changes and end events, which the tests read together with the positions of the cards. One
 * screen pixel is two layout units, so a drag of 50 pixels moves the strip by 100. After a step
 * that slides, Settle runs one second before positions are compared; steps with immediate set need
 * no such wait.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using static Kivo.App.ui_kit.UICarousel.CarouselMode;

namespace Kivo.App.Tests.ui_kit;

public sealed class CarouselTests : IDisposable
{
    readonly CarouselBed c = new();

    public void Dispose() => c.Dispose();

    [Fact]
    public void Cards_of_different_widths_get_their_own_centres()
    {
        var carousel = c.Open([200, 300], configure: x => x.itemSpacing = 20);

        carousel.GoToIndex(1, immediate: true);

        // The first card spans 0 to 200 and the second 220 to 520, so their centres are 100 and
        // 370. Half the viewport is 500, which leaves the strip at -130, moved to the right.
        Assert.Equal(370f - 500f, c.Position, 2);
        Assert.Equal(0f, c.Offset(c.Cards[1]), 2);
        Assert.Equal(370f - 100f, c.Offset(c.Cards[1]) - c.Offset(c.Cards[0]), 2);
        // 200 + 20 + 300: spacing lies between the cards, not after the last one.
        Assert.Equal(520f, c.Strip.Size.X, 2);
    }

    /// <summary>
    /// 60 pixels is the first distance that steps, and 400 still moves by one card only. Dragging
    /// right from the first card leads to the last one, index 2, in both modes that wrap.
    /// </summary>
    [Theory]
    [InlineData(Finite, -59, 0)]
    [InlineData(Finite, -60, 1)]
    [InlineData(Finite, -400, 1)]
    [InlineData(InfiniteLoop, -59, 0)]
    [InlineData(InfiniteLoop, -60, 1)]
    [InlineData(InfiniteLoop, 60, 2)]
    [InlineData(Endless, -59, 0)]
    [InlineData(Endless, -60, 1)]
    [InlineData(Endless, 60, 2)]
    public void A_release_changes_one_card_once_the_drag_reaches_the_threshold(UICarousel.CarouselMode mode, float pixels, int expected)
    {
        var carousel = c.Open([1000, 1000, 1000], mode);

        c.Bed.DragX(c.Centre, pixels);
        c.Settle();

        Assert.Equal(expected, carousel.CurrentIndex);
        // LastOrDefault gives 0 for an empty list, so this line alone does not show that an event
        // was raised.
        Assert.Equal(expected, c.Changes.LastOrDefault());
        Assert.Same(c.Cards[expected], c.Shown);
        Assert.Equal(0f, c.Offset(c.Shown), 1);
        // A release that falls back to card 0 also raises one change in the finite and looping
        // modes. For the endless mode that case is left open.
        if (mode != Endless || expected != 0) Assert.Single(c.Changes);
    }

    [Fact]
    public void The_strip_follows_the_pointer_in_layout_units()
    {
        c.Open([1000, 1000, 1000]);
        var before = c.Position;

        // 50 pixels at 540 x 960 are 100 layout units.
        c.Bed.DragX(c.Centre, -50, release: false);

        // Measured with the pointer still down, before a release could move the strip to a card.
        Assert.Equal(before + 100f, c.Position, 2);
    }

    [Fact]
    public void Dragging_past_the_last_card_in_finite_mode_stretches_and_stays_without_an_end_event()
    {
        var carousel = c.Open([1000, 1000]);
        carousel.GoToIndex(1, immediate: true);
        var last = c.Position;

        c.Bed.DragX(c.Centre, -200, release: false);
        // 200 pixels would be 400 units if the strip followed freely; the pull past the end must
        // stay under 50.
        Assert.True(c.Position - last < 100f * 0.5f, $"the strip went {c.Position - last} units past the end");
        // Lets go where the drag ended, so the release adds no travel of its own.
        c.Bed.Host.Release(-1, c.Centre - new Vector2(200, 0));
        c.Settle();

        Assert.Equal(1, carousel.CurrentIndex);
        Assert.Equal(last, c.Position, 2);
        // Only navigation past the end raises the event, as GoNext does next; a drag past it does
        // not.
        Assert.Equal(0, c.Ends);
        carousel.GoNext();
        Assert.Equal(1, c.Ends);
    }

    [Fact]
    public void Narrow_cards_centred_in_the_viewport_do_not_jump_when_a_drag_begins()
    {
        // Centring the first card puts the strip at 300 - 500 = -200. If the drag limited the
        // position to zero or more, the strip would jump by 200 units at its first move.
        c.Open([600, 600, 600], configure: x => x.itemSpacing = 20);
        var before = c.Position;

        c.Bed.DragX(c.Centre, -20, release: false);

        Assert.Equal(before + 40f, c.Position, 2);
    }

    [Fact]
    public void Looping_past_the_last_card_goes_back_to_the_first()
    {
        var carousel = c.Open([1000, 1000, 1000], InfiniteLoop);
        carousel.GoToIndex(2, immediate: true);

        carousel.GoNext();
        // The index changes at once, while the slide is still under way.
        Assert.Equal(0, carousel.CurrentIndex);
        Assert.True(carousel.IsAnimating);
        c.Settle();
        Assert.Same(c.Cards[0], c.Shown);

        carousel.GoPrev();
        c.Settle();
        Assert.Equal(2, carousel.CurrentIndex);
    }

    [Fact]
    public void Finite_navigation_stops_at_the_ends_with_their_events()
    {
        var carousel = c.Open([1000, 1000]);

        // The three calls follow each other without waiting: the first hits the start, the second
        // moves to card 1 during whose slide the third hits the end. Refused steps raise no index
        // change.
        carousel.GoPrev();
        carousel.GoNext();
        carousel.GoNext();
        c.Settle();

        Assert.Equal(1, c.Starts);
        Assert.Equal(1, c.Ends);
        Assert.Equal(new[] { 1 }, c.Changes);
        Assert.Same(c.Cards[1], c.Shown);
    }

    [Fact]
    public void The_dots_follow_the_current_card()
    {
        var carousel = c.Open([1000, 1000, 1000]);
        Assert.Equal(new[] { 1.4f, 1f, 1f }, c.DotScales);
        Assert.Equal(new[] { "Dot_0", "Dot_1", "Dot_2" }, c.Dots.Node.Children.Select(n => n.Name));

        // 100 pixels is past the threshold of 60, so this is one step forward.
        c.Bed.DragX(c.Centre, -100);
        c.Settle();

        Assert.Equal(new[] { 1f, 1.4f, 1f }, c.DotScales);
        Assert.Equal(carousel.dotActiveColor, carousel.Dots[1].Color);
        Assert.Equal(carousel.dotInactiveColor, carousel.Dots[0].Color);
    }

    [Fact]
    public void With_an_active_dot_template_the_dots_keep_the_colours_they_were_made_with_and_only_their_scale_changes()
    {
        var made = new SkiaSharp.SKColor(12, 200, 90);
        var carousel = c.Open([1000, 1000, 1000], configure: x =>
        {
            x.dotPrefab = new Template("Dot", root =>
            {
                root.AddComponent<LayoutRect>().SizeDelta = new Vector2(10, 10);
                root.AddComponent<Image>().Color = made;
            });
            // Setting an active template is what turns recolouring off; the dots are still made
            // from dotPrefab, as their colour shows.
            x.dotActivePrefab = new Template("ActiveDot", root => root.AddComponent<LayoutRect>());
        });
        Assert.Equal(new[] { 1.4f, 1f, 1f }, c.DotScales);

        carousel.GoNext();
        c.Settle();

        Assert.Equal(new[] { 1f, 1.4f, 1f }, c.DotScales);
        Assert.All(carousel.Dots, dot => Assert.Equal(made, dot.Color));
    }

    [Fact]
    public void One_card_in_loop_mode_stays_on_its_card_and_says_so_on_every_step_without_advancing_by_itself()
    {
        var carousel = c.Open([1000], InfiniteLoop, configure: x => x.autoScroll = true);
        // Drops what opening may have raised, so that only the three steps count.
        c.Changes.Clear();

        carousel.GoNext();
        carousel.GoNext();
        carousel.GoPrev();

        // Each step reports index 0 although the card stays the same.
        Assert.Equal(new[] { 0, 0, 0 }, c.Changes);
        Assert.Equal(0, carousel.CurrentIndex);
        Assert.Equal(0f, c.Offset(c.Cards[0]), 1);
        c.Changes.Clear();
        // More than two automatic periods of 7 s.
        c.Bed.Host.RunSeconds(20);
        Assert.Empty(c.Changes);
    }

    /// <summary>
    /// With no cards the finite carousel is at both ends at once, so one step each way raises one
    /// event each.
    /// </summary>
    [Theory]
    [InlineData(Finite, 1, 1)]
    [InlineData(InfiniteLoop, 0, 0)]
    [InlineData(Endless, 0, 0)]
    public void Navigation_without_cards_raises_only_the_finite_ends_and_moves_nothing(UICarousel.CarouselMode mode, int ends, int starts)
    {
        var carousel = c.Open([], mode);
        var before = c.Strip.AnchoredPosition;

        carousel.GoNext();
        carousel.GoPrev();
        // Neither an index out of range nor index 0 exists here; both calls must be ignored.
        carousel.GoToIndex(3, immediate: false);
        carousel.GoToIndex(0, immediate: true);
        c.Settle();

        Assert.Equal(ends, c.Ends);
        Assert.Equal(starts, c.Starts);
        Assert.Empty(c.Changes);
        Assert.Equal(before, c.Strip.AnchoredPosition);
        Assert.False(carousel.IsAnimating);
    }

    [Fact]
    public void Adding_to_a_carousel_that_found_its_cards_in_the_strip_keeps_them()
    {
        var carousel = c.Open([1000, 1000]);

        // Card places the node in the strip but does not add it to c.Cards, so it is named
        // separately below.
        var added = c.Card(2, 1000);
        carousel.AddItem(added);
        // Adding the same card twice must leave one entry and one dot.
        carousel.AddItem(added);

        // The cards were found as children and not listed, so AddItem has to keep them and put the
        // new one behind.
        Assert.Equal(new[] { c.Cards[0], c.Cards[1], added }, carousel.WorkingItems);
        Assert.Equal(3, carousel.Dots.Count);
        carousel.GoToIndex(2, immediate: true);
        Assert.Equal(0f, c.Offset(added), 1);
    }

    [Fact]
    public void Removing_the_last_card_warns_and_clears_the_dots()
    {
        var carousel = c.Open([1000]);
        Assert.Single(carousel.Dots);

        carousel.RemoveItemAt(0);
        // A frame passes before the dots are looked at, so that removal deferred to the frame has
        // happened.
        c.Bed.Host.RunFrame();

        Assert.Equal(0, carousel.ItemCount);
        Assert.True(c.Bed.Warned(UICarousel.NoItemsWarning));
        Assert.Empty(c.Dots.Node.Children);
        // Navigation on the emptied carousel is ignored, even to index 0.
        carousel.GoToIndex(0, immediate: false);
        Assert.Empty(c.Changes);
    }

    [Fact]
    public void A_carousel_without_cards_warns_and_never_advances_by_itself()
    {
        var carousel = c.Open([], configure: x => x.autoScroll = true);

        // Longer than the 7 s after which a carousel with cards would advance.
        c.Bed.Host.RunSeconds(10);

        Assert.True(c.Bed.Warned(UICarousel.NoItemsWarning));
        Assert.False(carousel.IsInitialized);
        Assert.Empty(c.Changes);
    }

    [Fact]
    public void The_automatic_advance_comes_delay_plus_interval_apart_and_waits_again_after_a_drag()
    {
        var carousel = c.Open([1000, 1000, 1000], InfiniteLoop, configure: x => x.autoScroll = true);

        // Delay and interval make 7 s together: nothing at 6.9, the first advance by 7.1 and the
        // second by 14.1.
        c.Bed.Host.RunSeconds(6.9);
        Assert.Empty(c.Changes);
        c.Bed.Host.RunSeconds(0.2);
        Assert.Equal(new[] { 1 }, c.Changes);
        c.Bed.Host.RunSeconds(7);
        Assert.Equal(new[] { 1, 2 }, c.Changes);

        // Ten pixels is too little to change the card, but the drag restarts the wait.
        c.Bed.DragX(c.Centre, -10);
        // Counted after the release, because falling back to the same card can raise a change too.
        var afterDrag = c.Changes.Count;
        c.Bed.Host.RunSeconds(6.8);
        Assert.Equal(afterDrag, c.Changes.Count);
        c.Bed.Host.RunSeconds(0.4);
        Assert.Equal(afterDrag + 1, c.Changes.Count);
        // The advance wraps from card 2 to card 0.
        Assert.Equal(0, carousel.CurrentIndex);
    }

    [Fact]
    public void A_hidden_carousel_stops_advancing_and_starts_the_full_delay_again_when_shown()
    {
        c.Open([1000, 1000], InfiniteLoop, configure: x => x.autoScroll = true);
        // Five of the 7 s are used up before hiding. If they were kept, the advance would come 2 s
        // after showing, but none may come within 6.9 s.
        c.Bed.Host.RunSeconds(5);

        c.Carousel.Node.SetActive(false);
        c.Bed.Host.RunSeconds(10);
        Assert.Empty(c.Changes);
        c.Carousel.Node.SetActive(true);
        c.Bed.Host.RunSeconds(6.9);
        Assert.Empty(c.Changes);
        c.Bed.Host.RunSeconds(0.2);

        Assert.Single(c.Changes);
    }

    [Fact]
    public void Previous_and_next_buttons_step_once_per_click_after_every_rebuild()
    {
        Button prev = null!, next = null!;
        var carousel = c.Open([1000, 1000, 1000], configure: x =>
        {
            x.btnPrev = prev = UIFactory.CreateButton(c.Bed.Canvas.Node, "Prev", "<", new Vector2(120, 120));
            x.btnNext = next = UIFactory.CreateButton(c.Bed.Canvas.Node, "Next", ">", new Vector2(120, 120));
            UIFactory.Place(prev.LayoutRect, new Vector2(0, 0), new Vector2(100, 100), new Vector2(120, 120));
            UIFactory.Place(next.LayoutRect, new Vector2(1, 0), new Vector2(-100, 100), new Vector2(120, 120));
        });
        // The mode is already finite; setting it again forces a rebuild. If that added the button
        // listeners a second time, each tap would step twice and the list of changes would differ.
        carousel.SetMode(Finite);

        c.Bed.Tap(next.LayoutRect);
        c.Bed.Tap(next.LayoutRect);
        c.Bed.Tap(prev.LayoutRect);

        Assert.Equal(new[] { 1, 2, 1 }, c.Changes);
    }

    [Fact]
    public void A_vertical_drag_on_a_horizontal_carousel_is_left_to_the_scroll_view_around_it()
    {
        ScrollView scroll = null!;
        c.Open([1000, 1000], configure: x =>
        {
            // The carousel inside a vertical scroll view, as on the games page.
            var viewport = UIFactory.CreateScrollView(c.Bed.Canvas.Node, "Page", new Vector2(1080, 1900));
            scroll = viewport;
            x.Node.SetParent(viewport.Content!.Node);
            // The page is 3000 units high in a view of 1900, so it has room to scroll.
            viewport.Content!.SizeDelta = new Vector2(0, 3000);
        });
        c.Bed.Host.RunFrame();
        var before = scroll.Content!.AnchoredPosition.Y;

        // Five moves of 20 pixels make 200 units; asking for more than 50 leaves room for the
        // distance a drag needs to begin.
        c.Bed.Drag(c.Centre, Enumerable.Repeat(new Vector2(0, 20), 5), release: false);

        Assert.True(scroll.Content.AnchoredPosition.Y > before + 50, "the page scrolled");
        Assert.Equal(0f, c.Offset(c.Cards[0]), 1);
        c.Bed.Host.Release(-1, c.Centre + new Vector2(0, 100));
        c.Bed.Host.RunFrame();
        // Had the carousel taken the drag, the release would have raised a change for card 0.
        Assert.Empty(c.Changes);
    }

    [Fact]
    public void Fitted_cards_follow_a_resized_viewport()
    {
        var carousel = c.Open([300, 300, 300], configure: x =>
        {
            x.fitItemsToViewport = true;
            x.itemInset = 50;
        });
        carousel.GoToIndex(1, immediate: true);
        // 1000 less an inset of 50 on both sides; the card's own width of 300 is replaced.
        Assert.Equal(900f, c.Cards[0].Size.X, 2);

        carousel.Node.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(1400, 400);
        c.Bed.Host.RunFrames(2);

        // 1400 - 2 * 50 = 1300. The new widths move the centres, so the carousel must also place
        // card 1 in the middle again without changing the index.
        Assert.Equal(1300f, c.Cards[1].Size.X, 2);
        Assert.Equal(0f, c.Offset(c.Cards[1]), 1);
        Assert.Equal(1, carousel.CurrentIndex);
    }
}
