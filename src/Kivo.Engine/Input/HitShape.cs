using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.Input;

/// <summary>
/// The touch-sensitive area of a world object, in its node's local units. Presses inside it go to
/// the node's world pointer handlers (or those of its nearest ancestor that has them).
/// </summary>
public abstract class HitShape : Component
{
    /// <summary>The shape's centre relative to the node, in local units.</summary>
    public Vector2 Offset;

    /// <summary>Whether a point of the world plane lies inside the shape.</summary>
    public bool Contains(Vector3 world)
    {
        if (!Matrix4x4.Invert(Node.LocalToWorld, out var toLocal)) return false;
        var local = Vector3.Transform(new Vector3(world.X, world.Y, 0f), toLocal);
        return ContainsLocal(new Vector2(local.X, local.Y) - Offset);
    }

    /// <summary>Whether a point relative to the shape's centre, in local units, lies inside it.</summary>
    protected abstract bool ContainsLocal(Vector2 point);

    /// <summary>The sorting order of the renderer that shows this object: on its node, else below it.</summary>
    public int SortingOrder =>
        (Node.GetComponent<WorldRenderer>() ?? Node.GetComponentInChildren<WorldRenderer>())?.SortingOrder ?? 0;
}
