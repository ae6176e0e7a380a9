using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// The triangles of a round cord along a smooth curve through points, with its soft shadow, as one
/// band two vertices wide that samples a small picture: for each way the cord can run (rows), the
/// cord lit from the top left (a dark rim on the far side, a bright ridge on the near one, a
/// feathered edge) over its shadow, across the band (columns). The band is as wide as the cord and
/// the shadow that shows beside it at each place, so every pixel is drawn once, in one draw per
/// cord: a software GPU's time goes by the pixels it fills. The buffers are kept for the next
/// frame; only positions and picture coordinates change.
/// The picture holds a turn and a half of directions and is clamped, not repeated: a CPU canvas
/// samples a clamped picture for about two thirds of the time of a repeating one. Each piece
/// between two samples has its own four vertices, its directions counted from the whole turn
/// below them, so a cord that coils round any number of times still samples the rows it means.
/// </summary>
internal sealed class CordMesh
{
    const int SamplesPerPiece = 3;

    // The shading picture: across the band (columns), and the direction the cord's left side faces (rows).
    const int ShadeColumns = 96, RowsPerTurn = 256;

    // A piece's two ends differ by less than half a turn, and the lower lies in the first turn.
    const int ShadeRows = RowsPerTurn + RowsPerTurn / 2 + 1;
    const float Feather = 0.12f; // of the half width, outside the cord's edge

