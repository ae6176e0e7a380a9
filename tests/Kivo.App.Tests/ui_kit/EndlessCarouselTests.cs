/*
 * Checks the endless mode of UICarousel, in which three slots are reused for any number of cards
 * from two up. Open builds equal cards; ByPosition turns the slots into a left-to-right list of
 * card indices, where the middle one is the current card. The tests move the strip by call or by
 * drag, and compare that list, the distance of a card from the centre and the recorded index
 * changes. Distances are in layout units and drags in pixels, two units to a pixel.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.UI;
using static Kivo.App.ui_kit.UICarousel.CarouselMode;

namespace Kivo.App.Tests.ui_kit;

public sealed class EndlessCarouselTests : IDisposable
{
    // Cards 780 wide with the default spacing of 20: a stride of 800 units, 400 pixels.
    const float Card = 780f, Stride = 800f;
    readonly CarouselBed c = new();

    public void Dispose() => c.Dispose();

    UICarousel Open(int cards) => c.Open(Enumerable.Repeat(Card, cards).ToArray(), Endless);

    /// <summary>The card index in each strip position (0, 1, 2), read from where the slots stand and what they hold.</summary>
    int?[] ByPosition()
    {
        var result = new int?[3];
        foreach (var slot in c.Carousel.Slots)
        {
            // Slots stand at 0, 800 and 1600, which gives 0, 1 and 2; rounding absorbs float
            // error.
            var position = (int)MathF.Round(slot.AnchoredPosition.X / Stride);
            var held = slot.Node.Children.SingleOrDefault();
            result[position] = held is null ? null : c.Cards.IndexOf(held.GetComponent<LayoutRect>()!);
        }
        return result;
    }

    [Fact]
    public void Five_cards_show_the_current_one_between_its_neighbours_and_hide_the_rest()
    {
        Open(5);

        // Card 0 is current, so the last card, 4, wraps round to its left.
        Assert.Equal(new int?[] { 4, 0, 1 }, ByPosition());
        Assert.Equal(new[] { "EndlessSlot_0", "EndlessSlot_1", "EndlessSlot_2" }, c.Carousel.Slots.Select(s => s.Node.Name));
        Assert.Equal(0f, c.Offset(c.Cards[0]), 1);
        Assert.Equal(-Stride, c.Offset(c.Cards[4]), 1);
        Assert.False(c.Cards[2].Node.ActiveInHierarchy);
        Assert.False(c.Cards[3].Node.ActiveInHierarchy);
        Assert.Equal(Card, c.Cards[1].Size.X, 2);
    }

    [Fact]
    public void Going_next_refills_the_slot_that_fell_behind_with_the_card_ahead()
    {
        var carousel = Open(5);
        // The slot is remembered by the card it holds now, so that the test can follow the same
        // slot after the turn.
        var slotOfFour = carousel.Slots.Single(s => s.Node.Children.Any(n => n == c.Cards[4].Node));

        carousel.GoNext();

        Assert.Equal(new int?[] { 0, 1, 2 }, ByPosition());
        Assert.Same(c.Cards[2].Node, slotOfFour.Node.Children.Single());
        // The slot moved from x = 0 to x = 1600, from behind the current card to ahead of it, and
        // took card 2 in place of card 4.
        Assert.Equal(2 * Stride, slotOfFour.AnchoredPosition.X, 1);
        Assert.False(c.Cards[4].Node.ActiveInHierarchy);
    }

    [Fact]
    public void Going_next_from_rest_slides_the_next_card_in_and_reports_it_once()
    {
        var carousel = Open(5);

        carousel.GoNext();
        // The slots have turned already, yet card 1 must still stand almost a full stride off
        // centre: the strip makes up for the turn, so nothing jumps on screen.
        Assert.InRange(c.Offset(c.Cards[1]), Stride - 10f, Stride);
        c.Bed.Host.RunSeconds(0.15);
        var midway = c.Offset(c.Cards[1]);
        c.Settle();

        Assert.InRange(midway, 1f, Stride - 1f);
        Assert.Equal(0f, c.Offset(c.Cards[1]), 1);
        Assert.Equal(new[] { 1 }, c.Changes);
        Assert.Equal(new[] { 1f, 1.4f, 1f, 1f, 1f }, c.DotScales);
    }

    [Fact]
    public void Going_to_a_card_walks_the_direct_way_and_only_the_last_step_slides()
    {
        var carousel = Open(6);

        carousel.GoToIndex(3, immediate: false);
        // All three steps are reported before any time passes; only the slide into card 3 is left
        // to play.
        Assert.Equal(new[] { 1, 2, 3 }, c.Changes);
        Assert.True(carousel.IsAnimating);
        c.Settle();
        Assert.Equal(new int?[] { 2, 3, 4 }, ByPosition());

        carousel.GoToIndex(0, immediate: true);
        Assert.False(carousel.IsAnimating);
        // From 3 to 0 the walk goes back through 2 and 1 and does not wrap through 4 and 5.
        Assert.Equal(new[] { 1, 2, 3, 2, 1, 0 }, c.Changes);
        Assert.Equal(new int?[] { 5, 0, 1 }, ByPosition());
        carousel.GoToIndex(0, immediate: false);
        // Going to the card that is already current reports nothing, so the count stays at 6.
        Assert.Equal(6, c.Changes.Count);
    }

    /// <summary>
    /// A stride is 400 pixels. A drag of -70 is well short of half a card and still goes on to card
    /// 1; -700 is 1.75 strides and ends on card 2. Dragging right from card 0 wraps to card 4.
    /// </summary>
    [Theory]
    [InlineData(-70, 1)]
    [InlineData(-200, 1)]
    [InlineData(-400, 1)]
    [InlineData(-700, 2)]
    [InlineData(70, 4)]
    [InlineData(400, 4)]
    public void A_release_goes_on_to_the_card_the_strip_was_dragged_towards(float pixels, int expected)
    {
        var carousel = Open(5);

        c.Bed.DragX(c.Centre, pixels);
        c.Settle();

        Assert.Equal(expected, carousel.CurrentIndex);
        Assert.Same(c.Cards[expected], c.Shown);
        Assert.Equal(0f, c.Offset(c.Shown), 1);
        Assert.Equal(expected, c.Changes.Last());
    }

    [Fact]
    public void A_long_held_drag_turns_the_slots_once_per_card_it_passes()
    {
        var carousel = Open(5);

        // 0.9 of a stride to the left: the next card is nearly centred.
        c.Bed.DragX(c.Centre, -360, release: false);
        Assert.Equal(new[] { 1 }, c.Changes);
        Assert.Equal(new int?[] { 0, 1, 2 }, ByPosition());
        c.Bed.MoveBy([new Vector2(-1, 0), new Vector2(-1, 0), new Vector2(-1, 0)], release: false);
        Assert.Equal(new[] { 1 }, c.Changes);
        // 363 pixels are 726 units, so card 1 is 800 - 726 = 74 units short of the centre. The
        // small moves after the turn must not turn the slots again.
        Assert.Equal(0.1f * Stride - 6f, c.Offset(c.Cards[1]), 1);
        Assert.Equal(1, carousel.CurrentIndex);
    }

    [Fact]
    public void With_two_cards_the_other_card_shows_on_the_side_the_strip_moves_to()
    {
        Open(2);
        Assert.Equal(Stride, c.Offset(c.Cards[1]), 1);

        // With two cards the same card is both neighbours, so it has to change sides. 40 pixels to
        // the right are 80 units and bring it in from the left, at -720.
        c.Bed.DragX(c.Centre, 40, release: false);
        Assert.Equal(-Stride + 80f, c.Offset(c.Cards[1]), 1);
        // 60 pixels back leave the strip 20 pixels, or 40 units, left of rest, so the card must
        // now come from the right, at 760.
        c.Bed.MoveBy(Enumerable.Repeat(new Vector2(-10, 0), 6), release: false);
        Assert.Equal(Stride - 40f, c.Offset(c.Cards[1]), 1);
        c.Bed.MoveBy(Enumerable.Repeat(new Vector2(-10, 0), 5));
        c.Settle();

        Assert.Equal(1, c.Carousel.CurrentIndex);
        Assert.Equal(0f, c.Offset(c.Cards[1]), 1);
        Assert.True(c.Cards[0].Node.ActiveInHierarchy);
        // Two cards cannot fill three slots, so one slot stays empty.
        Assert.Equal(2, c.Carousel.Slots.Count(s => s.Node.Children.Count == 1));
    }

    [Fact]
    public void Going_next_with_two_cards_slides_the_other_card_in_and_keeps_the_old_one_in_view_as_it_leaves()
    {
        var carousel = Open(2);

        carousel.GoNext();
        c.Bed.Host.RunSeconds(0.1);
        var old = c.Offset(c.Cards[0]);
        c.Settle();

        // A negative offset means the old card leaves to the left; had it been moved at once to
        // the right side, this would be positive.
        Assert.InRange(old, -Stride + 1f, -1f);
        Assert.Equal(0f, c.Offset(c.Cards[1]), 1);
    }

    [Fact]
    public void A_rebuilt_endless_carousel_keeps_one_card_in_each_slot()
    {
        var carousel = Open(4);
        carousel.GoNext();
        c.Settle();

        carousel.AddItem(c.Card(4, Card));
        // The test's own list has to learn the carousel's new item, or ByPosition could not give
        // it an index.
        c.Cards.Add(carousel.WorkingItems[4]);
        c.Bed.Host.RunFrame();

        Assert.All(carousel.Slots, s => Assert.Single(s.Node.Children));
        // Card 1 was current before the rebuild and still is, so the new card 4 belongs to no slot
        // and stays hidden.
        Assert.Equal(new int?[] { 0, 1, 2 }, ByPosition());
        for (var s = 0; s < 3; s++)
            Assert.Same(carousel.WorkingItems[carousel.SlotCards[s]].Node, carousel.Slots[s].Node.Children.Single());
        Assert.Equal(5, carousel.Dots.Count);
        Assert.False(c.Cards[4].Node.ActiveInHierarchy);
    }

    [Fact]
    public void Fewer_than_two_cards_fall_back_to_finite_for_good()
    {
        var carousel = Open(1);

        Assert.True(c.Bed.Warned(UICarousel.EndlessFallbackWarning));
        Assert.Equal(Finite, carousel.mode);
        Assert.Empty(carousel.Slots);
        // The second card would be enough for endless mode, but the fallback is not undone.
        carousel.AddItem(c.Card(1, Card));
        Assert.Equal(Finite, carousel.mode);
    }

    [Fact]
    public void Leaving_endless_mode_brings_every_card_back_to_the_strip()
    {
        var carousel = Open(5);
        carousel.GoNext();
        c.Settle();

        carousel.SetMode(Finite);
        c.Bed.Host.RunFrame();

        Assert.Empty(carousel.Slots);
        Assert.All(c.Cards, card => Assert.Same(c.Strip.Node, card.Node.Parent));
        Assert.All(c.Cards, card => Assert.True(card.Node.ActiveInHierarchy));
        // The cards return in list order, although the slots held only 0, 1 and 2 and in an order
        // of their own.
        Assert.Equal(new[] { "Card0", "Card1", "Card2", "Card3", "Card4" }, c.Strip.Node.Children.Select(n => n.Name));
        Assert.Equal(0f, c.Offset(c.Cards[1]), 1);
        Assert.All(c.Cards, card => Assert.Equal(Card, card.Size.X, 2));
    }
}
