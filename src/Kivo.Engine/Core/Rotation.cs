namespace Kivo.Engine.Core;

/// <summary>Angles in the screen plane, in degrees, counter-clockwise positive.</summary>
public static class Rotation
{
    /// <summary>The angle in [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>The shortest signed turn from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float currentDegrees, float targetDegrees)
    {
        var d = Normalize(targetDegrees - currentDegrees);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// Turns the shortest way round by at most <paramref name="maxDeltaDegrees"/> (a negative limit
    /// turns nothing). When less remains, the result lands on the target's direction exactly.
    /// </summary>
    public static float RotateTowards(float currentDegrees, float targetDegrees, float maxDeltaDegrees)
    {
        var delta = DeltaAngle(currentDegrees, targetDegrees);
        var step = MathF.Max(maxDeltaDegrees, 0f);
        if (MathF.Abs(delta) <= step) return currentDegrees + delta;
        return currentDegrees + MathF.CopySign(step, delta);
    }

    /// <summary>Interpolates the shortest way round; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static float LerpAngle(float fromDegrees, float toDegrees, float t) =>
        fromDegrees + DeltaAngle(fromDegrees, toDegrees) * Math.Clamp(t, 0f, 1f);

    /// <summary>The direction of a vector as an angle from the x axis.</summary>
    public static float FromDirection(float dx, float dy) => MathF.Atan2(dy, dx) * (180f / MathF.PI);
}
