using System.Numerics;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// A polyline through <see cref="Points"/>, its width going from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> along its length, with round joins and ends; or, with <see cref="Cord"/>,
/// a soft round cord along a smooth curve through the points.
/// </summary>
public sealed class LineRenderer : WorldRenderer
{
    readonly SKPathBuilder builder = new();
    readonly SKPoint[] quad = new SKPoint[4];

    // The outline of the last frame, kept while the line stands still: a path is a new native object each time it is built.
    SKPath? outline;
    Vector2[] outlinePoints = [];
    (float Start, float End) outlineWidths;
    Vector2[] world = new Vector2[8];
    float[] along = new float[8];
    CordMesh? cord;

    SKShader? shading;
    SKColor shadingColour;
    bool shadingOnGpu;

    /// <summary>The points in order; z is ignored.</summary>
    public List<Vector3> Points { get; } = new();

    /// <summary>True: points are world positions; false: they are in the node's local space.</summary>
    public bool UseWorldSpace = true;

    /// <summary>Widths in world units at the first and the last point.</summary>
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;

    public SKColor Color = SKColors.White;

    /// <summary>
    /// Draws the line as a soft round cord of width <see cref="StartWidth"/>: a smooth curve through
    /// the points (no corners at them), shaded like a lit cylinder, over a soft shadow; drawn as one
    /// mesh, which a GPU takes far faster than a stroked or filled path the height of the screen,
    /// and a CPU canvas faster than the anti-aliased strokes it would take to look alike.
    /// </summary>
    public bool Cord;

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => Points.Count;
        set
        {
            var count = Math.Max(0, value);
            if (count < Points.Count) Points.RemoveRange(count, Points.Count - count);
            while (Points.Count < count) Points.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 point) => Points[index] = point;

    public Vector3 GetPosition(int index) => Points[index];

    /// <summary>Replaces all points.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        Points.Clear();
        foreach (var p in points) Points.Add(p);
    }

    /// <summary>The line's width at a fraction of its length.</summary>
    public float WidthAt(float fraction) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(fraction, 0f, 1f);

    protected internal override void Draw(WorldDrawContext context)
    {
        var count = Points.Count;
        if (count == 0 || Color.Alpha == 0) return;
        if (Cord && CordMesh.Fits(count))
        {
            DrawCord(context);
            return;
        }
        if (world.Length < count)
        {
            world = new Vector2[Math.Max(count, world.Length * 2)];
            along = new float[world.Length];
        }
        var toWorld = Node.LocalToWorld;
        var total = 0f;
        var moved = outline is null || outlinePoints.Length != count || outlineWidths != (StartWidth, EndWidth);
        for (var i = 0; i < count; i++)
        {
            var p = UseWorldSpace ? Points[i] : Vector3.Transform(Points[i], toWorld);
            world[i] = new Vector2(p.X, p.Y);
            moved = moved || outlinePoints[i] != world[i];
            if (i > 0) total += Vector2.Distance(world[i - 1], world[i]);
            along[i] = total;
        }

        if (moved)
        {
            // Every piece winds the same way, so the overlaps fill once and the line blends as one shape.
            for (var i = 0; i < count; i++)
            {
                var r = WidthAt(total > 0 ? along[i] / total : 0f) / 2f;
                if (r > 0) builder.AddCircle(world[i].X, world[i].Y, r, SKPathDirection.Clockwise);
                if (i == 0) continue;
                AddSegment(world[i - 1], world[i], WidthAt(total > 0 ? along[i - 1] / total : 0f) / 2f, r);
            }
            outline?.Dispose();
            outline = builder.Detach();
            if (outlinePoints.Length != count) outlinePoints = new Vector2[count];
            world.AsSpan(0, count).CopyTo(outlinePoints);
            outlineWidths = (StartWidth, EndWidth);
        }

        var paint = context.Paint;
        paint.BlendMode = SKBlendMode.SrcOver;
        paint.ColorFilter = null;
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Color;
        context.Canvas.DrawPath(outline!, paint);
    }

    void DrawCord(WorldDrawContext context)
    {
        var width = StartWidth;
        var count = Points.Count;
        if (width <= 0 || count < 2) return;
        if (world.Length < count)
        {
            world = new Vector2[Math.Max(count, world.Length * 2)];
            along = new float[world.Length];
        }
        var toWorld = Node.LocalToWorld;
        for (var i = 0; i < count; i++)
        {
            var p = UseWorldSpace ? Points[i] : Vector3.Transform(Points[i], toWorld);
            world[i] = new Vector2(p.X, p.Y);
        }
        var samples = CordMesh.SamplesFor(count);
        if (cord is null || cord.Samples != samples) cord = new CordMesh(samples);
        cord.Build(world.AsSpan(0, count), width);

        var canvas = context.Canvas;
        var gpu = canvas.Context is not null;
        var rgb = Color.WithAlpha(255);
        if (shading is null || shadingColour != rgb || shadingOnGpu != gpu)
        {
            shading?.Dispose();
            // A CPU canvas samples the picture for every pixel: the nearest texel costs a fraction
            // of a blend of four, and the picture has more columns than a cord has pixels across.
            var sampling = gpu ? WorldDrawContext.Sampling : new SKSamplingOptions(SKFilterMode.Nearest);
            shading = SKShader.CreateImage(CordMesh.ShadingPicture(rgb), SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling);
            shadingColour = rgb;
            shadingOnGpu = gpu;
        }
        var paint = context.Paint;
        paint.BlendMode = SKBlendMode.SrcOver;
        paint.ColorFilter = null;
        paint.Style = SKPaintStyle.Fill;
        paint.Shader = shading;
        paint.Color = SKColors.White.WithAlpha(Color.Alpha);
        using (var band = SKVertices.CreateCopy(SKVertexMode.Triangles, cord.Positions, cord.Coordinates, null, cord.Indices))
            canvas.DrawVertices(band, SKBlendMode.Modulate, paint);
        paint.Shader = null;
    }

    void AddSegment(Vector2 a, Vector2 b, float ra, float rb)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / length;
        quad[0] = new SKPoint(a.X + n.X * ra, a.Y + n.Y * ra);
        quad[1] = new SKPoint(b.X + n.X * rb, b.Y + n.Y * rb);
        quad[2] = new SKPoint(b.X - n.X * rb, b.Y - n.Y * rb);
        quad[3] = new SKPoint(a.X - n.X * ra, a.Y - n.Y * ra);
        // Clockwise in Skia's sense means a positive shoelace sum in raw coordinates.
        var area = 0f;
        for (var i = 0; i < 4; i++)
        {
            var p = quad[i];
            var q = quad[(i + 1) % 4];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area < 0) Array.Reverse(quad);
        builder.AddPoly(quad, close: true);
    }

    protected internal override void OnDestroyed()
    {
        builder.Dispose();
        outline?.Dispose();
        outline = null;
        shading?.Dispose();
        shading = null;
    }
}
