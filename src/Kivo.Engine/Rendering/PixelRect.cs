using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>A rectangle in a picture's pixels: (X, Y) is its bottom-left corner, y-up.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    /// <summary>The same rectangle in Skia's top-down pixels of a picture of the given height.</summary>
    public SKRect ToTopDown(float pictureHeight) => new(X, pictureHeight - YMax, XMax, pictureHeight - Y);
}
