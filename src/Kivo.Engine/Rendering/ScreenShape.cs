using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.Rendering;

/// <summary>A filled, optionally rounded rectangle or a picture, placed in screen pixels (y-up).</summary>
public class ScreenShape : Component
{
    /// <summary>Bottom-left corner and size, in pixels, y-up; or fractions of the screen when <see cref="Relative"/>.</summary>
    public SKRect Rect;
    public bool Relative;
    public SKColor Color = SKColors.White;
    public float CornerRadius;
    public SKImage? Image;

    public void Draw(DrawContext context)
    {
        var r = Relative
            ? new SKRect(Rect.Left * context.Width, Rect.Top * context.Height, Rect.Right * context.Width, Rect.Bottom * context.Height)
            : Rect;
        var dest = context.ToCanvas(r.Left, r.Top, r.Width, r.Height);
        using var lease = PaintPool.Rent(Color);
        var paint = lease.Paint;
        if (Image != null)
        {
            context.Canvas.DrawImage(Image, dest, new SKSamplingOptions(SKFilterMode.Linear), paint);
            return;
        }
        if (CornerRadius > 0) context.Canvas.DrawRoundRect(dest, CornerRadius, CornerRadius, paint);
        else context.Canvas.DrawRect(dest, paint);
    }
}
