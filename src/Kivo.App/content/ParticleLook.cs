using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>
/// How a particle effect looks, as plain data for whatever plays it. Sizes and speeds are in world
/// units; particles fly out in all directions from the effect's point.
/// </summary>
/// <param name="Name">Stable name of the look.</param>
/// <param name="Texture">Name of a <see cref="ParticleArt"/> texture (white; tinted by the colour).</param>
/// <param name="StartColour">Tint at birth, alpha included.</param>
/// <param name="EndColour">Tint at the end of its life; particles blend linearly from start to end.</param>
/// <param name="Size">Width of a particle at birth, in world units.</param>
/// <param name="EndSizeScale">Size at the end of its life as a fraction of its size at birth.</param>
/// <param name="Lifetime">Seconds a particle lives.</param>
/// <param name="Speed">Initial speed in world units per second.</param>
/// <param name="Spin">Rotation speed in degrees per second (drawn per particle).</param>
/// <param name="Count">Particles emitted at once when the effect plays.</param>
/// <param name="Gravity">Acceleration along world y in units per second squared; negative falls, positive rises.</param>
/// <param name="RatePerSecond">Particles emitted continuously while the effect is on; 0 for a burst only.</param>
/// <param name="DurationSeconds">How long one play lasts before the effect can go back to its pool; 0 for an effect that runs until it is switched off.</param>
public sealed record ParticleLook(
    string Name,
    string Texture,
    SKColor StartColour,
    SKColor EndColour,
    FloatRange Size,
    float EndSizeScale,
    FloatRange Lifetime,
    FloatRange Speed,
    FloatRange Spin,
    int Count,
    float Gravity,
    float RatePerSecond,
    float DurationSeconds)
{
    /// <summary>A small fan of cyan twinkles where a finger touches the background.</summary>
    public static ParticleLook Touch { get; } = new(
        "touch", ParticleArt.Spark,
        new SKColor(0xC8, 0xF8, 0xFF, 0xE6), new SKColor(0x3C, 0x8C, 0xFF, 0x00),
        new FloatRange(0.12f, 0.28f), 0.3f,
        new FloatRange(0.35f, 0.6f), new FloatRange(0.8f, 2.2f), new FloatRange(-120f, 120f),
        Count: 10, Gravity: 0f, RatePerSecond: 0f, DurationSeconds: 0.6f);

    /// <summary>The catch of most games: paw prints that pop out and fall, yellow fading to teal.</summary>
    public static ParticleLook Catch { get; } = new(
        "catch", ParticleArt.Paw,
        new SKColor(0xFF, 0xE4, 0x5C, 0xFF), new SKColor(0x40, 0xE0, 0xC8, 0x00),
        new FloatRange(0.25f, 0.42f), 0.6f,
        new FloatRange(0.6f, 0.9f), new FloatRange(1.5f, 3.5f), new FloatRange(-90f, 90f),
        Count: 8, Gravity: -3f, RatePerSecond: 0f, DurationSeconds: 0.9f);

    /// <summary>The glowing bug's catch: a burst of spinning stars, white-gold fading to cyan.</summary>
    public static ParticleLook StarBurst { get; } = new(
        "star_burst", ParticleArt.Star,
        new SKColor(0xFF, 0xFB, 0xD0, 0xFF), new SKColor(0x40, 0xF0, 0xFF, 0x00),
        new FloatRange(0.18f, 0.4f), 0.2f,
        new FloatRange(0.5f, 1.0f), new FloatRange(2.5f, 6f), new FloatRange(-360f, 360f),
        Count: 20, Gravity: -4f, RatePerSecond: 0f, DurationSeconds: 1.0f);

    /// <summary>Shown while a finger holds a character: soft dots rising around it.</summary>
    public static ParticleLook Hold { get; } = new(
        "hold", ParticleArt.SoftDot,
        new SKColor(0x80, 0xF0, 0xFF, 0xC8), new SKColor(0x30, 0x60, 0xFF, 0x00),
        new FloatRange(0.15f, 0.3f), 0.4f,
        new FloatRange(0.4f, 0.8f), new FloatRange(0.2f, 0.8f), new FloatRange(0f),
        Count: 6, Gravity: 0.6f, RatePerSecond: 30f, DurationSeconds: 0f);

    public static IReadOnlyList<ParticleLook> All { get; } = [Touch, Catch, StarBurst, Hold];
}
