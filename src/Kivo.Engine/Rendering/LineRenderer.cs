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
    Vector2[] world = new Vector2[8];
    float[] along = new float[8];
    CordMesh? cord;

    /// <summary>Draws the GPU's mesh on a CPU canvas too (for tests of the mesh without a GPU).</summary>
    internal bool MeshOnCpu;
    SKShader? shading;
    SKColor shadingColour;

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
    /// mesh, which the GPU takes far faster than a stroked or filled path the height of the screen.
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
        for (var i = 0; i < count; i++)
        {
            var p = UseWorldSpace ? Points[i] : Vector3.Transform(Points[i], toWorld);
            world[i] = new Vector2(p.X, p.Y);
            if (i > 0) total += Vector2.Distance(world[i - 1], world[i]);
            along[i] = total;
        }

        // Every piece winds the same way, so the overlaps fill once and the line blends as one shape.
        for (var i = 0; i < count; i++)
        {
            var r = WidthAt(total > 0 ? along[i] / total : 0f) / 2f;
            if (r > 0) builder.AddCircle(world[i].X, world[i].Y, r, SKPathDirection.Clockwise);
            if (i == 0) continue;
            AddSegment(world[i - 1], world[i], WidthAt(total > 0 ? along[i - 1] / total : 0f) / 2f, r);
        }

        using var path = builder.Detach();
        var paint = context.Paint;
        paint.BlendMode = SKBlendMode.SrcOver;
        paint.ColorFilter = null;
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Color;
        context.Canvas.DrawPath(path, paint);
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
        cord.Build(world.AsSpan(0, count), width, Color.Alpha);

        var canvas = context.Canvas;
        var paint = context.Paint;
        paint.BlendMode = SKBlendMode.SrcOver;
        paint.ColorFilter = null;
        paint.Style = SKPaintStyle.Fill;
        paint.Color = SKColors.White;
        paint.Shader = null;
        if (canvas.Context is null && !MeshOnCpu)
        {
            // On the CPU, sampling the shading picture for every pixel costs several times more
            // than a few solid strokes, which look nearly the same.
            StrokeCord(canvas, paint, cord.Centres, width);
            return;
        }
        using (var shadow = SKVertices.CreateCopy(SKVertexMode.Triangles, cord.ShadowPositions, null, cord.ShadowColors, cord.ShadowIndices))
            canvas.DrawVertices(shadow, SKBlendMode.Dst, paint); // without a shader: the vertices' own colours

        var rgb = Color.WithAlpha(255);
        if (shading is null || shadingColour != rgb)
        {
            shading?.Dispose();
            shading = SKShader.CreateImage(CordMesh.ShadingPicture(rgb), SKShaderTileMode.Clamp, SKShaderTileMode.Repeat, WorldDrawContext.Sampling);
            shadingColour = rgb;
        }
        paint.Shader = shading;
        paint.Color = SKColors.White.WithAlpha(Color.Alpha);
        using (var body = SKVertices.CreateCopy(SKVertexMode.Triangles, cord.CordPositions, cord.CordCoordinates, null, cord.CordIndices))
            canvas.DrawVertices(body, SKBlendMode.Modulate, paint);
        paint.Shader = null;
    }

    void StrokeCord(SKCanvas canvas, SKPaint paint, ReadOnlySpan<Vector2> centres, float width)
    {
        builder.MoveTo(centres[0].X, centres[0].Y);
        for (var i = 1; i < centres.Length; i++) builder.LineTo(centres[i].X, centres[i].Y);
        using var path = builder.Detach();
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeCap = SKStrokeCap.Round;
        paint.StrokeJoin = SKStrokeJoin.Round;

        void Stroke(SKColor colour, float strokeWidth, float dx, float dy)
        {
            paint.Color = colour;
            paint.StrokeWidth = strokeWidth * width;
            canvas.Save();
            canvas.Translate(dx * width, dy * width); // world units, y-up: light from the top left
            canvas.DrawPath(path, paint);
            canvas.Restore();
        }

        var alpha = Color.Alpha;
        Stroke(new SKColor(0, 0, 0, (byte)(0x50 * alpha / 255)), 1.1f, 0.3f, -0.4f);
        Stroke(Mix(SKColors.Black, Color, 0.62f), 1f, 0f, 0f);
        Stroke(Color, 0.72f, -0.06f, 0.06f);
        Stroke(Mix(Color, SKColors.White, 0.55f).WithAlpha(alpha), 0.26f, -0.16f, 0.16f);
        paint.Style = SKPaintStyle.Fill;
    }

    static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), b.Alpha);

    void AddSegment(Vector2 a, Vector2 b, float ra, float rb)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-6f) return;
        var n = new Vector2(-d.Y, d.X) / length;
        Span<SKPoint> quad =
        [
            new(a.X + n.X * ra, a.Y + n.Y * ra),
            new(b.X + n.X * rb, b.Y + n.Y * rb),
            new(b.X - n.X * rb, b.Y - n.Y * rb),
            new(a.X - n.X * ra, a.Y - n.Y * ra),
        ];
        // Clockwise in Skia's sense means a positive shoelace sum in raw coordinates.
        var area = 0f;
        for (var i = 0; i < 4; i++)
        {
            var p = quad[i];
            var q = quad[(i + 1) % 4];
            area += p.X * q.Y - q.X * p.Y;
        }
        if (area < 0) quad.Reverse();
        builder.AddPoly(quad, close: true);
    }

    protected internal override void OnDestroyed()
    {
        builder.Dispose();
        shading?.Dispose();
        shading = null;
    }
}
