using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// A photo filling its shape, a circle or a rounded square (the picture's centred part), with an
/// optional ring. The view holds the picture it shows (<see cref="PictureHolders"/>), so the picture
/// is not freed while it still draws it.
/// </summary>
public sealed class PhotoView : Graphic
{
    Picture? picture;

    public Picture? Picture => picture;

    /// <summary>A circle of the rectangle's smaller side; false is a rounded rectangle of <see cref="CornerRadius"/>.</summary>
    public bool Round { get; set; } = true;

    public float CornerRadius { get; set; }
    public SKColor RingColor { get; set; } = KivoColors.Clear;
    public float RingWidth { get; set; }

    /// <summary>Shows the picture (or nothing), letting go of the one shown before.</summary>
    public void Show(Picture? next)
    {
        if (ReferenceEquals(picture, next)) return;
        var old = picture;
        PictureHolders.Hold(next, this);
        picture = next;
        PictureHolders.LetGo(old, this);
    }

    protected override void OnDestroyed() => Show(null);

    SKRect Shape(Vector2 size)
    {
        if (!Round) return SKRect.Create(0, 0, size.X, size.Y);
        var diameter = Math.Min(size.X, size.Y);
        return SKRect.Create((size.X - diameter) / 2, (size.Y - diameter) / 2, diameter, diameter);
    }

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var shape = Shape(size);
        using var paint = new SKPaint { IsAntialias = true, Color = PaintColor(alpha) };
        if (picture is not null && picture.TryGetImageForDrawing(out var image))
        {
            canvas.Save();
            using (var clip = new SKPathBuilder())
            {
                if (Round) clip.AddOval(shape);
                else clip.AddRoundRect(new SKRoundRect(shape, CornerRadius));
                using var path = clip.Detach();
                canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
            }
            // Cover the shape: the largest centred part of the picture with the shape's proportions.
            var scale = Math.Max(shape.Width / picture.Width, shape.Height / picture.Height);
            var part = new Vector2(shape.Width / scale, shape.Height / scale);
            var source = SKRect.Create((picture.Width - part.X) / 2f, (picture.Height - part.Y) / 2f, part.X, part.Y);
            canvas.DrawImage(image, source, shape, PictureSampling.For(canvas, source, shape), paint);
            canvas.Restore();
        }
        if (RingWidth > 0 && RingColor.Alpha > 0)
        {
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = RingWidth, Color = PaintColor(alpha, RingColor) };
            var inset = shape;
            inset.Inflate(-RingWidth / 2, -RingWidth / 2);
            if (Round) canvas.DrawOval(inset, ring);
            else canvas.DrawRoundRect(inset, Math.Max(0, CornerRadius - RingWidth / 2), Math.Max(0, CornerRadius - RingWidth / 2), ring);
        }
    }

    protected override bool HitTest(Vector2 local)
    {
        if (!Round) return base.HitTest(local);
        var rect = LayoutRect.Rect;
        return Vector2.Distance(local, rect.Center) <= Math.Min(rect.Width, rect.Height) / 2;
    }
}
