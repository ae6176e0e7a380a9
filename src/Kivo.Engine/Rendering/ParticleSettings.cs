using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// The configuration of a particle effect, shared by every copy of its template. Lengths are world
/// units, times seconds, angles degrees counter-clockwise.
/// </summary>
public sealed class ParticleSettings
{
    /// <summary>Length of one emission cycle (the main duration) in seconds.</summary>
    public float Duration = 1f;

    /// <summary>Starts a new cycle, bursts included, when one ends.</summary>
    public bool Looping;

    public FloatRange StartLifetime = new(1f);
    public FloatRange StartSpeed = new(2f);

    /// <summary>Particle width in world units when born.</summary>
    public FloatRange StartSize = new(0.2f);

    public FloatRange StartRotation = new(0f);

    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed = new(0f);

    public SKColor StartColor = SKColors.White;

    /// <summary>When set, each particle's start colour is a random pick between <see cref="StartColor"/> and this.</summary>
    public SKColor? StartColorMax;

    /// <summary>World units per second squared, y-up.</summary>
    public System.Numerics.Vector2 Gravity;

    /// <summary>Particles per second during a cycle.</summary>
    public float Rate;

    public List<ParticleBurst> Bursts { get; } = new();

    public EmitterShape Shape = EmitterShape.Point;

    /// <summary>Radius of the circle and the cone's base.</summary>
    public float ShapeRadius;

    /// <summary>The cone's direction, 90 being up.</summary>
    public float ConeDirection = 90f;

    /// <summary>The cone's full opening angle.</summary>
    public float ConeSpread = 30f;

    /// <summary>Size multiplier at birth and at the end of life, linear in between.</summary>
    public float SizeOverLifeStart = 1f;
    public float SizeOverLifeEnd = 1f;

    /// <summary>Multiplies the start colour: at birth and at the end of life, linear in between (alpha included).</summary>
    public SKColor ColorOverLifeStart = SKColors.White;
    public SKColor ColorOverLifeEnd = SKColors.White;

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int MaxParticles = 1000;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>The picture of a particle; null draws <see cref="ParticleShape"/>.</summary>
    public Sprite? Sprite;

    public ParticleShape ParticleShape = ParticleShape.Circle;

    /// <summary>Adds light instead of covering: glows and sparks.</summary>
    public bool Additive;

    /// <summary>A cycle's length plus the longest lifetime: how long a played burst can be seen.</summary>
    public float TotalSeconds => Duration + MathF.Max(StartLifetime.Min, StartLifetime.Max);
}
