using System.Numerics;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>A cap of snow along the top of its rectangle, with soft drifts hanging down.</summary>
public sealed class SnowCap : Graphic
{
    /// <summary>Corner radius of the picture the cap sits on, so it follows its rounded top.</summary>
    public float cornerRadius = 28f;

    public SnowCap()
    {
        RaycastTarget = false;
        Color = SKColors.White;
    }

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0) return;
        var w = size.X;
        var h = size.Y;
        using var path = new SKPathBuilder();
        path.MoveTo(0, cornerRadius);
        path.QuadTo(0, 0, cornerRadius, 0);
        path.LineTo(w - cornerRadius, 0);
        path.QuadTo(w, 0, w, cornerRadius);
        // Drifts of different depths back along the bottom edge.
        float[] drifts = [0.55f, 1f, 0.7f, 0.9f, 0.5f];
        var step = w / drifts.Length;
        for (var i = drifts.Length - 1; i >= 0; i--)
        {
            var left = i * step;
            path.QuadTo(left + step / 2, h * drifts[i] * 1.4f, left, h * 0.45f);
        }
        path.Close();
        using var drawn = path.Detach();
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0x90, 0xA8, 0xC8).WithAlpha((byte)(90 * alpha)) };
        canvas.Save();
        canvas.Translate(0, 4);
        canvas.DrawPath(drawn, shadow);
        canvas.Restore();
        using var paint = new SKPaint { IsAntialias = true, Color = PaintColor(alpha) };
        canvas.DrawPath(drawn, paint);
    }
}
