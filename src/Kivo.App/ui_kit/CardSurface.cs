using System.Numerics;
using Kivo.Engine.UI;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>
/// The surface of a card or popup: a rounded fill standing a little off the page on the one soft
/// shadow of the app's look.
/// </summary>
public sealed class CardSurface : Graphic
{
    public float cornerRadius = 40f;
    public bool shadow = true;

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        var box = new SKRect(0, 0, size.X, size.Y);
        if (shadow)
        {
            var shade = KivoColors.Shadow;
            SoftShadow.Paint(canvas, box, cornerRadius, shade.WithAlpha((byte)(shade.Alpha * alpha)));
        }
        using var paint = PaintPool.Rent(PaintColor(alpha));
        canvas.DrawRoundRect(box, cornerRadius, cornerRadius, paint.Paint);
    }
}
