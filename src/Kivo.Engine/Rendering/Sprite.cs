using System.Numerics;

namespace Kivo.Engine.Rendering;

/// <summary>A region of a <see cref="Picture"/> with a pivot, as drawn by images and sprite renderers.</summary>
public sealed class Sprite
{
    /// <summary>World units per picture pixel unless given: 100 pixels make one unit.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    Sprite(Picture picture, PixelRect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Picture = picture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Picture Picture { get; }

    /// <summary>The region inside the picture, in pixels from its bottom-left corner.</summary>
    public PixelRect Rect { get; }

    /// <summary>The point the sprite is placed by, as fractions of <see cref="Rect"/>: (0, 0) bottom left, (0.5, 0.5) centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The pivot in pixels from the bottom-left corner of <see cref="Rect"/>.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite Create(Picture picture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(picture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > picture.Width || rect.YMax > picture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite rect {rect} is outside the {picture.Width}x{picture.Height} picture.");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(picture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>The whole picture with the given pivot.</summary>
    public static Sprite Create(Picture picture, Vector2 pivot) =>
        Create(picture, new PixelRect(0, 0, picture.Width, picture.Height), pivot);

    public override string ToString() => $"Sprite {Rect} of {Picture}";
}
