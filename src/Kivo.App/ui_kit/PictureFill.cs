using System.Numerics;
using Kivo.Engine.Rendering;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// A picture that fills its rectangle, cut to the rectangle's proportions (cover) or fitted inside
/// it (contain), with optional rounded corners. It keeps a copy of the picture scaled once to the
/// pixels it covers, so a frame draws it one to one instead of shrinking a large picture again and
/// again; a new size on the screen (a resized window) scales it anew.
/// A screen that shows many pictures at once (Home's tiles) does not scale them all in its first
/// frame: drawn on the CPU, and for small originals on the GPU, the copies are made on worker
/// threads; large originals on the GPU, a share of pixels a frame. A picture still waiting draws
/// its original straight, which looks the same but for finer detail.
/// </summary>
public sealed class PictureFill : Graphic
{
    static readonly SKSamplingOptions ScaleOnce = new(SKCubicResampler.Mitchell);
    static readonly SKSamplingOptions OneToOne = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>The pixels scaled in one frame, on each drawing thread; the first picture of a frame is scaled whatever its size.</summary>
    public const int PixelsPerFrame = 160_000;

    /// <summary>An original at most this large is drawn straight on the GPU while its copy is made on a worker.</summary>
    public const long SmallOriginalPixels = 1024 * 1024;

    [ThreadStatic] static long budgetFrame;
    [ThreadStatic] static long budgetLeft;

    public Sprite? sprite;

    /// <summary>True cuts the picture to the rectangle's proportions; false fits all of it inside.</summary>
    public bool cover = true;

    public float cornerRadius;

    SKImage? scaled;
    (Sprite? Sprite, int Width, int Height, bool Cover, float Radius) scaledFor;

    // The copy being made on a worker, and for what; a copy that comes for anything else is dropped.
    Task<SKImage>? making;
    (Sprite? Sprite, int Width, int Height, bool Cover, float Radius) makingFor;
    readonly Kivo.Engine.Core.DeferredTurns scalingTurns = new();

    public PictureFill() => RaycastTarget = false;

    /// <summary>True once the picture has its scaled copy for the size it was last drawn at.</summary>
    public bool IsScaled => scaled is not null;

