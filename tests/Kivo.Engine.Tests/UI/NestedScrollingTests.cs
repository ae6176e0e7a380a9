/*
 * Checks which control receives a drag or a wheel turn when a horizontal carousel, a button and a
 * text field lie inside a vertical feed. Feed.Open builds that scene, and the tests then send
 * pointer events in screen pixels and read how far the two contents have moved in canvas units.
 * The screen scale is 0.5, so one pixel of drag moves content by two units. Input is sent between
 * frames, and a frame has to run before its effect is checked.
 */
using System.Numerics;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.Engine.Tests.UI;

public sealed class NestedScrollingTests
{
    /// <summary>A vertical feed (1000 x 1600 units, 4000 of content) holding a horizontal carousel of cards and a text field.</summary>
    sealed class Feed
    {
        public ScrollView Scroll = null!;
        public ScrollView Carousel = null!;
        public Button Card = null!;
        public InputField Field = null!;
        /// <summary>
        /// Grows as the content moves up and shows what is further down.
        /// </summary>
        public float FeedY => Scroll.Content!.AnchoredPosition.Y;
        /// <summary>
        /// Falls below zero as the cards move left and show what is further right.
        /// </summary>
        public float CarouselX => Carousel.Content!.AnchoredPosition.X;

        public static Feed Open(HeadlessHost host)
        {
            var feed = new Feed();
            UiScene.Open(host, c =>
            {
                feed.Scroll = UIFactory.CreateScrollView(c.Node, "feed", new Vector2(1000, 1600));
                // Without inertia the content stops with the pointer, so the tests can expect
                // exact distances.
                feed.Scroll.Inertia = false;
                var content = feed.Scroll.Content!;
                content.SizeDelta = new Vector2(0, 4000);

                feed.Carousel = UIFactory.CreateScrollView(content.Node, "carousel", new Vector2(1000, 400), horizontal: true, vertical: false);
                feed.Carousel.Inertia = false;
                UIFactory.Place(feed.Carousel.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(1000, 400));
                var cards = feed.Carousel.Content!;
                // Puts the right anchor on the left edge, so that 3000 is the strip's own width
                // instead of an addition to the width of the view. That leaves 2000 units to
                // scroll in a view 1000 wide.
                cards.AnchorMax = new Vector2(0, 1);
                cards.SizeDelta = new Vector2(3000, 400);
                feed.Card = UIFactory.CreateButton(cards.Node, "card", "Card", new Vector2(600, 360), SKColors.Orange);
                UIFactory.Place(feed.Card.LayoutRect, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(600, 360));

                feed.Field = UIFactory.CreateInputField(content.Node, "field", new Vector2(800, 120), "Your cat's name");
                UIFactory.Place(feed.Field.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -800), new Vector2(800, 120));
            });
            // Runs a frame with the finished scene before a test reads screen positions or sends
            // input.
            host.RunFrame();
            return feed;
        }
    }

    [Theory]
    [InlineData(0, 200, true)]
    [InlineData(-200, 0, false)]
    public void A_drag_goes_to_the_nearest_view_that_scrolls_along_its_main_axis(float dx, float dy, bool feedMoves)
    {
        using var host = new HeadlessHost();
        var feed = Feed.Open(host);
        var start = UiScene.Centre(feed.Card);

        // Twenty frames make steps of 10 px. The step that begins the drag is not scrolled, so
        // fewer and larger steps would change the expected (200 - 10) * 2 = 380.
        host.Drag(start, start + new Vector2(dx, dy), frames: 20, pointer: 0);

        // The 10 px before the drag began do not move anything; the rest, at scale 0.5, move twice as many units.
        Assert.Equal(feedMoves ? 380 : 0, feed.FeedY, 1);
        Assert.Equal(feedMoves ? 0 : -380, feed.CarouselX, 1);
    }

    [Fact]
    public void A_drag_no_view_takes_lets_go_of_the_pressed_button_without_a_click()
    {
        using var host = new HeadlessHost();
        var feed = Feed.Open(host);
        var clicks = 0;
        var button = UIFactory.CreateButton(feed.Scroll.Content!.Node, "more", "More", new Vector2(600, 200));
        UIFactory.Place(button.LayoutRect, new Vector2(0.5f, 1), new Vector2(0, -1100), new Vector2(600, 200));
        button.OnClick.AddListener(() => clicks++);
        // The button was added after the feed had opened, so it needs a frame of its own before it
        // is pressed.
        host.RunFrame();
        var start = UiScene.Centre(button);

        // Sideways, on a feed that scrolls only up and down.
        host.Press(0, start);
        host.RunFrame();
        host.Move(0, start + new Vector2(60, 0));
        host.RunFrame();
        // The button is 600 units, or 300 px, wide, so 60 px from its centre the pointer is still
        // on it. It is the drag that ends the press, not leaving the button.
        Assert.False(button.IsPressed);
        // Going back to the starting point before the release must not revive the press and
        // produce a click.
        host.Move(0, start);
        host.Release(0, start);
        host.RunFrame();

        Assert.Equal(0, clicks);
        Assert.Equal(0, feed.FeedY, 1);
    }

    [Fact]
    public void A_drag_that_starts_on_a_text_field_scrolls_the_feed_and_only_a_tap_focuses_the_field()
    {
        using var host = new HeadlessHost();
        var feed = Feed.Open(host);
        var start = UiScene.Centre(feed.Field);

        host.Drag(start, start + new Vector2(0, 100), frames: 5, pointer: 0);
        // The steps are 20 px and the first one only begins the drag, so 80 px count and the feed
        // moves about 160 units.
        Assert.True(feed.FeedY > 150);
        Assert.False(feed.Field.IsFocused);
        Assert.Null(host.Engine.EventSystem.Selected);

        // The field has scrolled along with the feed, so its centre is read again.
        host.Tap(UiScene.Centre(feed.Field), pointer: 0);
        Assert.True(feed.Field.IsFocused);
        host.Type("Tom");
        host.RunFrame();
        Assert.Equal("Tom", feed.Field.Text);
    }

    [Fact]
    public void A_drag_on_a_field_that_is_being_edited_selects_text_instead_of_scrolling()
    {
        using var host = new HeadlessHost();
        var feed = Feed.Open(host);
        // Focus is what changes the outcome: the same kind of drag on an unfocused field scrolls
        // the feed.
        host.Tap(UiScene.Centre(feed.Field), pointer: 0);
        host.Type("Whiskers and Tom");
        host.RunFrame();
        var box = feed.Field.TextComponent!.LayoutRect.ScreenRect;

        // Starts just inside the left edge of the text and stays level, ending in the middle of
        // the box, so it passes over typed characters.
        host.Drag(new Vector2(box.XMin + 2, box.Center.Y), new Vector2(box.Center.X, box.Center.Y), frames: 5, pointer: 0);

        Assert.Equal(0, feed.FeedY, 1);
        Assert.True(feed.Field.HasSelection);
    }

    public enum WheelOver { Card, Field, FeedBackground }

    [Theory]
    [InlineData(WheelOver.Card)]
    [InlineData(WheelOver.Field)]
    [InlineData(WheelOver.FeedBackground)]
    public void The_wheel_scrolls_the_feed_wherever_it_is_over_it(WheelOver over)
    {
        using var host = new HeadlessHost();
        var feed = Feed.Open(host);
        // The background point is 200 px, or 400 units, below the middle of the feed. That is 1200
        // units down from its top, clear of the field, which ends at 920.
        var at = over switch
        {
            WheelOver.Card => UiScene.Centre(feed.Card),
            WheelOver.Field => UiScene.Centre(feed.Field),
            _ => UiScene.Centre(feed.Scroll) - new Vector2(0, 200),
        };

        host.Scroll(at, new Vector2(0, -2));
        host.RunFrame();

        // A negative wheel step moves the feed forwards. Over the card the carousel is the nearer
        // view, but it has no vertical scrolling, so the turn has to pass through to the feed.
        Assert.Equal(2 * ScrollView.WheelStepUnits, feed.FeedY, 1);
        Assert.Equal(0, feed.CarouselX, 1);
    }

    [Fact]
    public void Shift_and_the_wheel_scroll_the_carousel_sideways()
    {
        using var host = new HeadlessHost();
        var feed = Feed.Open(host);

        // Towards the user with Shift held: the cards move left, showing more on the right.
        host.Scroll(UiScene.Centre(feed.Card), new Vector2(0, -1), KeyModifiers.Shift);
        host.RunFrame();

        Assert.Equal(-ScrollView.WheelStepUnits, feed.CarouselX, 1);
        Assert.Equal(0, feed.FeedY, 1);
    }

    [Fact]
    public void One_wheel_notch_moves_about_three_lines_of_body_text()
    {
        var bodyLine = TextEngine.Layout("Cats", 36).LineHeight;
        // Allows a tenth either way around three lines, so a change to the body font or to the
        // wheel step shows up here.
        Assert.InRange(ScrollView.WheelStepUnits, 2.7f * bodyLine, 3.3f * bodyLine);
    }

    [Fact]
    public void A_second_finger_on_the_same_scroll_view_does_not_make_the_content_jump()
    {
        using var host = new HeadlessHost();
        var feed = Feed.Open(host);
        var first = UiScene.Centre(feed.Scroll);
        // Far enough from the first finger to be a separate touch, yet still inside the feed's 500
        // x 800 px.
        var second = first + new Vector2(200, -300);

        host.Press(0, first);
        host.RunFrame();
        // This 20 px move begins the first finger's drag, and scrolling is counted from here.
        host.Move(0, first + new Vector2(0, 20));
        host.RunFrame();
        host.Press(1, second);
        host.RunFrame();
        host.Move(1, second + new Vector2(0, 20));
        host.RunFrame();
        // Both fingers move within one frame, by 50 and 120 px. Following the second one, or
        // adding the two, would give something other than 100 units.
        host.Move(0, first + new Vector2(0, 70));
        host.Move(1, second + new Vector2(0, 140));
        host.RunFrame();

        // Only the first finger counts: 50 px since its drag began, 100 units.
        Assert.Equal(100, feed.FeedY, 1);

        // When it lifts, the other finger carries on from where the content is, without a jump.
        host.Release(0, first + new Vector2(0, 70));
        host.RunFrame();
        // The first move after the takeover only sets the new starting point, at 160 px. The next
        // goes to 190, so 30 px count and the feed ends at 100 + 60 = 160 units.
        host.Move(1, second + new Vector2(0, 160));
        host.RunFrame();
        host.Move(1, second + new Vector2(0, 190));
        host.RunFrame();
        host.Release(1, second + new Vector2(0, 190));
        host.RunFrame();
        Assert.Equal(100 + 2 * 30, feed.FeedY, 1);
    }
}
