using System.Numerics;

namespace Kivo.Engine.Input;

/// <summary>A round touch area; it may reach beyond the picture, since a paw is bigger than a fingertip.</summary>
public sealed class CircleHitShape : HitShape
{
    /// <summary>Radius in local units.</summary>
    public float Radius = 0.5f;

    protected override bool ContainsLocal(Vector2 point) => point.LengthSquared() <= Radius * Radius;
}
