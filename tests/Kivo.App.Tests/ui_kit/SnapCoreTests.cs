/*
 * Checks SnapCore's arithmetic with plain numbers, without an engine or a scene: which way a
 * released swipe steps, how an index moves among a count of cards, and where the centres of cards
 * fall. The drag test alone keeps an instance, because Begin, Track and End share its running
 * total.
 */
using System.Numerics;
using Kivo.App.ui_kit;

namespace Kivo.App.Tests.ui_kit;

public class SnapCoreTests
{
    [Theory]
    // A rule that a travel of exactly its distance reaches, and one that needs more.
    [InlineData(-60f, 60f, true, 0.0, 1)]
    [InlineData(-60f, 60f, false, 0.0, 0)]
    [InlineData(60f, 60f, true, 0.0, -1)]
    [InlineData(-59f, 60f, true, 0.0, 0)]
    // A short travel still changes the card when it went fast enough, either way.
    [InlineData(-10f, 60f, false, 3.0, 1)]
    [InlineData(10f, 60f, false, -3.0, -1)]
    [InlineData(10f, 60f, false, 2.0, 0)]
    public void A_release_steps_by_its_travel_or_its_speed(float moved, float distance, bool reaching, double speed, int expected) =>
        Assert.Equal(expected, SnapCore.Decide(moved, new SwipeRule(distance, reaching, Speed: 2f), speed));

    /// <summary>
    /// An index outside the range is brought back even by a step of 0: -7 among 3 wraps to -7 + 9 =
    /// 2. A count of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 3, true, 0)]
    [InlineData(0, -1, 3, true, 2)]
    [InlineData(2, 1, 3, false, 2)]
    [InlineData(0, -1, 3, false, 0)]
    [InlineData(0, 1, 0, true, 0)]
    [InlineData(-7, 0, 3, true, 2)]
    public void Steps_wrap_round_or_stop_at_the_ends(int index, int step, int count, bool wrap, int expected) =>
        Assert.Equal(expected, SnapCore.Step(index, step, count, wrap));

    [Fact]
    public void A_drag_adds_up_its_movements_until_it_ends_once()
    {
        var drag = new SnapCore();
        drag.Begin(new Vector2(100, 50), time: 2);
        drag.Track(-30);
        drag.Track(-25);

        Assert.Equal(-55f, drag.Travelled);
        Assert.Equal(new Vector2(100, 50), drag.StartPosition);
        Assert.True(drag.End());
        Assert.False(drag.End());
    }

    /// <summary>
    /// Measured from the row's start: 200 / 2 = 100, then 200 + 20 + 150 = 370, then 200 + 20 + 300
    /// + 20 + 120 = 660.
    /// </summary>
    [Fact]
    public void Cards_of_different_sizes_are_centred_end_to_end_with_the_spacing_between() =>
        Assert.Equal(new[] { 100f, 370f, 660f }, SnapCore.Centres([200f, 300f, 240f], 20f));
}
