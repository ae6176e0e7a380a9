/*
 * Drives the endless card strip and its row of dots on a headless screen, by swipes, by time and
 * by direct calls. Open builds the scroll view, the dot holder and the strip, connects them, then
 * adds cards through the strip itself. The screen is 540 pixels wide for 1080 layout units, so a
 * pixel of pointer travel is two units. The strip's index counts steps without wrapping, while the
 * holder's index stays within its dots.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

public sealed class CardStripTests : IDisposable
{
    readonly UiBed bed = new();
    /// <summary>
    /// This and the next two fields are filled by Open, which each test calls before using them.
    /// </summary>
    InfiniteCarousel strip = null!;
    InfiniteCarouselScrollContent content = null!;
    PaginationHolder holder = null!;

    public void Dispose() => bed.Dispose();

    static Template Dot => new("Dot", root =>
    {
        root.AddComponent<LayoutRect>().SizeDelta = new Vector2(25, 25);
        root.AddComponent<Image>();
        root.AddComponent<Pagination>();
    });

    static Template CardTemplate(string name) => new(name, root =>
    {
        var rect = root.AddComponent<LayoutRect>();
        // Anchored and pivoted at the left, so AnchoredX is the card's left edge, the value the
        // placement test compares.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 0.5f);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(500, 300);
        root.AddComponent<Image>().Color = SKColors.Gray;
    });

    /// <summary>A full-width strip at 540 x 960 (1080 units) with the given cards added through the strip.</summary>
    void Open(int cards)
    {
        bed.Build(canvas =>
        {
            var scroll = UIFactory.CreateScrollView(canvas, "Strip", new Vector2(1080, 400), horizontal: true, vertical: false);
            UIFactory.Place(scroll.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 400));
            var rect = scroll.Content!;
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 0.5f);
            content = scroll.Node.AddComponent<InfiniteCarouselScrollContent>();
            content.rectTransform = rect;
            var dots = UIFactory.CreateRect(canvas, "Dots", new Vector2(400, 40));
            var row = dots.Node.AddComponent<HorizontalLayoutGroup>();
            // The row must not resize its dots, because the width of the active pill is read from
            // their SizeDelta.
            row.ChildControlWidth = row.ChildControlHeight = false;
            holder = dots.Node.AddComponent<PaginationHolder>();
            holder.pagination = Dot;
            strip = scroll.Node.AddComponent<InfiniteCarousel>();
            strip.contentHolder = content;
            strip.paginationHolder = holder;
        });
        // Added only after the build, so that the cards go through AddNewCard on a strip whose
        // holders are already connected.
        for (var i = 0; i < cards; i++) strip.AddNewCard(CardTemplate("Card" + i));
        bed.Host.RunFrame();
    }

    string[] Order => content.rectTransform!.Node.Children.Select(n => n.Name).ToArray();

    Vector2 Centre => UiBed.Centre(strip.Node.GetComponent<LayoutRect>()!);

    [Fact]
    public void Cards_are_sized_to_the_screen_and_placed_a_cell_apart()
    {
        Open(3);

        // 1080 - 50 = 1030 for a card, and 25 more for the gap makes a cell of 1055.
        Assert.Equal(1030f, content.ChildWidth, 2);
        Assert.Equal(1055f, content.CellWidth, 2);
        // 3240 + 50 = 3290 units.
        Assert.Equal(1080f * 3 + 50f, content.rectTransform!.Size.X, 2);
        Assert.Equal(new[] { 0f, 1055f, 2110f }, content.rectTransform.Node.Children.Select(n => n.GetComponent<LayoutRect>()!.AnchoredX));
        Assert.Equal(3, holder.Paginations.Count);
    }

    [Theory]
    [InlineData(-130, 0)]
    [InlineData(-150, 1)]
    [InlineData(130, 0)]
    [InlineData(150, -1)]
    public void A_swipe_steps_once_it_travels_a_quarter_of_a_card(float pixels, int expected)
    {
        Open(3);

        // A card is 1030 units, 515 pixels: a quarter is about 129 pixels from where the drag began (10 pixels in), wherever that is.
        bed.DragX(Centre + new Vector2(pixels > 0 ? -200 : 200, 0), pixels);

        // A step back from the first card gives -1, not 2.
        Assert.Equal(expected, strip.CurrentIndex);
    }

    [Fact]
    public void Four_steps_forward_with_four_cards_bring_the_first_card_back_to_the_front()
    {
        Open(4);

        for (var i = 0; i < 4; i++)
        {
            bed.DragX(Centre + new Vector2(200, 0), -300);
            // Long enough for a step to finish; the four pauses add up to 2 s, below the 4 s after
            // which the strip advances by itself.
            bed.Host.RunSeconds(0.5);
        }

        Assert.Equal(4, strip.CurrentIndex);
        // After four steps the card nodes stand in their first order again, and the holder has
        // wrapped from 3 to 0.
        Assert.Equal(new[] { "Card0", "Card1", "Card2", "Card3" }, Order);
        Assert.Equal(0, holder.CurrentIndex);
    }

    [Fact]
    public void The_strip_advances_every_four_seconds_and_again_after_being_hidden()
    {
        Open(3);
        bed.Host.RunSeconds(4.1);
        Assert.Equal(1, strip.CurrentIndex);

        strip.Node.SetActive(false);
        // Two periods pass while hidden; had they counted, the index below would be more than 2.
        bed.Host.RunSeconds(8);
        strip.Node.SetActive(true);
        bed.Host.RunSeconds(4.1);

        Assert.Equal(2, strip.CurrentIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_strip_of_fewer_than_two_cards_swipes_and_advances_without_failing(int cards)
    {
        Open(cards);

        bed.DragX(Centre + new Vector2(200, 0), -300);
        // Covers two automatic advances besides the swipe.
        bed.Host.RunSeconds(9);

        Assert.DoesNotContain(bed.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(cards, content.rectTransform!.Node.Children.Count);
    }

    [Fact]
    public void The_dots_wrap_at_both_ends_and_the_active_one_is_a_wider_pill()
    {
        Open(3);
        holder.Previous();
        // Lets the change of size finish before the widths are read.
        bed.Host.RunSeconds(0.5);
        Assert.Equal(2, holder.CurrentIndex);
        holder.Next();
        bed.Host.RunSeconds(0.5);

        Assert.Equal(0, holder.CurrentIndex);
        var sizes = holder.Paginations.Select(p => p.Node.GetComponent<LayoutRect>()!.SizeDelta).ToArray();
        Assert.Equal(new Vector2(50, 25), sizes[0]);
        Assert.Equal(new Vector2(25, 25), sizes[2]);
        Assert.Equal(new SKColor(144, 167, 192), holder.Paginations[0].Node.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Showing_the_dot_holder_again_empties_it_until_its_dots_are_built_anew()
    {
        Open(3);

        holder.Node.SetActive(false);
        holder.Node.SetActive(true);

        // Hiding and showing drops the three dots; nothing rebuilds them until
        // InitializePagination is called.
        Assert.Empty(holder.Node.Children);
        // A step with no dots must not throw.
        holder.Next();
        holder.InitializePagination(2);
        Assert.Equal(2, holder.Node.Children.Count);
    }

    [Fact]
    public void Clearing_the_strip_takes_every_card_at_once()
    {
        Open(3);

        strip.ClearContent();

        // Checked without running a frame: the cards have to be gone when ClearContent returns.
        Assert.Empty(content.rectTransform!.Node.Children);
        // Logged once with a count of 3, so one call cleared the whole strip. The text is matched
        // exactly, double blank included.
        Assert.Equal(1, bed.Count("InfiniteCarouselScrollContent  ClearHolder child count: 3"));
    }
}
