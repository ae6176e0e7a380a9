using System.Numerics;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>
/// A soft rope from this object to a free end that wanders by itself: a chain of points moved by
/// Verlet steps under a light gravity, held at their rest distance by repeated constraint passes,
/// and drawn as a line.
/// </summary>
public sealed class RopeBridge : Component
{
    const int ConstraintPasses = 50;
    const int FewestPoints = 2;
    const float NormaliseEpsilon = 0.00001f;
    const int RehangSamples = 64;
    static readonly Vector2 Gravity = new(0f, -1f);

    /// <summary>One point of the rope.</summary>
    public struct RopeSegment
    {
        public Vector2 posNow;
        public Vector2 posOld;

        public RopeSegment(Vector2 pos)
        {
            posNow = pos;
            posOld = pos;
        }
    }

    /// <summary>The template of the free end (carries a <see cref="RopeEnd"/>).</summary>
    public Template? ropeEnd;

    public Node? StartPoint;
    public Node? EndPoint;
    public LineRenderer? lineRenderer;
    public readonly List<RopeSegment> ropeSegments = new();

    /// <summary>Rest distance between neighbouring points, world units.</summary>
    public float ropeSegLen = 0.25f;

    /// <summary>Number of points; fewer than two would be no rope, so two is the least used.</summary>
    public int segmentLength = 35;

    /// <summary>Width of the line at both ends, world units.</summary>
    public float lineWidth = 0.1f;

    Vector3[] linePoints = Array.Empty<Vector3>();

    int Points => Math.Max(segmentLength, FewestPoints);

    protected override void OnStarted()
    {
        if (ropeEnd != null) EndPoint = Node.Instantiate(ropeEnd, Node.Parent);
        StartPoint = Node;
        lineRenderer = GetComponent<LineRenderer>();

        var start = Node.Position;
        for (var i = 0; i < Points; i++)
            ropeSegments.Add(new RopeSegment(new Vector2(start.X, start.Y - i * ropeSegLen)));
    }

    protected override void OnDestroyed()
    {
        // The free end lives beside the rope, not under it; it goes with the rope.
        if (EndPoint != null && EndPoint != Node) Node.Destroy(EndPoint);
    }

    protected override void OnFixedUpdate() => Simulate();

    // After the tweens of the frame, so the drawn ends sit on the tips where they are now.
    protected override void OnLateUpdate() => DrawRope();

