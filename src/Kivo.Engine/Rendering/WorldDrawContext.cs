using System.Numerics;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>What a camera hands its renderers: the canvas set to world units, and the mappings around it.</summary>
public sealed class WorldDrawContext
{
    internal WorldDrawContext() { }

    public SKCanvas Canvas { get; private set; } = null!;
    public Camera2D Camera { get; private set; } = null!;

    /// <summary>The canvas matrix the camera found (usually identity): pixels, y down.</summary>
    public SKMatrix PixelMatrix { get; private set; }

    /// <summary>World units (y-up) to canvas pixels (y down), before <see cref="PixelMatrix"/>.</summary>
    public SKMatrix WorldToPixel { get; private set; }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit { get; private set; }

    /// <summary>A paint the renderers share; each sets every property it relies on.</summary>
    public SKPaint Paint { get; } = new() { IsAntialias = true };

    public static SKSamplingOptions Sampling { get; } = new(SKFilterMode.Linear, SKMipmapMode.None);

    internal void Begin(SKCanvas canvas, Camera2D camera, SKMatrix pixelMatrix, SKMatrix worldToPixel, float pixelsPerUnit)
    {
        Canvas = canvas;
        Camera = camera;
        PixelMatrix = pixelMatrix;
        WorldToPixel = worldToPixel;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The canvas in world units, y-up: the matrix renderers start from.</summary>
    public SKMatrix WorldMatrix => PixelMatrix.PreConcat(WorldToPixel);

    /// <summary>A world point in canvas pixels (before <see cref="PixelMatrix"/>).</summary>
    public SKPoint ToPixel(Vector2 world) => WorldToPixel.MapPoint(world.X, world.Y);

    /// <summary>A node's 2D transform as a Skia matrix.</summary>
    public static SKMatrix ToSkia(Matrix4x4 m) => new(m.M11, m.M21, m.M41, m.M12, m.M22, m.M42, 0, 0, 1);
}