    // Light from the top left and a little in front; the viewer looks straight at the plane.
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, 0.6f, 0.6f));
    static readonly Vector3 HalfWay = Vector3.Normalize(Light + Vector3.UnitZ);
    const float Ambient = 0.38f, Diffuse = 0.7f, Shine = 0.5f, ShineSharpness = 14f;

    // In cord widths: the shadow falls to the bottom right, fading to nothing this far from its middle.
    const float ShadowHalfWidth = 0.85f;
    static readonly Vector2 ShadowShift = new(0.3f, -0.4f);
    const byte ShadowAlpha = 0x60;

    /// <summary>How far the band can reach to either side of the cord's middle, in cord widths.</summary>
    static readonly float Reach = ShadowHalfWidth + ShadowShift.Length();

    /// <summary>The cord's own half width with its feather, in cord widths.</summary>
    const float BodyReach = 0.5f * (1f + Feather);

    static readonly ConcurrentDictionary<SKColor, SKImage> ShadingPictures = new();

    readonly Vector2[] centre;
    readonly Vector2[] normal;
    readonly float[] turn;

    public CordMesh(int samples)
    {
        Samples = samples;
        centre = new Vector2[samples];
        normal = new Vector2[samples];
        turn = new float[samples];
        Positions = new SKPoint[Vertices(samples)];
        Coordinates = new SKPoint[Vertices(samples)];
        Indices = Band(samples);
    }

    public int Samples { get; }

    /// <summary>The points along the cord's middle, as the last <see cref="Build"/> laid them.</summary>
    public ReadOnlySpan<Vector2> Centres => centre;
    public SKPoint[] Positions { get; }

    /// <summary>Where each vertex samples <see cref="ShadingPicture"/>, in its pixels.</summary>
    public SKPoint[] Coordinates { get; }
    public ushort[] Indices { get; }

    /// <summary>Samples of a cord through this many points.</summary>
    public static int SamplesFor(int points) => Math.Max(points - 2, 1) * SamplesPerPiece + 1;

    /// <summary>Whether a cord through this many points has few enough vertices for 16-bit indices.</summary>
    public static bool Fits(int points) => Vertices(SamplesFor(points)) <= ushort.MaxValue + 1L;

    /// <summary>Four vertices for each piece between neighbouring samples: its left and right at both ends.</summary>
    static int Vertices(int samples) => Math.Max(samples - 1, 0) * 4;

    /// <summary>Two triangles for each piece.</summary>
    static ushort[] Band(int samples)
    {
        var indices = new ushort[Math.Max(samples - 1, 0) * 6];
        var k = 0;
        for (var i = 0; i < samples - 1; i++)
        {
            var a = (ushort)(i * 4);
            var b = (ushort)(a + 1);
            var d = (ushort)(a + 2);
            var e = (ushort)(a + 3);
            indices[k++] = a; indices[k++] = d; indices[k++] = b;
            indices[k++] = b; indices[k++] = d; indices[k++] = e;
        }
        return indices;
    }

    /// <summary>Lays the cord along <paramref name="points"/> (world units) with the given width.</summary>
    public void Build(ReadOnlySpan<Vector2> points, float width)
    {
        Sample(points);
        for (var i = 0; i < Samples - 1; i++)
        {
            var turns = MathF.Floor(MathF.Min(turn[i], turn[i + 1]) / MathF.Tau);
            Put(i * 4, i, turns, width);
            Put(i * 4 + 2, i + 1, turns, width);
        }
    }

    /// <summary>The left and right vertices at one sample, its direction counted from the given whole turns.</summary>
    void Put(int vertex, int sample, float turns, float width)
    {
        // Where the shadow's middle lies across the cord here decides how far the band reaches on each side.
        var n = normal[sample];
        var shadow = Vector2.Dot(ShadowShift, n);
        var left = MathF.Max(BodyReach, shadow + ShadowHalfWidth);
        var right = MathF.Min(-BodyReach, shadow - ShadowHalfWidth);
        var at = centre[sample];
        Positions[vertex] = new SKPoint(at.X + n.X * left * width, at.Y + n.Y * left * width);
        Positions[vertex + 1] = new SKPoint(at.X + n.X * right * width, at.Y + n.Y * right * width);
        var row = (turn[sample] / MathF.Tau - turns) * RowsPerTurn + 0.5f;
        Coordinates[vertex] = new SKPoint(Column(left), row);
        Coordinates[vertex + 1] = new SKPoint(Column(right), row);
    }

    /// <summary>The picture's column (in pixels, edges included) of a place across the cord, in cord widths from its middle.</summary>
    static float Column(float across) => (across + Reach) / (2f * Reach) * ShadeColumns;

    /// <summary>
    /// Centres, left normals and the normals' angles (unwrapped, so they never jump by a full turn
    /// between neighbours) along the curve through the points that bends at each inner point and
    /// passes through the middles of the links between them (one quadratic piece per inner point).
    /// </summary>
    void Sample(ReadOnlySpan<Vector2> points)
    {
        var n = points.Length;
        var pieces = Math.Max(n - 2, 1);
        var s = 0;
        var previousTangent = Vector2.UnitY;
        var previousAngle = 0f;
        for (var k = 0; k < pieces; k++)
        {
            Vector2 from, bend, to;
            if (n == 2)
            {
                (from, to) = (points[0], points[1]);
                bend = (from + to) / 2f;
            }
            else
            {
                from = k == 0 ? points[0] : (points[k] + points[k + 1]) / 2f;
                bend = points[k + 1];
                to = k == pieces - 1 ? points[n - 1] : (points[k + 1] + points[k + 2]) / 2f;
            }
            for (var j = k == 0 ? 0 : 1; j <= SamplesPerPiece; j++)
            {
                var t = j / (float)SamplesPerPiece;
                var u = 1f - t;
                centre[s] = u * u * from + 2f * u * t * bend + t * t * to;
                var tangent = 2f * u * (bend - from) + 2f * t * (to - bend);
                var length = tangent.Length();
                tangent = length > 1e-6f ? tangent / length : previousTangent;
                previousTangent = tangent;
                var left = new Vector2(-tangent.Y, tangent.X);
                normal[s] = left;
                var angle = MathF.Atan2(left.Y, left.X);
                if (s > 0)
                {
                    while (angle - previousAngle > MathF.PI) angle -= MathF.Tau;
                    while (angle - previousAngle < -MathF.PI) angle += MathF.Tau;
                }
                turn[s] = previousAngle = angle;
                s++;
            }
        }
    }

    /// <summary>
    /// The look of a cord of this colour over its shadow, premultiplied: rows run through the
    /// directions its left side can face (a turn and a half: past the first turn, its first half
    /// again), columns across the band from <see cref="Reach"/> on its left to as far on its right.
    /// </summary>
    public static SKImage ShadingPicture(SKColor colour) => ShadingPictures.GetOrAdd(colour.WithAlpha(255), DrawShading);

    static SKImage DrawShading(SKColor colour)
    {
        var info = new SKImageInfo(ShadeColumns, ShadeRows, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        for (var row = 0; row < RowsPerTurn; row++)
        {
            var angle = row / (float)RowsPerTurn * MathF.Tau;
            var left = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var shadowMiddle = Vector2.Dot(ShadowShift, left);
            for (var column = 0; column < ShadeColumns; column++)
            {
                // Cord widths from the middle, left positive; the cord's own ±1 is its edge, beyond it the feather.
                var at = -Reach + (column + 0.5f) / ShadeColumns * 2f * Reach;
                var across = at / 0.5f;
                var s = Math.Clamp(across, -1f, 1f);
                var surface = new Vector3(left * s, MathF.Sqrt(MathF.Max(0f, 1f - s * s)));
                var lit = Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(surface, Light));
                var shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(surface, HalfWay)), ShineSharpness) * Shine;
                var coverage = Math.Clamp((1f + Feather - MathF.Abs(across)) / Feather, 0f, 1f);
                var shadow = ShadowAlpha / 255f * MathF.Max(0f, 1f - MathF.Abs(at - shadowMiddle) / ShadowHalfWidth);
                // The cord over its shadow (black), premultiplied.
                var under = shadow * (1f - coverage);
                var i = (row * ShadeColumns + column) * 4;
                pixels[i] = Channel(colour.Red, lit, shine, coverage);
                pixels[i + 1] = Channel(colour.Green, lit, shine, coverage);
                pixels[i + 2] = Channel(colour.Blue, lit, shine, coverage);
                pixels[i + 3] = (byte)MathF.Round(Math.Clamp(coverage + under, 0f, 1f) * 255f);
            }
        }
        // Past a full turn the rows begin again, the very same bytes.
        var turnBytes = RowsPerTurn * ShadeColumns * 4;
        for (var at = turnBytes; at < pixels.Length; at += turnBytes)
            pixels.AsSpan(0, Math.Min(turnBytes, pixels.Length - at)).CopyTo(pixels.AsSpan(at));
        return SKImage.FromPixelCopy(info, pixels);
    }

    static byte Channel(byte value, float lit, float shine, float coverage) =>
        (byte)MathF.Round(Math.Clamp(value * lit + 255f * shine, 0f, 255f) * coverage);
}
