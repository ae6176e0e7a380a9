/*
 * Drives a UIContentCarousel through a UiBed and checks paging, wrap-around, swipes and two
 * degenerate set-ups: no pages and no grid. Open builds the scene and hands the carousel back
 * after two frames, so a test starts from a strip that has been laid out. The tests then page by
 * call or by pointer, let time run and read the index, the target and the content's position.
 * xUnit makes a new instance for each test, so no bed is shared.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.ui_kit;

public sealed class ContentCarouselTests : IDisposable
{
    readonly UiBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// The number of page nodes and the number the carousel is told are separate arguments. The
    /// configure callback runs last in the build, so it can override the settings made before it.
    /// </summary>
    UIContentCarousel Open(int pages, int totalPages, bool withGrid = true, Action<UIContentCarousel>? configure = null)
    {
        UIContentCarousel carousel = null!;
        bed.Build(canvas =>
        {
            var root = UIFactory.CreateImage(canvas, "Carousel", SKColors.Transparent);
            UIFactory.Stretch(root.LayoutRect);
            var content = UIFactory.CreateRect(root.Node, "Content");
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(4000, 0);
            if (withGrid)
            {
                var grid = content.Node.AddComponent<GridLayoutGroup>();
                grid.Spacing = new Vector2(40, 0);
                grid.Constraint = GridConstraint.FixedRowCount;
                grid.ConstraintCount = 1;
            }
            for (var i = 0; i < pages; i++) UIFactory.CreateImage(content.Node, "Page" + i, SKColors.Gray);
            carousel = root.Node.AddComponent<UIContentCarousel>();
            carousel.totalPages = totalPages;
            carousel.carouselMode = true;
            configure?.Invoke(carousel);
        }, frames: 2);
        return carousel;
    }

    [Fact]
    public void Pages_are_a_screen_wide_less_the_spacing_and_wrap_around()
    {
        var carousel = Open(3, 3);

        // The canvas is 1080 units wide, so a page is 1080 - 40 = 1040 units.
        Assert.Equal(1080f - 40f, carousel.pageSize, 2);
        carousel.MoveToPreviousPage();
        Assert.Equal(2, carousel.currentIndex);
        // The target jumps to -2080 at once; the content only gets there as time runs.
        Assert.Equal(-2 * 1040f, carousel.TargetX, 2);
        bed.Host.RunSeconds(2);
        Assert.Equal(-2 * 1040f, carousel.Content!.AnchoredX, 0);
    }

    [Fact]
    public void No_pages_at_all_never_divides_by_zero()
    {
        var carousel = Open(0, 0, configure: c => c.autoMove = true);

        carousel.MoveToNextPage();
        bed.DragX(new Vector2(270, 480), -200);
        bed.Host.RunSeconds(6);

        // With no page to go to the target stays 0, and the finite check would catch a NaN from a
        // division by the page count.
        Assert.Equal(0f, carousel.TargetX);
        Assert.True(float.IsFinite(carousel.Content!.AnchoredX));
        Assert.DoesNotContain(bed.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(-120, 1)]
    [InlineData(-20, 0)]
    [InlineData(120, 2)]
    public void A_swipe_pages_by_its_whole_travel_over_its_time(float pixels, int expected)
    {
        var carousel = Open(3, 3);

        // Slow steps: a long swipe pages, a short slow one snaps back.
        var steps = Enumerable.Repeat(new Vector2(Math.Sign(pixels) * 10, 0), (int)Math.Abs(pixels) / 10).ToList();
        // Holding for a second after the first 10 pixels keeps the average speed low, so 120
        // pixels must page by distance while 20 do not. Swiping right from page 0 wraps to 2.
        bed.Drag(new Vector2(270, 480), steps.Take(1), release: false);
        bed.Host.RunSeconds(1);
        bed.MoveBy(steps.Skip(1));

        Assert.Equal(expected, carousel.currentIndex);
    }

    [Fact]
    public void Without_a_grid_it_reports_the_error_and_stays_still()
    {
        var carousel = Open(2, 2, withGrid: false);

        Assert.Contains(bed.Log.Entries, e => e.Level == LogLevel.Error && e.Message == UIContentCarousel.NoGridError);
        Assert.False(carousel.IsReady);
    }
}
