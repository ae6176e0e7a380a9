namespace Kivo.Engine.Rendering;

/// <summary>Where particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From the emitter's position, in every direction.</summary>
    Point,

    /// <summary>From anywhere inside a circle, outward from its centre.</summary>
    Circle,

    /// <summary>From a circle of the emitter's radius, within a spread around a direction.</summary>
    Cone,
}
