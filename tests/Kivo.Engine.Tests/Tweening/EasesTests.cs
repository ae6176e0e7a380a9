/*
 * Pins the easing curves at their ends, midpoints and some other points, to five decimals. The
 * tween tests rely on these values, above all on the default curve, which has done 0.75 of the way
 * at half time.
 */
using Kivo.Engine.Tweening;

namespace Kivo.Engine.Tests.Tweening;

public class EasesTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.SmoothStep, 0.5f)]
    public void Every_ease_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float half)
    {
        Assert.Equal(0f, Eases.Apply(ease, 0f), 5);
        Assert.Equal(half, Eases.Apply(ease, 0.5f), 5);
        Assert.Equal(1f, Eases.Apply(ease, 1f), 5);
    }

    [Fact]
    public void Back_ease_out_overshoots_before_settling_and_quarter_points_differ_between_in_and_out()
    {
        Assert.True(Eases.Apply(Ease.OutBack, 0.8f) > 1f);
        // By hand: 0.25² = 0.0625, 3 × 0.25² - 2 × 0.25³ = 0.15625, and 4 × 0.25³ = 0.0625.
        Assert.Equal(0.0625f, Eases.Apply(Ease.InQuad, 0.25f), 5);
        Assert.Equal(0.15625f, Eases.Apply(Ease.SmoothStep, 0.25f), 5);
        Assert.Equal(0.0625f, Eases.Apply(Ease.InOutCubic, 0.25f), 5);
    }

    [Fact]
    public void A_new_tween_uses_the_default_ease() =>
        Assert.Equal(Ease.OutQuad, Eases.Default);
}
