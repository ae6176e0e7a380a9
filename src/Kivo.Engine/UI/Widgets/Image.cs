/*
 * Draws one rectangle of the UI as an outline, a tinted sprite or a plain shape, in that order of
 * precedence. Draw first settles the box, which shrinks to the sprite's proportions if asked, then
 * narrows the canvas clip for a partial fill, and only then paints, so a fill cuts all three looks
 * alike. Sprites go through DrawPicture, which takes its tint filters from a small cache held per
 * thread. The sprite's size also serves as the preferred size for layout.
 */
using System.Numerics;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal uses Left/Right, Vertical Bottom/Top, Radial360 all four.</summary>
public static class FillOrigin
{
    /// <summary>
    /// Values repeat between the methods, so the same number means another side once FillMethod
    /// changes; 0, the default, is the bottom for Radial360.
    /// </summary>
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite, or a plain colour when there is none, optionally with rounded corners, as an outline
/// (<see cref="BorderWidth"/> above 0; 0 is filled) or partly filled (bars, radial timers).
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>See <see cref="UI.FillOrigin"/>.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Fits the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in layout units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in layout units; 0 fills the shape.</summary>
    public float BorderWidth { get; set; }

    protected internal override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (Type == ImageType.Filled && fillAmount <= 0f) return;
        var box = new SKRect(0, 0, size.X, size.Y);
        SKImage? image = null;
        // When the picture yields no image, the plain shape is drawn instead, in the full box.
        var hasImage = Sprite is { } sprite && sprite.Picture.TryGetImageForDrawing(out image);
        if (hasImage && PreserveAspect) box = FitAspect(box, Sprite!.Rect.Width, Sprite.Rect.Height);

        if (Type == ImageType.Filled && fillAmount < 1f) ClipFill(canvas, box);

