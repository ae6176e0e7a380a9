using System.Numerics;
using Kivo.Engine.Rendering;

namespace Kivo.Engine.Input;

/// <summary>A pointer event in the world: screen pixels (y-up) and the point it falls on in the world plane.</summary>
public readonly record struct WorldPointerEvent(int PointerId, Vector2 ScreenPosition, Vector2 Delta, Vector3 WorldPosition, Camera2D? Camera)
{
    /// <summary>Stands for "no pointer"; no real pointer, the mouse included, has this id.</summary>
    public const int NoPointer = int.MinValue;
}
