/*
 * Draws its pictures from Skia shapes placed on a design grid, mostly 72 units wide, which a
 * factor u worked out in each call scales to the box or bitmap. The methods that take a canvas
 * paint straight onto it, and later shapes cover earlier ones, so the order of the draw calls
 * matters. The alpha of ink fades a whole picture, including the parts that have their own colour.
 * StoreBadge instead renders into a surface of its own and returns a Sprite. No state is kept
 * between calls: paints and paths are made and disposed within each one.
 */
using System.Numerics;
using Kivo.App.ui_kit;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.content.onboarding;

/// <summary>The pictures of the questionnaire and the login screen, drawn in code.</summary>
public static class OnboardingArt
{
    /// <summary>
    /// Round caps reach half the stroke width past each end point, so separate lines that share an
    /// end join smoothly. The caller disposes the paint.
    /// </summary>
    static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Color = color };

    /// <summary>
    /// Multiplies the two alphas, so a colour that is already translucent stays proportionally so:
    /// 24 under an ink of 128 gives 24 * 128 / 255 = 12. The result can't pass 255, so the cast
    /// loses nothing.
    /// </summary>
    static SKColor Alpha(SKColor color, SKColor ink) => color.WithAlpha((byte)(color.Alpha * ink.Alpha / 255));

    /// <summary>An account: a head and shoulders in a ring.</summary>
    public static void AccountMark(SKCanvas canvas, SKRect box, SKColor ink)
    {
        // The scale comes from the width alone, while the ring is centred on MidY and the head and
        // shoulders hang from Top, so the parts line up in a square box. A 144 wide box gives u =
        // 2 and a ring radius of 64.
        var u = box.Width / 72f;
        using var line = Stroke(ink, 5 * u);
        using var soft = Fill(Alpha(KivoColors.LightBlue92, ink));
        canvas.DrawCircle(box.MidX, box.MidY, 32 * u, soft);
        canvas.DrawCircle(box.MidX, box.MidY, 32 * u, line);
        canvas.DrawCircle(box.MidX, box.Top + 28 * u, 10 * u, line);
        using var builder = new SKPathBuilder();
        builder.MoveTo(box.Left + 16 * u, box.Top + 58 * u);
        // The curve peaks at 44.5 units, not at its control points' 40. With half a stroke on each
        // side, that leaves 1.5 units between the shoulders and the head, which ends at 38.
        builder.CubicTo(box.Left + 20 * u, box.Top + 40 * u, box.Left + 52 * u, box.Top + 40 * u, box.Left + 56 * u, box.Top + 58 * u);
        using var path = builder.Detach();
        canvas.DrawPath(path, line);
    }

    /// <summary>Someone without an account: a paw in a dashed ring.</summary>
    public static void GuestMark(SKCanvas canvas, SKRect box, SKColor ink)
    {
        var u = box.Width / 72f;
        using var line = Stroke(ink, 5 * u);
        // The round caps add 2.5 units to both ends of a dash, so 8 on and 8 off shows as about 13
        // drawn and 3 open.
        using var dash = SKPathEffect.CreateDash([8 * u, 8 * u], 0);
        line.PathEffect = dash;
        canvas.DrawCircle(box.MidX, box.MidY, 30 * u, line);
        // Usings end in reverse order, so dash is disposed before line; clearing it here keeps the
        // paint from holding a disposed effect.
        line.PathEffect = null;
        using var fill = Fill(ink);
        canvas.DrawOval(SKRect.Create(box.Left + 26 * u, box.Top + 34 * u, 20 * u, 16 * u), fill);
        // The toes mirror each other about x = 36, the middle of the pad, with the inner pair 6
        // units higher than the outer.
        foreach (var (x, y) in new[] { (24f, 30f), (32f, 24f), (40f, 24f), (48f, 30f) })
            canvas.DrawCircle(box.Left + x * u, box.Top + y * u, 4 * u, fill);
    }

    /// <summary>A camera with a plus: the photo button's placeholder.</summary>
    public static void AddPhoto(SKCanvas canvas, SKRect box, SKColor ink)
    {
        var u = box.Width / 72f;
        using var line = Stroke(ink, 5 * u);
        using var builder = new SKPathBuilder();
        builder.AddRoundRect(new SKRoundRect(SKRect.Create(box.Left + 8 * u, box.Top + 22 * u, 56 * u, 38 * u), 8 * u));
        using var body = builder.Detach();
        canvas.DrawPath(body, line);
        // The viewfinder hump stands on the body's top edge at 22 and rises to 14.
        canvas.DrawLine(box.Left + 24 * u, box.Top + 22 * u, box.Left + 28 * u, box.Top + 14 * u, line);
        canvas.DrawLine(box.Left + 28 * u, box.Top + 14 * u, box.Left + 44 * u, box.Top + 14 * u, line);
        canvas.DrawLine(box.Left + 44 * u, box.Top + 14 * u, box.Left + 48 * u, box.Top + 22 * u, line);
        // The body runs from 22 to 60, so 41 is its middle.
        canvas.DrawCircle(box.MidX, box.Top + 41 * u, 10 * u, line);
        // WithAlpha replaces the colour's alpha where Alpha multiplies it; the two agree for an
        // opaque colour. The disc reaches 60 + 12 = 72, exactly the edge of a square box.
        using var plus = Fill(KivoColors.BrightBlue.WithAlpha(ink.Alpha));
        canvas.DrawCircle(box.Left + 60 * u, box.Top + 60 * u, 12 * u, plus);
        using var white = Stroke(KivoColors.White.WithAlpha(ink.Alpha), 4 * u);
        canvas.DrawLine(box.Left + 60 * u, box.Top + 54 * u, box.Left + 60 * u, box.Top + 66 * u, white);
        canvas.DrawLine(box.Left + 54 * u, box.Top + 60 * u, box.Left + 66 * u, box.Top + 60 * u, white);
    }

    /// <summary>Five stars in a row, filling the width of the box.</summary>
    public static void Stars(SKCanvas canvas, SKRect box, SKColor ink)
    {
        var step = box.Width / 5f;
        // The smaller limit wins, so stars neither touch their neighbours nor leave the box. A 200
        // by 36 box has a step of 40 and gives min(16.8, 17.28) = 16.8; at a height of 20 the
        // height decides, with 9.6.
        var r = Math.Min(step * 0.42f, box.Height * 0.48f);
        using var fill = Fill(Alpha(new SKColor(0xFF, 0xB3, 0x2E), ink));
        for (var i = 0; i < 5; i++)
        {
            // The half step centres each star in its fifth: with a step of 40 they sit at 20, 60,
            // 100, 140 and 180 from the left.
            using var star = Star(new SKPoint(box.Left + step * (i + 0.5f), box.MidY), r);
            canvas.DrawPath(star, fill);
        }
    }

    /// <summary>
    /// Builds a closed five-pointed star whose path the caller must dispose.
    /// </summary>
    static SKPath Star(SKPoint centre, float r)
    {
        using var builder = new SKPathBuilder();
        for (var k = 0; k < 10; k++)
        {
            // Canvas y grows downwards, so -90 degrees is the top tip, and each step turns 36
            // degrees clockwise.
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            // Even points are tips, odd ones the notches between them: for r = 10, point 0 lies 10
            // above the centre and point 1 lies 4.5 away, at about (2.6, -3.6).
            var radius = k % 2 == 0 ? r : r * 0.45f;
            var p = new SKPoint(centre.X + radius * MathF.Cos(a), centre.Y + radius * MathF.Sin(a));
            if (k == 0) builder.MoveTo(p);
            else builder.LineTo(p);
        }
        builder.Close();
        return builder.Detach();
    }

    /// <summary>The store's mark as a picture: a shopping bag with a star on a blue tile.</summary>
    public static Sprite StoreBadge(int size)
    {
        // The size is in pixels and must be at least 1, as Skia makes no surface for an empty
        // image. Premultiplied alpha lets the corners outside the rounded tile stay transparent.
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var u = size / 72f;
        using (var tile = Fill(KivoColors.BrightBlue)) canvas.DrawRoundRect(SKRect.Create(0, 0, size, size), 16 * u, 16 * u, tile);
        using (var bag = Fill(KivoColors.White))
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(16 * u, 26 * u);
            builder.LineTo(56 * u, 26 * u);
            builder.LineTo(53 * u, 60 * u);
            builder.LineTo(19 * u, 60 * u);
            builder.Close();
            using var path = builder.Detach();
            canvas.DrawPath(path, bag);
        }
        using (var handle = Stroke(KivoColors.White, 5 * u))
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(27 * u, 28 * u);
            // The handle peaks at 16 units. Its ends at 28 lie 2 below the bag's top edge, so the
            // white caps vanish into the white bag.
            builder.CubicTo(27 * u, 12 * u, 45 * u, 12 * u, 45 * u, 28 * u);
            using var path = builder.Detach();
            canvas.DrawPath(path, handle);
        }
        using (var star = Fill(new SKColor(0xFF, 0xB3, 0x2E)))
        using (var path = Star(new SKPoint(36 * u, 44 * u), 11 * u))
            canvas.DrawPath(path, star);
        // The snapshot is an image of its own and outlives the surface, which is disposed on
        // return.
        return Sprite.Create(Picture.FromImage(surface.Snapshot()), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A tablet on the floor with a bug running on it and a paw reaching for it.</summary>
    public static void TabletAndPaw(SKCanvas canvas, SKRect box, SKColor ink)
    {
        var u = box.Width / 72f;
        // X and Y turn grid positions into canvas positions. Lengths are multiplied by u alone,
        // because adding the box's offset would change their size.
        float X(float x) => box.Left + x * u;
        float Y(float y) => box.Top + y * u;
        using var line = Stroke(ink, 3 * u);
        using var screen = Fill(Alpha(new SKColor(0x1E, 0x2A, 0x4A), ink));
        using var glow = Fill(Alpha(new SKColor(0x6C, 0xF0, 0xC8), ink));
        using var warm = Fill(Alpha(KivoColors.LightOrange, ink));
        using var fur = Fill(Alpha(CatLogo.Fur, ink));
        // The floor's shadow, the tablet lying on it, a bug in neon on its screen.
        using (var shadow = Fill(Alpha(new SKColor(0, 0, 0, 24), ink))) canvas.DrawOval(SKRect.Create(X(6), Y(54), 60 * u, 10 * u), shadow);
        var tablet = new SKRoundRect(SKRect.Create(X(8), Y(22), 56 * u, 36 * u), 5 * u);
        canvas.DrawRoundRect(tablet, screen);
        canvas.DrawRoundRect(tablet, line);
        canvas.DrawOval(SKRect.Create(X(24), Y(34), 12 * u, 8 * u), glow);
        // The colour of glow already carries ink's fade; a second pass through Alpha would make
        // the legs fainter than the body.
        using (var legs = Stroke(glow.Color, 1.6f * u))
            foreach (var dx in new[] { 26f, 30f, 34f })
            {
                canvas.DrawLine(X(dx), Y(34), X(dx - 2), Y(31), legs);
                canvas.DrawLine(X(dx), Y(42), X(dx - 2), Y(45), legs);
            }
        // The paw comes in from the top right; the arm's end is rounded, not cut off.
        using var builder = new SKPathBuilder();
        // Each curve starts where the last one ended: down the left side of the arm, round the
        // paw, up the right side, then round the far end.
        builder.MoveTo(X(60), Y(3));
        builder.CubicTo(X(52), Y(16), X(44), Y(24), X(42), Y(30));
        builder.CubicTo(X(46), Y(38), X(56), Y(36), X(58), Y(30));
        builder.CubicTo(X(62), Y(22), X(66), Y(14), X(69), Y(10));
        builder.CubicTo(X(72), Y(6), X(65), Y(0), X(60), Y(3));
        builder.Close();
        using var arm = builder.Detach();
        canvas.DrawPath(arm, fur);
        // The toes are centred close to the paw's lower edge and drawn after it, so about half of
        // each sticks out.
        foreach (var (x, y) in new[] { (44f, 32f), (48f, 35f), (53f, 34f) }) canvas.DrawCircle(X(x), Y(y), 2.2f * u, warm);
    }

    /// <summary>A stopwatch at 15 seconds with a paw print on its face: the demo's round.</summary>
    public static void Stopwatch(SKCanvas canvas, SKRect box, SKColor ink)
    {
        var u = box.Width / 72f;
        float X(float x) => box.Left + x * u;
        float Y(float y) => box.Top + y * u;
        using var line = Stroke(ink, 4 * u);
        using var face = Fill(Alpha(KivoColors.LightOrange, ink));
        using var accent = Fill(Alpha(KivoColors.BrightBlue, ink));
        canvas.DrawCircle(X(36), Y(40), 26 * u, face);
        // The quarter the round lasts, filled in blue.
        using (var builder = new SKPathBuilder())
        {
            builder.MoveTo(X(36), Y(40));
            // The rectangle bounds the face's circle. The arc starts at twelve o'clock and sweeps
            // 90 degrees clockwise, 15 of 60 seconds; passing false joins it to the centre by a
            // line, which makes a wedge.
            builder.ArcTo(SKRect.Create(X(10), Y(14), 52 * u, 52 * u), -90, 90, false);
            builder.Close();
            using var sweep = builder.Detach();
            canvas.DrawPath(sweep, accent);
        }
        // The rim comes after the wedge to cover its outer edge.
        canvas.DrawCircle(X(36), Y(40), 26 * u, line);
        canvas.DrawLine(X(36), Y(14), X(36), Y(8), line);
        canvas.DrawLine(X(30), Y(6), X(42), Y(6), line);
        canvas.DrawLine(X(57), Y(18), X(61), Y(14), line);
        canvas.DrawLine(X(36), Y(40), X(62), Y(40), line);
        using var paw = Fill(ink);
        // The print sits under the hand, its toes clear of it.
        canvas.DrawOval(SKRect.Create(X(25), Y(51), 12 * u, 9 * u), paw);
        foreach (var (x, y) in new[] { (24f, 48f), (29f, 45.5f), (34f, 46f), (37f, 49f) }) canvas.DrawCircle(X(x), Y(y), 2.2f * u, paw);
    }

    /// <summary>A phone and a tablet that show the same cat, with an arrow between them: the profile on every device.</summary>
    public static void SyncedDevices(SKCanvas canvas, SKRect box, SKColor ink)
    {
        // The grid here is 144 by 72, and the tighter side sets the scale. A 300 by 100 box gives
        // min(150, 100) / 72, so the picture is 200 wide, centred across the box and aligned to
        // its top.
        var u = Math.Min(box.Width / 2f, box.Height) / 72f;
        float X(float x) => box.MidX + (x - 72) * u;
        float Y(float y) => box.Top + y * u;
        using var line = Stroke(ink, 3.5f * u);
        using var screen = Fill(Alpha(KivoColors.LightBlue92, ink));
        using var fur = Fill(Alpha(CatLogo.Fur, ink));
        using var eyes = Fill(Alpha(CatLogo.Ink, ink));
        void Device(SKRect body, float corner)
        {
            canvas.DrawRoundRect(body, corner, corner, screen);
            canvas.DrawRoundRect(body, corner, corner, line);
            // The shorter side sizes the head: 0.24 * 38 = 9.1 units on the phone, 0.24 * 56 =
            // 13.4 on the tablet.
            var r = Math.Min(body.Width, body.Height) * 0.24f;
            // The ears rise 1.25 r but the chin drops just r, so the head sits a little low to
            // look centred.
            var c = new SKPoint(body.MidX, body.MidY + r * 0.15f);
            // Both ears are one shape. Its base lies inside the head's circle, which is drawn over
            // it, so just the tips show.
            using var ears = new SKPathBuilder();
            ears.MoveTo(c.X - r * 0.95f, c.Y - r * 0.1f);
            ears.LineTo(c.X - r * 0.85f, c.Y - r * 1.25f);
            ears.LineTo(c.X - r * 0.2f, c.Y - r * 0.8f);
            ears.LineTo(c.X + r * 0.2f, c.Y - r * 0.8f);
            ears.LineTo(c.X + r * 0.85f, c.Y - r * 1.25f);
            ears.LineTo(c.X + r * 0.95f, c.Y - r * 0.1f);
            ears.Close();
            using var earPath = ears.Detach();
            canvas.DrawPath(earPath, fur);
            canvas.DrawCircle(c, r, fur);
            canvas.DrawCircle(c.X - r * 0.38f, c.Y - r * 0.05f, r * 0.13f, eyes);
            canvas.DrawCircle(c.X + r * 0.38f, c.Y - r * 0.05f, r * 0.13f, eyes);
        }
        Device(new SKRect(X(6), Y(14), X(44), Y(70)), 6 * u);
        Device(new SKRect(X(84), Y(6), X(140), Y(62)), 6 * u);
        using var arrow = new SKPathBuilder();
        arrow.MoveTo(X(50), Y(30));
        // A quadratic curve goes halfway to its control point, so this one peaks near 22, not 16.
        arrow.QuadTo(X(64), Y(16), X(78), Y(26));
        using var arc = arrow.Detach();
        canvas.DrawPath(arc, line);
        canvas.DrawLine(X(78), Y(26), X(71), Y(25), line);
        canvas.DrawLine(X(78), Y(26), X(76), Y(19), line);
        using var back = new SKPathBuilder();
        back.MoveTo(X(78), Y(46));
        back.QuadTo(X(64), Y(60), X(50), Y(50));
        using var arc2 = back.Detach();
        canvas.DrawPath(arc2, line);
        canvas.DrawLine(X(50), Y(50), X(57), Y(51), line);
        canvas.DrawLine(X(50), Y(50), X(52), Y(57), line);
    }
}
