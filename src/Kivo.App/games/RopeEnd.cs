/*
 * Keeps its node wandering: creation places it at a random point of the box and picks a first
 * target, then each update steps it towards that target and turns it that way. Once near enough,
 * it draws another target instead of moving.
 */
using System.Numerics;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>The rope's free end: walks in straight lines to random points of a fixed box and faces where it goes.</summary>
public sealed class RopeEnd : Component
{
    public const float BoxHalfWidth = 5.5f;
    public const float BoxHalfHeight = 7.5f;
    const float ArrivedDistance = 0.5f;
    const float RadiansToDegrees = 57.29578f;
    /// <summary>
    /// Atan2 measures from the X axis, so this offset makes the node's up side lead: heading
    /// straight up gives 90 + 270 = 360, no turn.
    /// </summary>
    const float UpAlongHeadingDegrees = 270f;

    /// <summary>World units per second.</summary>
    public float speed = 3f;

    /// <summary>
    /// The same point as targetPosition: this one steers the walk, the other the rotation, so
    /// change both through SetTarget.
    /// </summary>
    internal Vector2 targetPoint;
    public Vector3 targetPosition;

    protected override void OnCreated()
    {
        var start = RandomPointInBox();
        Node.Position = new Vector3(start, 0f);
        SetTarget(RandomPointInBox());
    }

    protected override void OnUpdate() => MoveCharacter();

    internal void MoveCharacter()
    {
        var position = new Vector2(Node.Position.X, Node.Position.Y);
        // Arrival is a radius, not an exact hit; the frame that picks a new target leaves the node
        // where it is.
        if (Vector2.Distance(position, targetPoint) > ArrivedDistance)
        {
            var next = VectorMath.MoveTowards(position, targetPoint, speed * Engine.Clock.DeltaTime);
            Node.Position = new Vector3(next, 0f);
            Node.Rotation = MathF.Atan2(targetPosition.Y - next.Y, targetPosition.X - next.X) * RadiansToDegrees + UpAlongHeadingDegrees;
            return;
        }
        SetTarget(RandomPointInBox());
    }

    internal void SetTarget(Vector2 target)
    {
        targetPoint = target;
        targetPosition = new Vector3(target, 0f);
    }

    Vector2 RandomPointInBox()
    {
        var random = Engine.Random;
        var x = random.Range(-BoxHalfWidth, BoxHalfWidth);
        var y = random.Range(-BoxHalfHeight, BoxHalfHeight);
        return new Vector2(x, y);
    }
}
