using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>
/// The triangles of a round cord along a smooth curve through points: a soft shadow band under it,
/// then the cord itself, a band two vertices wide that samples a small picture of a cylinder lit
/// from the top left (a dark rim on the far side, a bright ridge on the near one, a feathered
/// edge), chosen by the way the cord runs at each place. Few, large triangles: the GPU, even a
/// software one, draws twenty screen-long cords in a few milliseconds. The buffers are kept for
/// the next frame; only positions and picture coordinates change.
/// </summary>
internal sealed class CordMesh
{
    const int SamplesPerPiece = 3;

    // The shading picture: across the cord (columns), and the direction its left side faces (rows).
    const int ShadeColumns = 32, ShadeRows = 64;
    const float Feather = 0.12f; // of the half width, outside the cord's edge

    // Light from the top left and a little in front; the viewer looks straight at the plane.
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.55f, 0.6f, 0.6f));
    static readonly Vector3 HalfWay = Vector3.Normalize(Light + Vector3.UnitZ);
    const float Ambient = 0.38f, Diffuse = 0.7f, Shine = 0.5f, ShineSharpness = 14f;

    const float ShadowHalfWidth = 0.85f, ShadowShiftX = 0.3f, ShadowShiftY = -0.4f; // in cord widths
    const byte ShadowAlpha = 0x60;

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
        ShadowPositions = new SKPoint[samples * 3];
        ShadowColors = new SKColor[samples * 3];
        ShadowIndices = Band(samples, 3);
        CordPositions = new SKPoint[samples * 2];
        CordCoordinates = new SKPoint[samples * 2];
        CordIndices = Band(samples, 2);
    }

    public int Samples { get; }

    /// <summary>The points along the cord's middle, as the last <see cref="Build"/> laid them.</summary>
    public ReadOnlySpan<Vector2> Centres => centre;
    public SKPoint[] ShadowPositions { get; }
    public SKColor[] ShadowColors { get; }
    public ushort[] ShadowIndices { get; }
    public SKPoint[] CordPositions { get; }

    /// <summary>Where each cord vertex samples <see cref="ShadingPicture"/>, in its pixels.</summary>
    public SKPoint[] CordCoordinates { get; }
    public ushort[] CordIndices { get; }

    /// <summary>Samples of a cord through this many points.</summary>
    public static int SamplesFor(int points) => Math.Max(points - 2, 1) * SamplesPerPiece + 1;

    /// <summary>Whether a cord through this many points has few enough vertices for 16-bit indices.</summary>
    public static bool Fits(int points) => SamplesFor(points) * 3L <= ushort.MaxValue + 1L;

    /// <summary>Two triangles between every pair of neighbouring columns of neighbouring samples.</summary>
    static ushort[] Band(int samples, int columns)
    {
        var indices = new ushort[(samples - 1) * (columns - 1) * 6];
        var k = 0;
        for (var i = 0; i < samples - 1; i++)
            for (var c = 0; c < columns - 1; c++)
            {
                var a = (ushort)(i * columns + c);
                var b = (ushort)(a + 1);
                var d = (ushort)(a + columns);
                var e = (ushort)(d + 1);
                indices[k++] = a; indices[k++] = d; indices[k++] = b;
                indices[k++] = b; indices[k++] = d; indices[k++] = e;
            }
        return indices;
    }

    /// <summary>Lays the cord along <paramref name="points"/> (world units) with the given width and alpha.</summary>
    public void Build(ReadOnlySpan<Vector2> points, float width, byte alpha)
    {
        Sample(points);
        var shadow = new SKColor(0, 0, 0, (byte)(ShadowAlpha * alpha / 255));
        var clear = shadow.WithAlpha(0);
        var shift = new Vector2(ShadowShiftX, ShadowShiftY) * width;
        var outer = width / 2f * (1f + Feather);
        for (var i = 0; i < Samples; i++)
        {
            var p = centre[i] + shift;
            var n = normal[i] * (ShadowHalfWidth * width);
            Put(ShadowPositions, i * 3, p + n);
            Put(ShadowPositions, i * 3 + 1, p);
            Put(ShadowPositions, i * 3 + 2, p - n);
            ShadowColors[i * 3] = clear;
            ShadowColors[i * 3 + 1] = shadow;
            ShadowColors[i * 3 + 2] = clear;

            var side = normal[i] * outer;
            Put(CordPositions, i * 2, centre[i] + side);
            Put(CordPositions, i * 2 + 1, centre[i] - side);
            // Column and row centres: the outermost columns are the clear edge of the feather.
            var row = turn[i] / MathF.Tau * ShadeRows + 0.5f;
            CordCoordinates[i * 2] = new SKPoint(0.5f, row);
            CordCoordinates[i * 2 + 1] = new SKPoint(ShadeColumns - 0.5f, row);
        }
    }

    static void Put(SKPoint[] into, int index, Vector2 at) => into[index] = new SKPoint(at.X, at.Y);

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
    /// The shading of a cord of this colour: columns run across it from its left edge to its
    /// right, rows through the directions its left side can face (a full turn, repeating).
    /// </summary>
    public static SKImage ShadingPicture(SKColor colour) => ShadingPictures.GetOrAdd(colour.WithAlpha(255), DrawShading);

    static SKImage DrawShading(SKColor colour)
    {
        var info = new SKImageInfo(ShadeColumns, ShadeRows, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        for (var row = 0; row < ShadeRows; row++)
        {
            var angle = row / (float)ShadeRows * MathF.Tau;
            var left = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            for (var column = 0; column < ShadeColumns; column++)
            {
                // +1 at the left edge, -1 at the right, beyond ±1 the feather.
                var across = (1f - 2f * column / (ShadeColumns - 1f)) * (1f + Feather);
                var s = Math.Clamp(across, -1f, 1f);
                var surface = new Vector3(left * s, MathF.Sqrt(MathF.Max(0f, 1f - s * s)));
                var lit = Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(surface, Light));
                var shine = MathF.Pow(MathF.Max(0f, Vector3.Dot(surface, HalfWay)), ShineSharpness) * Shine;
                var coverage = Math.Clamp((1f + Feather - MathF.Abs(across)) / Feather, 0f, 1f);
                var at = (row * ShadeColumns + column) * 4;
                pixels[at] = Channel(colour.Red, lit, shine);
                pixels[at + 1] = Channel(colour.Green, lit, shine);
                pixels[at + 2] = Channel(colour.Blue, lit, shine);
                pixels[at + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }
        return SKImage.FromPixelCopy(info, pixels);
    }

    static byte Channel(byte value, float lit, float shine) =>
        (byte)Math.Clamp(value * lit + 255f * shine, 0f, 255f);
}
