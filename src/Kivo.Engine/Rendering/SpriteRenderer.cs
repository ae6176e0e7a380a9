using System.Numerics;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>Draws a sprite at its node, placed by the sprite's pivot and sized by its pixels per unit.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    SKColorFilter? tint;
    SKColor tintColor;

    public Sprite? Sprite;

    /// <summary>Multiplies the picture's colours; its alpha fades the sprite.</summary>
    public SKColor Color = SKColors.White;

    /// <summary>Mirrors the picture about the pivot.</summary>
    public bool FlipX;
    public bool FlipY;

    /// <summary>The sprite's size in world units, before the node's scale; zero without a sprite.</summary>
    public Vector2 Size => Sprite?.Size ?? Vector2.Zero;

    protected internal override void Draw(WorldDrawContext context)
    {
        if (Sprite is not { } sprite || Color.Alpha == 0) return;
        if (!sprite.Picture.TryGetImageForDrawing(out var image)) return;

        var canvas = context.Canvas;
        canvas.Concat(WorldDrawContext.ToSkia(Node.LocalToWorld));
        // The picture is stored top-down, the world is y-up: flip y once more unless asked to mirror it.
        canvas.Scale(FlipX ? -1f : 1f, FlipY ? 1f : -1f);

        var size = sprite.Size;
        var pivot = sprite.PivotPixels / sprite.PixelsPerUnit;
        var dest = new SKRect(-pivot.X, pivot.Y - size.Y, size.X - pivot.X, pivot.Y);
        var source = sprite.Rect.ToTopDown(sprite.Picture.Height);

        var paint = context.Paint;
        paint.BlendMode = SKBlendMode.SrcOver;
        paint.Color = new SKColor(255, 255, 255, Color.Alpha);
        paint.ColorFilter = Tint();
        canvas.DrawImage(image, source, dest, WorldDrawContext.Sampling, paint);
        paint.ColorFilter = null;
    }

    SKColorFilter? Tint()
    {
        var rgb = Color.WithAlpha(255);
        if (rgb == SKColors.White) return null;
        if (tint is null || tintColor != rgb)
        {
            tint?.Dispose();
            tint = SKColorFilter.CreateBlendMode(rgb, SKBlendMode.Modulate);
            tintColor = rgb;
        }
        return tint;
    }

    protected internal override void OnDestroyed()
    {
        tint?.Dispose();
        tint = null;
    }
}