        using var lease = PaintPool.Rent(PaintColor(alpha));
        var paint = lease.Paint;
        if (BorderWidth > 0)
        {
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = BorderWidth;
            // A stroke is centred on its path, so the path moves in by half the width to keep the
            // outline inside the box. With width 4 and radius 10 it moves in by 2 and takes radius
            // 8, which leaves the outer edge at radius 10.
            var inset = box;
            inset.Inflate(-BorderWidth / 2, -BorderWidth / 2);
            var r = Math.Max(0, CornerRadius - BorderWidth / 2);
            canvas.DrawRoundRect(inset, r, r, paint);
            return;
        }
        if (hasImage)
        {
            if (CornerRadius > 0) canvas.ClipRoundRect(new SKRoundRect(box, CornerRadius), SKClipOperation.Intersect, antialias: true);
            DrawPicture(canvas, image!, Sprite!.Rect.ToTopDown(Sprite.Picture.Height), box, paint);
            return;
        }
        if (CornerRadius > 0) canvas.DrawRoundRect(box, CornerRadius, CornerRadius, paint);
        else canvas.DrawRect(box, paint);
    }

    /// <summary>Draws a picture region tinted by the paint's colour (multiplied, as a tint should).</summary>
    internal static void DrawPicture(SKCanvas canvas, SKImage image, SKRect source, SKRect dest, SKPaint paint)
    {
        var c = paint.Color;
        // The colour moves into a filter and the paint keeps only the alpha, so opacity is applied
        // once. White would multiply by one and needs no filter.
        paint.ColorFilter = c.Red == 255 && c.Green == 255 && c.Blue == 255 ? null : Tints.For(new SKColor(c.Red, c.Green, c.Blue, 255));
        paint.Color = new SKColor(255, 255, 255, c.Alpha);
        canvas.DrawImage(image, source, dest, PictureSampling.For(canvas, source, dest), paint);
        // The filter belongs to the cache, which disposes it when its slot is reused, so the paint
        // must not hold on to it.
        paint.ColorFilter = null;
        paint.Color = c;
    }

    /// <summary>
    /// The tint filters of the last few colours, per drawing thread: a tinted picture drawn every
    /// frame would otherwise make and free a filter every frame.
    /// </summary>
    static class Tints
    {
        const int Kept = 16;
        /// <summary>
        /// Initialisers on thread-static fields run for one thread only, so For creates the arrays
        /// on each thread's first call.
        /// </summary>
        [ThreadStatic] static SKColor[]? colours;
        [ThreadStatic] static SKColorFilter?[]? filters;
        [ThreadStatic] static int next;

        public static SKColorFilter For(SKColor colour)
        {
            colours ??= new SKColor[Kept];
            filters ??= new SKColorFilter?[Kept];
            for (var i = 0; i < Kept; i++)
                if (filters[i] is { } known && colours[i] == colour) return known;
            // Slots are replaced in turn, and a hit does not renew an entry. A returned filter
            // lives until the sixteenth later miss on its thread; callers must not dispose it.
            var slot = next;
            next = (next + 1) % Kept;
            filters[slot]?.Dispose();
            colours[slot] = colour;
            return filters[slot] = SKColorFilter.CreateBlendMode(colour, SKBlendMode.Modulate);
        }
    }

    /// <summary>
    /// Scales by the tighter side and centres the result: a 50 by 50 sprite in a 200 by 100 box
    /// gets scale 2 and spans x 50 to 150. A size without area leaves the box as it is.
    /// </summary>
    internal static SKRect FitAspect(SKRect box, float width, float height)
    {
        if (width <= 0 || height <= 0) return box;
        var scale = Math.Min(box.Width / width, box.Height / height);
        var w = width * scale;
        var h = height * scale;
        return SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
    }

    // Box space is y-down: "bottom" is the larger y.
    void ClipFill(SKCanvas canvas, SKRect box)
    {
        var a = fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                canvas.ClipRect(FillOrigin == UI.FillOrigin.Right
                    ? new SKRect(box.Right - box.Width * a, box.Top, box.Right, box.Bottom)
                    : new SKRect(box.Left, box.Top, box.Left + box.Width * a, box.Bottom));
                break;
            case FillMethod.Vertical:
                canvas.ClipRect(FillOrigin == UI.FillOrigin.Top
                    ? new SKRect(box.Left, box.Top, box.Right, box.Top + box.Height * a)
                    : new SKRect(box.Left, box.Bottom - box.Height * a, box.Right, box.Bottom));
                break;
            default:
                // Skia measures angles from the right-hand side, clockwise in y-down space, so 90
                // is the bottom, which also serves unknown origins.
                var start = FillOrigin switch
                {
                    UI.FillOrigin.RadialRight => 0f,
                    UI.FillOrigin.RadialTop => 270f,
                    UI.FillOrigin.RadialLeft => 180f,
                    _ => 90f,
                };
                // The full diagonal is twice the distance from centre to corner, so the arc stays
                // outside the box and only the wedge's straight edges cut the picture.
                var radius = MathF.Sqrt(box.Width * box.Width + box.Height * box.Height);
                var oval = new SKRect(box.MidX - radius, box.MidY - radius, box.MidX + radius, box.MidY + radius);
                using (var builder = new SKPathBuilder())
                {
                    builder.MoveTo(box.MidX, box.MidY);
                    // A quarter fill clockwise from the top sweeps 270 to 360 degrees, the upper
                    // right quarter. Draw skips the clip at 1, so the sweep stays short of a full
                    // turn.
                    builder.ArcTo(oval, start, (FillClockwise ? 360f : -360f) * a, false);
                    builder.Close();
                    using var path = builder.Detach();
                    canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
                }
                break;
        }
    }

    /// <summary>
    /// Nothing to prepare: the sizes below are read from the sprite on each request.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => Sprite?.Rect.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => Sprite?.Rect.Height ?? 0;
    public float FlexibleHeight => -1;
}
