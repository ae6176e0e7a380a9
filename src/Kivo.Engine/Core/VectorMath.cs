using System.Numerics;

namespace Kivo.Engine.Core;

/// <summary>Small vector helpers the world's components share.</summary>
public static class VectorMath
{
    /// <summary>Moves toward the target by at most the given distance, never beyond it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var offset = target - current;
        var length = offset.Length();
        if (length <= maxDistance || length == 0f) return target;
        return current + offset / length * maxDistance;
    }

    /// <summary>Moves toward the target by at most the given distance, never beyond it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var offset = target - current;
        var length = offset.Length();
        if (length <= maxDistance || length == 0f) return target;
        return current + offset / length * maxDistance;
    }

    /// <summary>The x and y of a point with z set to 0.</summary>
    public static Vector3 Flat(Vector3 point) => new(point.X, point.Y, 0f);

    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
}
