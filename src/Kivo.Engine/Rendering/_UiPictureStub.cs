/*
 * Wraps a Skia image whose pixels can be released while its size stays readable, and pairs it with
 * a pixel rectangle and pivot, stored unchecked, to form a sprite.
 */
using System.Numerics;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

// Temporary stand-in for pictures and sprites so the widget layer builds; replaced when those land.

public sealed class Picture
{
    SKImage? image;

    Picture(SKImage image)
    {
        this.image = image;
        Width = image.Width;
        Height = image.Height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsAlive => image != null;

    public static Picture FromBitmap(SKBitmap b) => new(SKImage.FromBitmap(b));

    /// <summary>
    /// After Destroy this returns false and the out image is null despite its non-nullable type, so
    /// test the result before drawing.
    /// </summary>
    public bool TryGetImageForDrawing(out SKImage image)
    {
        image = this.image!;
        return this.image != null;
    }

    public void Destroy()
    {
        image?.Dispose();
        image = null;
    }
}

public sealed class Sprite
{
    Sprite(Picture picture, SKRectI rect, Vector2 pivot)
    {
        Picture = picture;
        Rect = rect;
        Pivot = pivot;
    }

    public Picture Picture { get; }
    public SKRectI Rect { get; }
    public Vector2 Pivot { get; }

    public static Sprite Create(Picture picture, SKRectI rect, Vector2 pivot) => new(picture, rect, pivot);
}
