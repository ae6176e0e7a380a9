using System.Numerics;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// The surface of a card or popup: a rounded fill with the one soft shadow of the app's look
/// (offset 8 down, blur 24, black at 12 %), so cards stand a little off the page.
/// </summary>
public sealed class CardSurface : Graphic
{
    public const float ShadowOffset = 8f;
    public const float ShadowBlur = 24f;

    static readonly SKMaskFilter ShadowFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, ShadowBlur / 2f);
    static readonly SKColor ShadowColour = new(0, 0, 0, 31);

    public float cornerRadius = 40f;
    public bool shadow = true;

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var box = new SKRect(0, 0, size.X, size.Y);
        using var paint = new SKPaint { IsAntialias = true };
        if (shadow)
        {
            paint.MaskFilter = ShadowFilter;
            paint.Color = ShadowColour.WithAlpha((byte)(ShadowColour.Alpha * alpha));
            var shade = box;
            shade.Offset(0, ShadowOffset);
            canvas.DrawRoundRect(shade, cornerRadius, cornerRadius, paint);
            paint.MaskFilter = null;
        }
        paint.Color = PaintColor(alpha);
        canvas.DrawRoundRect(box, cornerRadius, cornerRadius, paint);
    }
}
