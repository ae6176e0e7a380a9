using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>
/// The calm character's own slow way of moving: it glides toward one point of the view after
/// another, turning gently, never hurried and never still for long.
/// </summary>
public sealed class CalmSwimmer : Component
{
    const float RadiansToDegrees = 57.29578f;
    const float UpAlongHeadingDegrees = 270f;
    const float SlowestShare = 0.25f;

    /// <summary>World units per second at full glide: a goldfish's idle pace, some 30 seconds from the bottom of the view to its top.</summary>
    public float speed = 0.35f;

    /// <summary>Degrees per second it turns at most.</summary>
    public float turnSpeed = 30f;

    /// <summary>World units kept free along the edges of the view.</summary>
    public float margin = 1.2f;

    /// <summary>A new point is chosen once the character is this close to the one it glides to.</summary>
    public float arrivedDistance = 0.6f;

    Vector2 target;
    bool placed;

    /// <summary>The point it glides to now.</summary>
    public Vector2 Destination => target;

    protected override void OnEnabled()
    {
        if (placed) return;
        placed = true;
        var start = RandomPoint();
        Node.Position = new Vector3(start, 0f);
        target = RandomPoint();
        Node.Rotation = Heading(start, target);
    }

    protected override void OnUpdate()
    {
        var position = new Vector2(Node.Position.X, Node.Position.Y);
        if (Vector2.Distance(position, target) < arrivedDistance) target = RandomPoint();
        // Turn first, then glide along where it faces: a slow curve rather than a straight dash. It
        // slows while it faces away, so its curves stay tight and it never drifts out of view.
        var wanted = Heading(position, target);
        var heading = Rotation.RotateTowards(Node.Rotation, wanted, turnSpeed * Engine.Clock.DeltaTime);
        Node.Rotation = heading;
        var facing = MathF.Cos(Rotation.DeltaAngle(heading, wanted) / RadiansToDegrees);
        var radians = (heading - UpAlongHeadingDegrees) / RadiansToDegrees;
        var along = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var next = position + along * speed * Math.Max(SlowestShare, facing) * Engine.Clock.DeltaTime;
        Node.Position = new Vector3(next, 0f);
    }

    static float Heading(Vector2 from, Vector2 to) =>
        MathF.Atan2(to.Y - from.Y, to.X - from.X) * RadiansToDegrees + UpAlongHeadingDegrees;

    Vector2 RandomPoint()
    {
        var camera = Scene is { } scene ? Camera2D.ForScene(Engine, scene) : null;
        var centre = camera?.Center ?? Vector2.Zero;
        var halfHeight = Math.Max(0f, (camera?.OrthographicSize ?? 5f) - margin);
        var halfWidth = Math.Max(0f, (camera?.HalfWidth ?? 2.8f) - margin);
        var random = Engine.Random;
        var x = random.Range(centre.X - halfWidth, centre.X + halfWidth);
        var y = random.Range(centre.Y - halfHeight, centre.Y + halfHeight);
        return new Vector2(x, y);
    }
}