    /// <summary>A picture on a node of its own, cut to its rectangle (cover) or fitted inside it.</summary>
    public static PictureFill Create(Kivo.Engine.Core.Node parent, string name, Sprite? sprite, bool cover, float cornerRadius = 0)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<LayoutRect>();
        var picture = node.AddComponent<PictureFill>();
        picture.sprite = sprite;
        picture.cover = cover;
        picture.cornerRadius = cornerRadius;
        return picture;
    }

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (sprite is null || size.X <= 0 || size.Y <= 0 || !sprite.Picture.TryGetImageForDrawing(out var image)) return;
        var source = sprite.Rect.ToTopDown(sprite.Picture.Height);
        var box = new SKRect(0, 0, size.X, size.Y);
        SKRect dest;
        if (cover)
        {
            dest = box;
            var aspect = size.X / size.Y;
            var width = Math.Min(source.Width, source.Height * aspect);
            var height = width / aspect;
            source = SKRect.Create(source.MidX - width / 2, source.MidY - height / 2, width, height);
        }
        else dest = Fit(box, source.Width, source.Height);

        var m = canvas.TotalMatrix;
        var pixelsX = Math.Max(1, (int)MathF.Round(dest.Width * MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY)));
        var pixelsY = Math.Max(1, (int)MathF.Round(dest.Height * MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY)));
        // The rounded corners are cut into the copy, so a frame needs no clip.
        var radius = cornerRadius * pixelsX / dest.Width;
        using var paint = PaintPool.Rent(PaintColor(alpha, KivoColors.White));
        var wanted = (sprite, pixelsX, pixelsY, cover, radius);
        if (scaled is null || scaledFor != wanted)
        {
            // Drawn on the CPU, a frame takes the original straight for a frame or two; so does the GPU
            // for a small original, which goes up at little cost (Home's warm-up sends its pictures up
            // ahead). A large original would go up whole first, dearer than scaling it here, a share a frame.
            if (!image.IsTextureBacked && (canvas.Context is null || (long)image.Width * image.Height <= SmallOriginalPixels))
            {
                // Starting a copy has its own cost (a worker, its hand-back): a frame already spent,
                // like a screen's first, leaves it to a later one and draws the original meanwhile.
                if ((making is null || makingFor != wanted) && scalingTurns.Take(Engine.Clock)) StartScaling(image, source, wanted);
                DrawStraight(canvas, image, source, dest, paint.Paint);
                return;
            }
            if (!TakeBudget(pixelsX * pixelsY))
            {
                DrawStraight(canvas, image, source, dest, paint.Paint);
                return;
            }
            scaled?.Dispose();
            scaled = Scale(image, source, pixelsX, pixelsY, radius);
            scaledFor = wanted;
        }
        canvas.DrawImage(scaled!, dest, OneToOne, paint.Paint);
    }

    void StartScaling(SKImage image, SKRect source, (Sprite? Sprite, int Width, int Height, bool Cover, float Radius) wanted)
    {
        // The worker holds the pixels by a reference of its own, so the picture may go meanwhile.
        var own = image.Subset(new SKRectI(0, 0, image.Width, image.Height));
        if (own is null) return;
        var work = Task.Run(() =>
        {
            using (own) return Scale(own, source, wanted.Width, wanted.Height, wanted.Radius);
        });
        var delivered = Engine.PendingWork.Track(work, "a picture scaled to its pixels");
        making = delivered;
        makingFor = wanted;
        _ = Receive(delivered, wanted);
    }

    async Task Receive(Task<SKImage> delivered, (Sprite? Sprite, int Width, int Height, bool Cover, float Radius) wanted)
    {
        SKImage copy;
        try
        {
            copy = await delivered;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or OutOfMemoryException)
        {
            if (making == delivered) making = null;
            return;
        }
        if (making != delivered || IsDestroyed || !IsActiveAndEnabled)
        {
            copy.Dispose();
            return;
        }
        making = null;
        scaled?.Dispose();
        scaled = copy;
        scaledFor = wanted;
    }

    bool TakeBudget(long pixels)
    {
        var frame = Engine.Clock.FrameCount;
        if (budgetFrame != frame)
        {
            budgetFrame = frame;
            budgetLeft = PixelsPerFrame;
        }
        else if (budgetLeft < pixels) return false;
        budgetLeft -= pixels;
        return true;
    }

    // Until its scaled copy is made: the original, cut to the corners as the copy is.
    void DrawStraight(SKCanvas canvas, SKImage image, SKRect source, SKRect dest, SKPaint paint) =>
        DrawStraight(canvas, image, source, dest, cornerRadius, paint);

    /// <summary>A picture as a fill draws it before its scaled copy is made: the original, cut to the corners.</summary>
    public static void DrawStraight(SKCanvas canvas, SKImage image, SKRect source, SKRect dest, float cornerRadius, SKPaint paint)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        canvas.Save();
        if (cornerRadius > 0) canvas.ClipRoundRect(new SKRoundRect(dest, cornerRadius), SKClipOperation.Intersect, antialias: true);
        canvas.DrawImage(image, source, dest, OneToOne, paint);
        canvas.Restore();
    }

    static SKImage Scale(SKImage image, SKRect source, int width, int height, float radius)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(KivoColors.Clear);
        var full = SKRect.Create(0, 0, width, height);
        if (radius > 0) canvas.ClipRoundRect(new SKRoundRect(full, radius), SKClipOperation.Intersect, antialias: true);
        using (var paint = new SKPaint { IsAntialias = true })
            canvas.DrawImage(image, source, full, ScaleOnce, paint);
        return surface.Snapshot();
    }

    static SKRect Fit(SKRect box, float width, float height)
    {
        if (width <= 0 || height <= 0) return box;
        var scale = Math.Min(box.Width / width, box.Height / height);
        return SKRect.Create(box.MidX - width * scale / 2, box.MidY - height * scale / 2, width * scale, height * scale);
    }

    // Switched off (a card far out of view), the scaled copy goes: it is made again when next drawn.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        DropScaled();
    }

    protected override void OnDestroyed() => DropScaled();

    void DropScaled()
    {
        scaled?.Dispose();
        scaled = null;
        scaledFor = default;
        // A copy on its way is dropped when it comes.
        making = null;
    }
}
