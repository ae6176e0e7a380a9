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
        DropSnapshot();
        PictureHolders.LetGo(old, this);
    }

    protected override void OnDestroyed()
    {
        Show(null);
        clip?.Dispose();
        clip = null;
    }

    // The clip of the last shape drawn: the shape changes far less often than it is drawn.
    SKPath? clip;
    (SKRect Shape, bool Round, float Radius) clipFor;

    SKPath Clip(SKRect shape)
    {
        var key = (shape, Round, CornerRadius);
        if (clip is not null && clipFor == key) return clip;
        clip?.Dispose();
        using var builder = new SKPathBuilder();
        if (Round) builder.AddOval(shape);
        else builder.AddRoundRect(new SKRoundRect(shape, CornerRadius));
        clipFor = key;
        return clip = builder.Detach();
    }

    // A hidden view keeps no copy; it makes one again once it shows and holds still.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        DropSnapshot();
    }

    /// <summary>Whether the shaped picture is kept at its screen size, so a frame only copies it.</summary>
    internal bool HasSnapshot => snapshot is not null;

    // Resampling the picture into its clipped shape costs a few milliseconds a tile on the software
    // path, every frame. A view that stays the same size on screen keeps the result at that size and
    // copies it instead; one changing size (a press, a tween) draws directly until it settles.
    SKImage? snapshot;
    SnapshotKey snapshotKey;
    SnapshotKey lastKey;

    readonly record struct SnapshotKey(uint Image, float ScaleX, float ScaleY, float PhaseX, float PhaseY, int Width, int Height, SKRect Shape, bool Round, float CornerRadius);

    void DropSnapshot()
    {
        snapshot?.Dispose();
        snapshot = null;
        snapshotKey = default;
        lastKey = default;
    }

    SKRect Shape(Vector2 size)
    {
        if (!Round) return SKRect.Create(0, 0, size.X, size.Y);
        var diameter = Math.Min(size.X, size.Y);
        return SKRect.Create((size.X - diameter) / 2, (size.Y - diameter) / 2, diameter, diameter);
    }

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var shape = Shape(size);
        using var lease = PaintPool.Rent(PaintColor(alpha));
        var paint = lease.Paint;
        if (picture is not null && picture.TryGetImageForDrawing(out var image))
        {
            var matrix = canvas.TotalMatrix;
            // Only an upright, unskewed placement keeps the shape on the screen's pixel grid.
            if (matrix.SkewX == 0 && matrix.SkewY == 0 && matrix.Persp0 == 0 && matrix.Persp1 == 0 && matrix.ScaleX > 0 && matrix.ScaleY > 0)
            {
                // The snapshot covers whole screen pixels and keeps the shape's place within the first
                // one, so copying it lands every pixel where drawing directly would.
                var onScreen = matrix.MapRect(shape);
                var left = MathF.Floor(onScreen.Left);
                var top = MathF.Floor(onScreen.Top);
                var key = new SnapshotKey(image.UniqueId, matrix.ScaleX, matrix.ScaleY, onScreen.Left - left, onScreen.Top - top,
                    (int)MathF.Ceiling(onScreen.Right) - (int)left, (int)MathF.Ceiling(onScreen.Bottom) - (int)top, shape, Round, CornerRadius);
                if (snapshot is not null && key != snapshotKey) DropSnapshot();
                if (snapshot is null && key == lastKey) snapshot = Snapshot(image, shape, key, matrix.PostConcat(SKMatrix.CreateTranslation(-left, -top)));
                lastKey = key;
                if (snapshot is not null)
                {
                    canvas.Save();
                    canvas.SetMatrix(SKMatrix.CreateTranslation(left, top));
                    canvas.DrawImage(snapshot, 0, 0, SKSamplingOptions.Default, paint);
                    canvas.Restore();
                }
                else DrawShaped(canvas, image, shape, paint);
            }
            else DrawShaped(canvas, image, shape, paint);
        }
        else if (snapshot is not null) DropSnapshot();
        if (RingWidth > 0 && RingColor.Alpha > 0)
        {
            using var ringLease = PaintPool.Rent(PaintColor(alpha, RingColor));
            var ring = ringLease.Paint;
            ring.Style = SKPaintStyle.Stroke;
            ring.StrokeWidth = RingWidth;
            var inset = shape;
            inset.Inflate(-RingWidth / 2, -RingWidth / 2);
            if (Round) canvas.DrawOval(inset, ring);
            else canvas.DrawRoundRect(inset, Math.Max(0, CornerRadius - RingWidth / 2), Math.Max(0, CornerRadius - RingWidth / 2), ring);
        }
    }

    SKImage? Snapshot(SKImage image, SKRect shape, SnapshotKey key, SKMatrix placed)
    {
        if (key.Width <= 0 || key.Height <= 0) return null;
        using var surface = SKSurface.Create(new SKImageInfo(key.Width, key.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (surface is null) return null;
        var canvas = surface.Canvas;
        canvas.Clear(KivoColors.Clear);
        canvas.SetMatrix(placed);
        using var paint = new SKPaint { IsAntialias = true };
        DrawShaped(canvas, image, shape, paint);
        snapshotKey = key;
        return surface.Snapshot();
    }

    /// <summary>The picture covering the shape, clipped to it.</summary>
    void DrawShaped(SKCanvas canvas, SKImage image, SKRect shape, SKPaint paint)
    {
        canvas.Save();
        canvas.ClipPath(Clip(shape), SKClipOperation.Intersect, antialias: true);
        // Cover the shape: the largest centred part of the picture with the shape's proportions.
        var scale = Math.Max(shape.Width / image.Width, shape.Height / image.Height);
        var part = new Vector2(shape.Width / scale, shape.Height / scale);
        var source = SKRect.Create((image.Width - part.X) / 2f, (image.Height - part.Y) / 2f, part.X, part.Y);
        canvas.DrawImage(image, source, shape, PictureSampling.For(canvas, source, shape), paint);
        canvas.Restore();
    }

    protected override bool HitTest(Vector2 local)
    {
        if (!Round) return base.HitTest(local);
        var rect = LayoutRect.Rect;
        return Vector2.Distance(local, rect.Center) <= Math.Min(rect.Width, rect.Height) / 2;
    }
}
