using System.Numerics;
using Kivo.Engine.Rendering;
using SkiaSharp;
using static Kivo.App.content.ArtKit;

namespace Kivo.App.content;

/// <summary>
/// The prey of the games, drawn in code as short animations. Every creature faces up in its frame,
/// because a character turns its up direction along its heading. Colours stay in the blues, greens
/// and yellows that cats tell apart best.
/// </summary>
public static class PreyArt
{
    /// <summary>Pixels of one square frame.</summary>
    public const int FrameSize = 256;

    /// <summary>Frame pixels per world unit: a frame is 1.28 units, the creatures in it about 1 to 1.2.</summary>
    public const float PixelsPerUnit = 200f;

    public const int FrameCount = 4;

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A glowing beetle: legs step in a tripod gait while its glow pulses.</summary>
    public static Sprite[] NeonBug() => Strip(FrameCount, FrameSize, PixelsPerUnit, Centre, DrawNeonBug);

    /// <summary>The first frame of a game's creature alone, for tiles and cards that show it still.</summary>
    public static Sprite Still(string name) => name switch
    {
        GameContent.NeonBug => Strip(1, FrameSize, PixelsPerUnit, Centre, DrawNeonBug)[0],
        GameContent.Bird => Strip(1, FrameSize, PixelsPerUnit, Centre, DrawBird)[0],
        GameContent.Mouse => Strip(1, FrameSize, PixelsPerUnit, Centre, DrawMouse)[0],
        _ => ShoelaceIcon(GameContent.LaceColours[0]),
    };

    /// <summary>A round little bird seen from the front, flapping; it is never turned, so it looks the same in every direction.</summary>
    public static Sprite[] Bird() => Strip(FrameCount, FrameSize, PixelsPerUnit, Centre, DrawBird);

    /// <summary>A mouse seen from above, its tail swinging and its feet scurrying.</summary>
    public static Sprite[] Mouse() => Strip(FrameCount, FrameSize, PixelsPerUnit, Centre, DrawMouse);

    /// <summary>
    /// The tip of a shoelace, pointing up, with a shine that runs along it. Its pivot is the tip's
    /// back end, where the lace (drawn as a line) joins it.
    /// </summary>
    public static Sprite[] Aglet() => Strip(FrameCount, FrameSize, PixelsPerUnit, AgletPivot, DrawAglet);

    /// <summary>Where the lace joins the aglet, as a fraction of the frame from its bottom left.</summary>
    public static readonly Vector2 AgletPivot = new(0.5f, 0.16f);

    /// <summary>
    /// The lace's other, tied end: a round knot with a frayed tuft leading the way, matte where the
    /// aglet shines, so nobody takes it for the tip to catch. Drawn in greys to be tinted with the
    /// lace's colour; the lace joins it at its centre, its pivot. Drawn once per run, when first asked for.
    /// </summary>
    public static Sprite LaceKnot => Knot.Value;

    static readonly Lazy<Sprite> Knot = new(() => Strip(1, KnotSize, PixelsPerUnit, Centre, (c, _) => DrawKnot(c))[0]);

    /// <summary>Pixels of the knot's square frame: 0.64 world units, the knot itself about 0.3.</summary>
    const int KnotSize = 128;

    /// <summary>
    /// The shoelace game's icon: a loop of lace in <paramref name="lace"/> ending in its tip, one
    /// frame in size.
    /// </summary>
    public static Sprite ShoelaceIcon(SKColor lace) => Strip(1, FrameSize, PixelsPerUnit, Centre, (c, _) =>
    {
        using (var shadow = Glow(SKColors.Black.WithAlpha(0.3f), 6))
        {
            shadow.Style = SKPaintStyle.Stroke;
            shadow.StrokeWidth = 20;
            using var under = Curve(new SKPoint(40, 212), new SKPoint(30, 110), new SKPoint(120, 96), new SKPoint(200, 150), new SKPoint(150, 214), new SKPoint(110, 150), new SKPoint(150, 84));
            c.DrawPath(under, shadow);
        }
        using (var line = Stroke(lace, 16))
        using (var weave = Stroke(SKColors.Black.WithAlpha(0.18f), 3))
        {
            using var path = Curve(new SKPoint(36, 206), new SKPoint(26, 104), new SKPoint(116, 90), new SKPoint(196, 144), new SKPoint(146, 208), new SKPoint(106, 144), new SKPoint(146, 78));
            c.DrawPath(path, line);
            weave.PathEffect = SKPathEffect.CreateDash([5f, 9f], 0f);
            c.DrawPath(path, weave);
        }
        c.Save();
        c.Translate(146, 78);
        c.RotateDegrees(32);
        c.Scale(0.55f);
        c.Translate(-128, -215);
        DrawAglet(c, 1);
        c.Restore();
    })[0];