    internal void Simulate()
    {
        if (ropeSegments.Count < FewestPoints) return;
        var step = Gravity * FrameClock.FixedDeltaSeconds;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ropeSegments);
        for (var i = 1; i < span.Length; i++)
        {
            ref var segment = ref span[i];
            var velocity = segment.posNow - segment.posOld;
            segment.posOld = segment.posNow;
            segment.posNow += velocity + step;
        }
        // The ends stand still during a step: where they are is asked once, not in every pass.
        var (start, end) = Pins();
        for (var pass = 0; pass < ConstraintPasses; pass++) ApplyConstraint(span, start, end);
    }

    internal void ApplyConstraint()
    {
        var (start, end) = Pins();
        ApplyConstraint(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ropeSegments), start, end);
    }

    (Vector2? Start, Vector2? End) Pins() => (
        StartPoint != null ? Flat(StartPoint.Position) : null,
        EndPoint is { IsDestroyed: false } ? Flat(EndPoint.Position) : null);

    void ApplyConstraint(Span<RopeSegment> span, Vector2? start, Vector2? end)
    {
        if (span.Length < FewestPoints) return;
        if (start is { } first) span[0].posNow = first;
        if (end is { } last) span[^1].posNow = last;

        for (var i = 0; i < span.Length - 1; i++)
        {
            ref var a = ref span[i];
            ref var b = ref span[i + 1];
            var apart = a.posNow - b.posNow;
            var dist = apart.Length();
            // Along the link, by how far it is off its rest length: from b towards a when too long,
            // away from a when too short; a link too short to have a direction is left alone.
            if (dist <= NormaliseEpsilon) continue;
            var change = apart * ((dist - ropeSegLen) / dist);
            if (i == 0)
            {
                b.posNow += change;
            }
            else
            {
                a.posNow -= change * 0.5f;
                b.posNow += change * 0.5f;
            }
        }
    }

    void DrawRope()
    {
        if (lineRenderer is null) return;
        lineRenderer.StartWidth = lineWidth;
        lineRenderer.EndWidth = lineWidth;
        var count = ropeSegments.Count;
        if (linePoints.Length != count) linePoints = new Vector3[count];
        for (var i = 0; i < count; i++) linePoints[i] = new Vector3(ropeSegments[i].posNow, 0f);
        // The ends are drawn where their objects stand in this frame, not where the last physics
        // step left them: a hopping tip would otherwise show a gap to its lace.
        if (count > 0 && StartPoint != null) linePoints[0] = VectorMath.Flat(StartPoint.Position);
        if (count > 1 && EndPoint is { IsDestroyed: false }) linePoints[^1] = VectorMath.Flat(EndPoint.Position);
        lineRenderer.SetPositions(linePoints);
    }

    /// <summary>
    /// Hangs the rope afresh, at rest, from where its start stands now to its free end: a curve
    /// that sags under the rope's own length (taut when the end is beyond reach), with the points
    /// evenly spread along it. A start that jumped (a caught tip comes back elsewhere) would
    /// otherwise drag its points across the screen; the simulation goes on by its usual rules.
    /// </summary>
    public void Rehang()
    {
        var count = ropeSegments.Count;
        if (count < FewestPoints || StartPoint is null) return;
        var start = Flat(StartPoint.Position);
        var length = (count - 1) * ropeSegLen;
        var end = EndPoint is { IsDestroyed: false } ? Flat(EndPoint.Position) : start - new Vector2(0f, length);

        // The dip below the chord's middle whose curve is as long as the rope, found by halving.
        Vector2 Control(float dip) => (start + end) / 2f - new Vector2(0f, 2f * dip);
        float low = 0f, high = length;
        if (CurveLength(start, Control(0f), end) < length)
            for (var i = 0; i < 24; i++)
            {
                var mid = (low + high) / 2f;
                if (CurveLength(start, Control(mid), end) < length) low = mid;
                else high = mid;
            }
        var control = Control(low);

        // Points at equal distances along the curve.
        Span<Vector2> samples = stackalloc Vector2[RehangSamples + 1];
        Span<float> along = stackalloc float[RehangSamples + 1];
        for (var i = 0; i <= RehangSamples; i++)
        {
            samples[i] = Bezier(start, control, end, i / (float)RehangSamples);
            along[i] = i == 0 ? 0f : along[i - 1] + Vector2.Distance(samples[i - 1], samples[i]);
        }
        var total = along[RehangSamples];
        var j = 0;
        for (var i = 0; i < count; i++)
        {
            var wanted = total * i / (count - 1);
            while (j < RehangSamples - 1 && along[j + 1] < wanted) j++;
            var piece = along[j + 1] - along[j];
            var t = piece > 0f ? Math.Clamp((wanted - along[j]) / piece, 0f, 1f) : 0f;
            ropeSegments[i] = new RopeSegment(Vector2.Lerp(samples[j], samples[j + 1], t));
        }
    }

    static Vector2 Bezier(Vector2 a, Vector2 control, Vector2 b, float t) =>
        (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;

    static float CurveLength(Vector2 a, Vector2 control, Vector2 b)
    {
        var length = 0f;
        var previous = a;
        for (var i = 1; i <= 16; i++)
        {
            var p = Bezier(a, control, b, i / 16f);
            length += Vector2.Distance(previous, p);
            previous = p;
        }
        return length;
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
