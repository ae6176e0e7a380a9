using System.Numerics;
using Kivo.Engine.UI;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// The one soft shadow of cards and popups (offset 8 down, blur 24, black at 12 %): as a graphic of
/// its own under an image, and as the painter every other card surface draws it with.
/// </summary>
public sealed class SoftShadow : Graphic
{
    public const float OffsetY = 8f;
    public const float Blur = 24f;

    static readonly SKMaskFilter BlurFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Blur / 2f);

    public SoftShadow()
    {
        Color = KivoColors.Shadow;
        RaycastTarget = false;
    }

    public float CornerRadius { get; set; } = 40;

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha) =>
        Paint(canvas, new SKRect(0, 0, size.X, size.Y), CornerRadius, PaintColor(alpha));

    protected override bool HitTest(Vector2 local) => false;

    /// <summary>Draws the shadow of a rounded box in the given (already faded) colour.</summary>
    public static void Paint(SKCanvas canvas, SKRect box, float cornerRadius, SKColor colour)
    {
        using var paint = PaintPool.Rent(colour);
        paint.Paint.MaskFilter = BlurFilter;
        box.Offset(0, OffsetY);
        canvas.DrawRoundRect(box, cornerRadius, cornerRadius, paint.Paint);
    }
}
