using Kivo.Engine.Core;

namespace Kivo.Engine.Tests.World;

public class RotationTests
{
    [Theory]
    [InlineData(0f, 90f, 10f, 10f)]      // a step toward the target
    [InlineData(350f, 10f, 30f, 10f)]    // across 360 the short way, landing on the target
    [InlineData(10f, 350f, 5f, 5f)]      // clockwise across 0
    [InlineData(170f, -170f, 15f, 185f)] // the short way is through 180
    [InlineData(0f, 5f, 10f, 5f)]        // less remains than allowed: exactly the target, no overshoot
    [InlineData(0f, 450f, 45f, 45f)]     // a target beyond 360 is the same direction
    [InlineData(720f, 0f, 10f, 0f)]      // already facing it: nothing changes
    [InlineData(0f, 90f, -10f, 0f)]      // a negative limit turns nothing
    public void Rotating_toward_a_target_takes_the_short_way_and_never_overshoots(float current, float target, float maxDelta, float expected)
    {
        var result = Rotation.RotateTowards(current, target, maxDelta);

        Assert.Equal(expected, Rotation.Normalize(result), 3);
        Assert.True(MathF.Abs(result - current) <= MathF.Max(maxDelta, 0f) + 1e-3f, $"turned {result - current}");
    }

    [Fact]
    public void Many_small_steps_reach_the_target_and_stay_there()
    {
        var angle = 30f;
        for (var i = 0; i < 100; i++) angle = Rotation.RotateTowards(angle, 300f, 9f);

        Assert.Equal(300f, Rotation.Normalize(angle), 3);
        Assert.Equal(angle, Rotation.RotateTowards(angle, 300f, 9f));
    }

    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(0f, 90f, 0.25f, 22.5f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Angles_interpolate_the_short_way(float from, float to, float t, float expected) =>
        Assert.Equal(expected, Rotation.Normalize(Rotation.LerpAngle(from, to, t)), 3);
}