    internal static float Phase(int frame) => frame * MathF.Tau / FrameCount;

    // ----- Neon bug -----

    static void DrawNeonBug(SKCanvas c, int frame)
    {
        var pulse = 0.7f + 0.3f * MathF.Cos(Phase(frame));
        var glowColour = new SKColor(0x40, 0xF0, 0xFF);
        var lanternColour = new SKColor(0xD8, 0xFF, 0x40);

        using (var halo = Radial(new SKPoint(128, 140), 120, glowColour.WithAlpha(0.5f * pulse), glowColour.WithAlpha(0f)))
            c.DrawCircle(128, 140, 120, halo);

        // Legs from the thorax: a tripod gait, left front/back and right middle together.
        var step = frame % 2 == 0 ? 1f : -1f;
        using (var leg = Stroke(new SKColor(0x30, 0xD0, 0xFF), 7))
        {
            for (var side = -1; side <= 1; side += 2)
                for (var pair = 0; pair < 3; pair++)
                {
                    var swing = (pair % 2 == 0 ? step : -step) * side * 9f;
                    var y = 112 + pair * 14;
                    var knee = new SKPoint(128 + side * 52, y - 16 + pair * 22 + swing * 0.5f);
                    var foot = new SKPoint(128 + side * 74, y - 40 + pair * 52 + swing);
                    using var path = Curve(new SKPoint(128 + side * 18, y), knee, foot);
                    c.DrawPath(path, leg);
                }
        }

        // Antennae with glowing tips.
        var twitch = MathF.Sin(Phase(frame)) * 5f;
        using (var antenna = Stroke(new SKColor(0x30, 0xD0, 0xFF), 5))
        using (var tipGlow = Glow(lanternColour.WithAlpha(0.9f * pulse), 6))
        using (var tip = Fill(new SKColor(0xF4, 0xFF, 0x90)))
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var end = new SKPoint(128 + side * (42 + twitch), 18 - side * twitch * 0.4f);
                using var path = Curve(new SKPoint(128 + side * 8, 66), new SKPoint(128 + side * 14, 34), end);
                c.DrawPath(path, antenna);
                c.DrawCircle(end, 9, tipGlow);
                c.DrawCircle(end, 5, tip);
            }
        }

        // The lantern: a glowing tail end, brightest of all and pulsing.
        using (var lanternGlow = Glow(lanternColour.WithAlpha(0.95f * pulse), 16))
            c.DrawOval(new SKRect(96, 168, 160, 238), lanternGlow);
        using (var lantern = Radial(new SKPoint(128, 206), 34, new SKColor(0xFC, 0xFF, 0xC0), new SKColor(0x9C, 0xF0, 0x40)))
            c.DrawOval(new SKRect(104, 174, 152, 230), lantern);

        // Wing cases with a neon rim, parted at the seam.
        using (var bodyGlow = Glow(glowColour.WithAlpha(0.7f * pulse), 12))
            c.DrawOval(new SKRect(90, 92, 166, 206), bodyGlow);
        using (var rim = Stroke(new SKColor(0x70, 0xF8, 0xFF), 3.5f))
            for (var side = -1; side <= 1; side += 2)
            {
                using var wing = Radial(new SKPoint(128 + side * 18, 130), 60, new SKColor(0x38, 0x90, 0xFF), new SKColor(0x14, 0x3C, 0xB0));
                using var path = Smooth(
                    new SKPoint(128 + side * 2, 112), new SKPoint(128 + side * 36, 112),
                    new SKPoint(128 + side * 42, 172), new SKPoint(128 + side * 16, 204), new SKPoint(128 + side * 2, 196));
                c.DrawPath(path, wing);
                c.DrawPath(path, rim);
            }
        // Thorax shield and head.
        using (var thorax = Radial(new SKPoint(128, 104), 30, new SKColor(0x50, 0xC8, 0xFF), new SKColor(0x1C, 0x58, 0xC8)))
            c.DrawOval(new SKRect(100, 88, 156, 124), thorax);
        using (var head = Radial(new SKPoint(128, 72), 24, new SKColor(0x44, 0xA8, 0xFF), new SKColor(0x18, 0x40, 0xB0)))
            c.DrawOval(new SKRect(108, 54, 148, 92), head);
        using (var eye = Fill(new SKColor(0xE8, 0xFF, 0xFF)))
        {
            c.DrawCircle(116, 70, 6, eye);
            c.DrawCircle(140, 70, 6, eye);
        }
        using (var shine = Fill(SKColors.White.WithAlpha(0.55f)))
        {
            c.DrawOval(new SKRect(104, 122, 114, 150), shine);
            c.DrawOval(new SKRect(116, 92, 130, 100), shine);
        }
    }

    // ----- Bird -----

    static void DrawBird(SKCanvas c, int frame)
    {
        // Wing angle: up, level, down, level (degrees from horizontal).
        float[] angles = [-52f, -10f, 34f, -10f];
        var lift = frame switch { 0 => -6f, 2 => 5f, _ => 0f };
        var blue = new SKColor(0x2E, 0x86, 0xF0);
        var deep = new SKColor(0x1C, 0x4E, 0xB8);

        using (var shadow = Glow(SKColors.Black.WithAlpha(0.25f), 8))
            c.DrawOval(new SKRect(92, 214, 164, 232), shadow);

        c.Save();
        c.Translate(0, lift);

        // Tail feathers behind the body.
        using (var tail = Fill(deep))
        {
            using var path = Polygon(new SKPoint(116, 180), new SKPoint(140, 180), new SKPoint(150, 218), new SKPoint(128, 210), new SKPoint(106, 218));
            c.DrawPath(path, tail);
        }

        for (var side = -1; side <= 1; side += 2)
        {
            c.Save();
            c.Translate(128 + side * 40, 128);
            c.RotateDegrees(side * angles[frame]);
            using var wing = Radial(new SKPoint(side * 30, 0), 70, blue, deep);
            using var path = Smooth(
                new SKPoint(0, -16), new SKPoint(side * 50, -22), new SKPoint(side * 92, -4),
                new SKPoint(side * 70, 18), new SKPoint(side * 30, 22), new SKPoint(0, 16));
            c.DrawPath(path, wing);
            using var quill = Stroke(new SKColor(0xA8, 0xE0, 0xFF), 4);
            for (var i = 0; i < 3; i++)
            {
                using var line = Curve(new SKPoint(side * (40 + i * 14), -6 + i * 4), new SKPoint(side * (56 + i * 12), 6 + i * 3), new SKPoint(side * (66 + i * 10), 14));
                c.DrawPath(line, quill);
            }
            c.Restore();
        }

        // Round body with a yellow breast.
        using (var body = Radial(new SKPoint(118, 110), 80, new SKColor(0x5C, 0xB0, 0xFF), blue))
            c.DrawOval(new SKRect(74, 70, 182, 196), body);
        using (var breast = Radial(new SKPoint(128, 150), 50, new SKColor(0xFF, 0xF2, 0x80), new SKColor(0xFF, 0xD0, 0x30)))
            c.DrawOval(new SKRect(92, 112, 164, 192), breast);
        // Head cap and white cheeks.
        using (var cap = Fill(deep))
            c.DrawOval(new SKRect(92, 58, 164, 96), cap);
        using (var cheek = Fill(new SKColor(0xF4, 0xFA, 0xFF)))
        {
            c.DrawOval(new SKRect(88, 84, 124, 118), cheek);
            c.DrawOval(new SKRect(132, 84, 168, 118), cheek);
        }
        using (var eye = Fill(new SKColor(0x10, 0x18, 0x30)))
        using (var glint = Fill(SKColors.White))
            for (var side = -1; side <= 1; side += 2)
            {
                var x = 128 + side * 17;
                c.DrawCircle(x, 98, 8, eye);
                c.DrawCircle(x - 2.5f, 95.5f, 2.6f, glint);
            }
        using (var beak = Fill(new SKColor(0xFF, 0xC0, 0x30)))
        {
            using var path = Polygon(new SKPoint(119, 108), new SKPoint(137, 108), new SKPoint(128, 122));
            c.DrawPath(path, beak);
        }
        using (var feet = Stroke(new SKColor(0xE8, 0xB8, 0x40), 4))
            for (var side = -1; side <= 1; side += 2)
            {
                var x = 128 + side * 14;
                c.DrawLine(x, 192, x, 204, feet);
                c.DrawLine(x, 204, x - 6, 210, feet);
                c.DrawLine(x, 204, x + 6, 210, feet);
            }
        c.Restore();
    }

    // ----- Mouse -----

    static void DrawMouse(SKCanvas c, int frame)
    {
        var phase = Phase(frame);
        var fur = new SKColor(0xA0, 0xB4, 0xD4);
        var furDark = new SKColor(0x5E, 0x72, 0x98);

        // Tail: a swinging S curve from the rump to the bottom edge.
        var sway = MathF.Sin(phase + MathF.PI / 4) * 26f;
        using (var tail = Stroke(new SKColor(0xB4, 0xC4, 0xDC), 7))
        {
            using var path = Curve(new SKPoint(128, 186), new SKPoint(128 + sway, 206), new SKPoint(128 - sway * 0.8f, 230), new SKPoint(128 + sway * 0.5f, 252));
            c.DrawPath(path, tail);
        }

        // Feet peeking out, alternating.
        var step = frame % 2 == 0 ? 6f : -6f;
        using (var foot = Fill(new SKColor(0xF0, 0xE6, 0xB0)))
            for (var side = -1; side <= 1; side += 2)
            {
                c.DrawOval(SKRect.Create(128 + side * 36 - 7, 92 + side * step - 6, 14, 12), foot);
                c.DrawOval(SKRect.Create(128 + side * 40 - 8, 168 - side * step - 6, 16, 12), foot);
            }

        using (var shadow = Glow(SKColors.Black.WithAlpha(0.3f), 8))
            c.DrawOval(new SKRect(90, 72, 170, 196), shadow);
        using (var body = Radial(new SKPoint(120, 130), 70, new SKColor(0xD0, 0xDC, 0xF0), fur))
        {
            using var path = Smooth(
                new SKPoint(128, 40), new SKPoint(150, 70), new SKPoint(168, 120), new SKPoint(164, 176),
                new SKPoint(128, 196), new SKPoint(92, 176), new SKPoint(88, 120), new SKPoint(106, 70));
            c.DrawPath(path, body);
        }
        using (var stripe = Glow(furDark.WithAlpha(0.5f), 6))
            c.DrawOval(new SKRect(118, 96, 138, 176), stripe);

        // Ears with pale yellow insides.
        using (var ear = Fill(fur))
        using (var inner = Radial(new SKPoint(128, 84), 40, new SKColor(0xF6, 0xEE, 0xD0), new SKColor(0xC8, 0xD0, 0xE4)))
            for (var side = -1; side <= 1; side += 2)
            {
                var x = 128 + side * 32;
                c.DrawCircle(x, 84, 21, ear);
                c.DrawOval(SKRect.Create(x + side * 3 - 10, 84 - 12, 20, 24), inner);
            }

        using (var eye = Fill(new SKColor(0x10, 0x18, 0x30)))
        using (var glint = Fill(SKColors.White))
            for (var side = -1; side <= 1; side += 2)
            {
                c.DrawCircle(128 + side * 13, 62, 5.5f, eye);
                c.DrawCircle(128 + side * 13 - 1.5f, 60, 1.8f, glint);
            }
        using (var nose = Fill(new SKColor(0x3A, 0x40, 0x70)))
            c.DrawCircle(128, 40, 5, nose);

        var twitch = frame % 2 == 0 ? 0f : 4f;
        using (var whisker = Stroke(new SKColor(0xE6, 0xEE, 0xFF).WithAlpha(0.8f), 2))
            for (var side = -1; side <= 1; side += 2)
                for (var i = -1; i <= 1; i++)
                    c.DrawLine(128 + side * 6, 44, 128 + side * 44, 40 + i * 10 - twitch, whisker);
    }

    // ----- Aglet -----

    static void DrawKnot(SKCanvas c)
    {
        var centre = new SKPoint(64, 70);
        using (var shadow = Glow(SKColors.Black.WithAlpha(0.4f), 5))
            c.DrawCircle(centre.X + 4, centre.Y + 6, 27, shadow);

        // The frayed tuft past the knot, fanning out ahead of it.
        using (var thread = Stroke(new SKColor(0xD8, 0xD8, 0xD8), 4))
            foreach (var (dx, lean) in new[] { (-10f, -9f), (-4f, -3f), (2f, 2f), (8f, 8f), (13f, 13f) })
            {
                using var strand = Curve(new SKPoint(centre.X + dx * 0.6f, centre.Y - 18), new SKPoint(centre.X + dx + lean * 0.3f, centre.Y - 38), new SKPoint(centre.X + dx + lean, centre.Y - 56 + Math.Abs(dx) * 0.6f));
                c.DrawPath(strand, thread);
            }

        // The ball of the knot, then the two turns of lace wrapped round it, each with a darker edge.
        using (var ball = Radial(new SKPoint(centre.X - 8, centre.Y - 9), 30, SKColors.White, new SKColor(0x9C, 0x9C, 0x9C)))
            c.DrawCircle(centre, 24, ball);
        using (var edge = Stroke(new SKColor(0x70, 0x70, 0x70), 17))
        using (var turn = Stroke(new SKColor(0xF2, 0xF2, 0xF2), 11))
        using (var shine = Stroke(SKColors.White, 3.5f))
        {
            using var over = Curve(new SKPoint(centre.X - 22, centre.Y + 10), new SKPoint(centre.X - 2, centre.Y - 2), new SKPoint(centre.X + 20, centre.Y - 16));
            using var under = Curve(new SKPoint(centre.X - 18, centre.Y - 14), new SKPoint(centre.X + 2, centre.Y + 4), new SKPoint(centre.X + 22, centre.Y + 12));
            c.DrawPath(under, edge);
            c.DrawPath(under, turn);
            c.DrawPath(over, edge);
            c.DrawPath(over, turn);
            c.Save();
            c.Translate(-2, -3);
            c.DrawPath(over, shine);
            c.Restore();
        }
        using (var rim = Stroke(new SKColor(0x60, 0x60, 0x60), 2.5f))
            c.DrawCircle(centre, 24, rim);
    }

    static void DrawAglet(SKCanvas c, int frame)
    {
        // The tip spans from the join (y = 215) up to y = 60, its point rounded.
        var body = new SKRect(108, 60, 148, 215);
        using (var shadow = Glow(SKColors.Black.WithAlpha(0.35f), 6))
            c.DrawRoundRect(new SKRoundRect(new SKRect(body.Left + 2, body.Top + 6, body.Right + 6, body.Bottom + 4), 18), shadow);
        // A pale halo so the tip reads against dark fabric.
        using (var halo = Glow(new SKColor(0xD0, 0xF4, 0xFF).WithAlpha(0.45f), 10))
            c.DrawRoundRect(new SKRoundRect(new SKRect(body.Left - 6, body.Top - 6, body.Right + 6, body.Bottom + 2), 24), halo);

        using (var metal = Fill(SKColors.White))
        {
            metal.Shader = SKShader.CreateLinearGradient(
                new SKPoint(body.Left, 0), new SKPoint(body.Right, 0),
                [new SKColor(0x7C, 0xA4, 0xC8), new SKColor(0xF4, 0xFA, 0xFF), new SKColor(0xB8, 0xD8, 0xF0), new SKColor(0x5C, 0x84, 0xB0)],
                [0f, 0.35f, 0.6f, 1f], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRoundRect(body, 20, 20), metal);
        }
        // Crimped rings near the join.
        using (var ring = Stroke(new SKColor(0x2C, 0x4C, 0x78).WithAlpha(0.8f), 3))
            for (var i = 0; i < 3; i++)
                c.DrawLine(body.Left + 2, 186 + i * 9, body.Right - 2, 186 + i * 9, ring);

        // A glint that slides from the point down to the join, frame by frame.
        var y = 78 + frame * 32f;
        c.Save();
        c.ClipRoundRect(new SKRoundRect(body, 20, 20), antialias: true);
        using (var glint = Glow(new SKColor(0xF4, 0xFF, 0xFF).WithAlpha(0.9f), 7))
        {
            using var path = Polygon(new SKPoint(body.Left, y + 8), new SKPoint(body.Right, y - 14), new SKPoint(body.Right, y - 2), new SKPoint(body.Left, y + 20));
            c.DrawPath(path, glint);
        }
        c.Restore();
        using (var edge = Stroke(new SKColor(0x20, 0x3A, 0x60), 2.5f))
            c.DrawRoundRect(new SKRoundRect(body, 20, 20), edge);
    }
}
