/*
 * Paints the looping goldfish as a strip of frames, one DrawGoldfish call per frame. The frame
 * count, size and scale come from PreyArt, so the fish follows any change made there. Within a
 * frame one sine value, sway, bends tail, body and back line together, while the fins take their
 * own offset from the same phase. Parts are painted from back to front, so the body hides the
 * tail's root and the inner ends of the fins.
 */
using System.Numerics;
using Kivo.Engine.Rendering;
using SkiaSharp;
using static Kivo.App.content.ArtKit;

namespace Kivo.App.content;

/// <summary>The calm mode's character: a slow goldfish seen from above, facing up, with a lazy tail and fins.</summary>
public static class CalmArt
{
    /// <summary>The goldfish's swimming frames, the same size and scale as the prey.</summary>
    public static Sprite[] Goldfish() =>
        Strip(PreyArt.FrameCount, PreyArt.FrameSize, PreyArt.PixelsPerUnit, new Vector2(0.5f, 0.5f), DrawGoldfish);

    static void DrawGoldfish(SKCanvas c, int frame)
    {
        var phase = PreyArt.Phase(frame);
        var sway = MathF.Sin(phase);
        var finBlue = new SKColor(0x6C, 0xC4, 0xFF);

        using (var halo = Radial(new SKPoint(128, 120), 110, new SKColor(0xFF, 0xE8, 0x80).WithAlpha(0.22f), new SKColor(0xFF, 0xE8, 0x80).WithAlpha(0f)))
            c.DrawCircle(128, 120, 110, halo);

        // A flowing tail: two lobes whose ends swing together with the body's wave.
        using (var tail = Fill(finBlue.WithAlpha(0.75f)))
        using (var tailRim = Stroke(new SKColor(0xC8, 0xEC, 0xFF).WithAlpha(0.8f), 2.5f))
        {
            // The same sway * 6 shift moves this root, the body's rear tip and the end of the back
            // line, so they stay joined. At sway = 1 all three sit at x = 134, while the tail ends
            // swing much further, by 28.
            var root = new SKPoint(128 + sway * 6, 172);
            using var path = Smooth(
                root, new SKPoint(128 - 40 + sway * 18, 212), new SKPoint(128 - 44 + sway * 28, 246),
                new SKPoint(128 + sway * 22, 222),
                new SKPoint(128 + 44 + sway * 28, 246), new SKPoint(128 + 40 + sway * 18, 212));
            c.DrawPath(path, tail);
            c.DrawPath(path, tailRim);
        }
        // Side fins paddling in turn.
        using (var fin = Fill(finBlue.WithAlpha(0.7f)))
            for (var side = -1; side <= 1; side += 2)
            {
                c.Save();
                c.Translate(128 + side * 26, 104);
                // The oval starts at the translated origin, so each fin turns about its body end.
                // The angle stays between 16 and 44 degrees, mirrored by side, and adding side to
                // the phase sets the two fins 2 radians apart.
                c.RotateDegrees(side * (30 + 14 * MathF.Sin(phase + side)));
                c.DrawOval(new SKRect(side > 0 ? 0 : -44, -12, side > 0 ? 44 : 0, 12), fin);
                c.Restore();
            }

        // Body bends a little with the tail.
        using (var body = Radial(new SKPoint(122, 100), 80, new SKColor(0xFF, 0xF4, 0x9C), new SKColor(0xF4, 0xC0, 0x24)))
        {
            using var path = Smooth(
                new SKPoint(128, 30), new SKPoint(156, 60), new SKPoint(160, 118),
                new SKPoint(140 + sway * 4, 170), new SKPoint(128 + sway * 6, 186), new SKPoint(116 + sway * 4, 170),
                new SKPoint(96, 118), new SKPoint(100, 60));
            c.DrawPath(path, body);
        }
        using (var dorsal = Stroke(new SKColor(0x7C, 0xCC, 0xFF).WithAlpha(0.85f), 6))
        {
            using var path = Curve(new SKPoint(128, 76), new SKPoint(128 + sway * 3, 120), new SKPoint(128 + sway * 6, 160));
            c.DrawPath(path, dorsal);
        }
        using (var eye = Fill(new SKColor(0x10, 0x20, 0x40)))
        using (var glint = Fill(SKColors.White))
            for (var side = -1; side <= 1; side += 2)
            {
                c.DrawCircle(128 + side * 20, 54, 6, eye);
                // The glint shifts left on both eyes rather than being mirrored, so the light
                // seems to come from one direction.
                c.DrawCircle(128 + side * 20 - 1.5f, 52, 2, glint);
            }
    }
}
