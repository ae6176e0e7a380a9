using System.Numerics;

namespace Kivo.Engine.Input;

/// <summary>A rectangular touch area centred on the node (plus offset), turning with it.</summary>
public sealed class BoxHitShape : HitShape
{
    /// <summary>Full width and height in local units.</summary>
    public Vector2 Size = Vector2.One;

    protected override bool ContainsLocal(Vector2 point) =>
        MathF.Abs(point.X) <= Size.X / 2f && MathF.Abs(point.Y) <= Size.Y / 2f;
}
