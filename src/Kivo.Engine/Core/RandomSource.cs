namespace Kivo.Engine.Core;

/// <summary>Uniform pseudo-random numbers; seeded by the host so tests repeat.</summary>
public sealed class RandomSource
{
    System.Random rng;

    public RandomSource(int? seed = null) => rng = seed is { } s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => rng = new System.Random(seed);

    /// <summary>A float in [0, 1] (both ends reachable).</summary>
    public float Value => (float)(rng.Next(0, 0x1000001) / (double)0x1000000);

    /// <summary>A float in the closed range [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [0, n); 0 when n is 0 or less.</summary>
    public int Range(int n) => n <= 0 ? 0 : rng.Next(n);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
}
