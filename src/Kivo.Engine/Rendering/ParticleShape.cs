namespace Kivo.Engine.Rendering;

/// <summary>The built-in look of a particle when no sprite is given.</summary>
public enum ParticleShape
{
    /// <summary>A soft round glow.</summary>
    Circle,

    /// <summary>A five-pointed star.</summary>
    Star,

    Square,

    /// <summary>A thin streak turned along the particle's flight.</summary>
    Spark,
}
