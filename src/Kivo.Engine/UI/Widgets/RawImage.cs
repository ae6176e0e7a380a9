using System.Numerics;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.UI;

/// <summary>A whole picture (a photo, a download) or the part of it given by <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic, ILayoutSource
{
    public Picture? Texture { get; set; }

    /// <summary>The part of the picture shown, in fractions, y-up: (0, 0, 1, 1) is all of it.</summary>
    public UIRect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (Texture is null || !Texture.TryGetImageForDrawing(out var image)) return;
        var uv = UvRect;
        var source = SKRect.Create(uv.X * Texture.Width, (1 - uv.Y - uv.Height) * Texture.Height, uv.Width * Texture.Width, uv.Height * Texture.Height);
        using var paint = PaintPool.Rent(PaintColor(alpha));
        Image.DrawPicture(canvas, image, source, new SKRect(0, 0, size.X, size.Y), paint.Paint);
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => Texture?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => Texture?.Height ?? 0;
    public float FlexibleHeight => -1;
}
