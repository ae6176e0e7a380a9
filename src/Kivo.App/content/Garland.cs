/*
 * Paints the whole string again on each Draw from the rectangle's size and the two public counts,
 * with no state kept in between. The width is split into equal sags, and each sag's wire goes down
 * before its bulbs so that their caps cover it.
 */
using System.Numerics;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>A season's string of lights hung across its rectangle: a sagging wire with glowing bulbs.</summary>
public sealed class Garland : Graphic
{
    static readonly SKColor[] Bulbs =
    [
        new(0xFF, 0x52, 0x1D), new(0xFF, 0xC8, 0x30), new(0x30, 0xC0, 0x70), new(0x00, 0x96, 0xFF), new(0xE0, 0x50, 0xD0),
    ];

    /// <summary>Bulbs along one sag of the wire.</summary>
    public int bulbsPerSag = 5;

    /// <summary>Sags across the width.</summary>
    public int sags = 3;

    public Garland() => RaycastTarget = false;

    protected override void Draw(SKCanvas canvas, Vector2 size, float alpha)
    {
        if (size.X <= 0 || size.Y <= 0 || sags <= 0) return;
        var top = size.Y * 0.15f;
        var depth = size.Y * 0.45f;
        var span = size.X / sags;
        using var wire = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0x40, 0x50, 0x40).WithAlpha((byte)(200 * alpha)) };
        using var glow = new SKPaint { IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
        using var bulb = new SKPaint { IsAntialias = true };
        // The count runs on across sags, so colours continue where the last sag stopped: with four
        // bulbs a sag, the second begins at the fifth colour.
        var n = 0;
        for (var s = 0; s < sags; s++)
        {
            var x0 = s * span;
            using (var path = new SKPathBuilder())
            {
                path.MoveTo(x0, top);
                // A quadratic curve goes only halfway to its control point, so twice the depth
                // here puts the lowest point at 0.6 of the height.
                path.QuadTo(x0 + span / 2, top + 2 * depth, x0 + span, top);
                using var drawn = path.Detach();
                canvas.DrawPath(drawn, wire);
            }
            for (var i = 0; i < bulbsPerSag; i++)
            {
                // The half step keeps bulbs off the joints between sags: five of them sit at 0.1,
                // 0.3, 0.5, 0.7 and 0.9.
                var t = (i + 0.5f) / bulbsPerSag;
                // The point of the quadratic sag at t, and a bulb hanging from it.
                var x = x0 + span * t;
                var y = top + 2 * depth * 2 * t * (1 - t);
                var colour = Bulbs[n++ % Bulbs.Length];
                glow.Color = colour.WithAlpha((byte)(110 * alpha));
                canvas.DrawCircle(x, y + 16, 18, glow);
                bulb.Color = colour.WithAlpha((byte)(255 * alpha));
                canvas.DrawOval(new SKRect(x - 8, y + 4, x + 8, y + 28), bulb);
                bulb.Color = new SKColor(0x50, 0x58, 0x50).WithAlpha((byte)(255 * alpha));
                canvas.DrawRect(new SKRect(x - 5, y - 2, x + 5, y + 6), bulb);
            }
        }
    }
}
