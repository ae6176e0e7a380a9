namespace Kivo.Engine.Tweening;

/// <summary>The ease curves: progress 0..1 in, eased progress out (0 at 0, 1 at 1).</summary>
public static class Eases
{
    /// <summary>
    /// The ease of a tween that sets none: quadratic ease-out, which starts at full speed and
    /// settles, the usual feel of a short widget or character movement.
    /// </summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Overshoot of <see cref="Ease.OutBack"/>.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased progress at <paramref name="t"/>, which is clamped to 0..1 first.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - Square(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - Cube(-2f * t + 2f) / 2f;
            case Ease.OutBack:
                {
                    const float c3 = BackOvershoot + 1f;
                    var u = t - 1f;
                    return 1f + c3 * u * u * u + BackOvershoot * u * u;
                }
            case Ease.SmoothStep: return t * t * (3f - 2f * t);
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    static float Square(float x) => x * x;
    static float Cube(float x) => x * x * x;
}
