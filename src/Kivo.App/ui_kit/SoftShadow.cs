using System.Numerics;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>The one soft shadow of cards and popups: the rounded rectangle blurred, a little below it.</summary>
public sealed class SoftShadow : Graphic
{
    public SoftShadow()
    {
        Color = new SKColor(0, 0, 0, 31); // 12 %
        RaycastTarget = false;
    }

    public float CornerRadius { get; set; } = 40;
    public float OffsetY { get; set; } = 8;
    public float Blur { get; set; } = 24;

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Blur / 2);
        using var paint = new SKPaint { IsAntialias = true, Color = PaintColor(alpha), MaskFilter = blur };
        canvas.DrawRoundRect(new SKRect(0, OffsetY, size.X, size.Y + OffsetY), CornerRadius, CornerRadius, paint);
    }

    protected override bool HitTest(Vector2 local) => false;
}
