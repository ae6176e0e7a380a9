using System.Numerics;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.ui_kit;

/// <summary>A picture drawn in code at draw time, so it stays crisp at every size; by default into the largest centred square.</summary>
public sealed class DrawnPicture : Graphic
{
    public DrawnPicture() => RaycastTarget = false;

    /// <summary>Draws into its box (y down) with the ink colour (tint and opacity applied).</summary>
    public Action<SKCanvas, SKRect, SKColor>? Painter { get; set; }

    /// <summary>Draws into the largest centred square (the default), or into the whole rectangle.</summary>
    public bool Square { get; set; } = true;

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (Painter is null) return;
        if (!Square)
        {
            Painter(canvas, SKRect.Create(0, 0, size.X, size.Y), PaintColor(alpha));
            return;
        }
        var side = Math.Min(size.X, size.Y);
        Painter(canvas, SKRect.Create((size.X - side) / 2, (size.Y - side) / 2, side, side), PaintColor(alpha));
    }
}
