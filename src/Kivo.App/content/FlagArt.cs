/*
 * Builds a fixed set of flag sprites on first use and then shares them. Reading All runs the lazy
 * cache, which passes each entry of the Flags table to Make. Make clips a canvas to rounded
 * corners, lets the entry's method paint the field, and strokes the edge on top. Plain striped
 * flags go through Horizontal or Vertical, and the others have methods of their own, with Star
 * supplying the star outlines. Painters work in the fixed Width by Height space and must leave the
 * canvas's save stack as they found it.
 */
using System.Numerics;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>
/// The flags of the 14 languages, drawn in code at 3:2 with rounded corners and a faint edge, so a
/// white field still reads on a white card. Named as the language table names them ("flag_US").
/// </summary>
public static class FlagArt
{
    public const int Width = 144;
    public const int Height = 96;
    const float Corner = 12f;

    static readonly SKColor Edge = new(0, 0, 0, 36);

    /// <summary>Every flag, in the language table's order.</summary>
    public static IReadOnlyList<NamedSprite> All => Cache.Value;

    /// <summary>
    /// Each entry pairs a sprite name with its painter, and the order here is the order of All.
    /// </summary>
    static readonly (string Name, Action<SKCanvas> Draw)[] Flags =
    [
        ("flag_US", UnitedStates),
        ("flag_ES", Spain),
        ("flag_BR", Brazil),
        ("flag_FR", c => Vertical(c, new(0x00, 0x23, 0x95), SKColors.White, new(0xED, 0x29, 0x39))),
        ("flag_IT", c => Vertical(c, new(0x00, 0x92, 0x46), SKColors.White, new(0xCE, 0x2B, 0x37))),
        ("flag_RU", c => Horizontal(c, SKColors.White, new(0x00, 0x39, 0xA6), new(0xD5, 0x2B, 0x1E))),
        ("flag_JP", Japan),
        ("flag_DE", c => Horizontal(c, new(0x00, 0x00, 0x00), new(0xDD, 0x00, 0x00), new(0xFF, 0xCE, 0x00))),
        ("flag_NL", c => Horizontal(c, new(0xAE, 0x1C, 0x28), SKColors.White, new(0x21, 0x46, 0x8B))),
        ("flag_PL", c => Horizontal(c, SKColors.White, new(0xDC, 0x14, 0x3C))),
        ("flag_ID", c => Horizontal(c, new(0xCE, 0x11, 0x26), SKColors.White)),
        ("flag_UA", c => Horizontal(c, new(0x00, 0x57, 0xB7), new(0xFF, 0xD7, 0x00))),
        ("flag_TH", Thailand),
        ("flag_TR", Turkey),
    ];

    /// <summary>
    /// The first read draws the whole table; later reads return the same list and sprites. With
    /// this Lazy constructor only one thread runs the factory, and an exception from it is kept and
    /// thrown again on later reads.
    /// </summary>
    static readonly Lazy<IReadOnlyList<NamedSprite>> Cache = new(() => Flags.Select(f => new NamedSprite(f.Name, Make(f.Draw))).ToList());

    static Sprite Make(Action<SKCanvas> draw)
    {
        var picture = ArtKit.Draw(Width, Height, canvas =>
        {
            var box = new SKRect(0, 0, Width, Height);
            canvas.Save();
            // Painters can fill the whole rectangle, even with Clear, because the clip keeps the
            // corners transparent.
            canvas.ClipRoundRect(new SKRoundRect(box, Corner), SKClipOperation.Intersect, antialias: true);
            draw(canvas);
            // Drops the clip before the edge is stroked. A painter that left a Save open would
            // have that one popped instead, and the rounded clip would still be active.
            canvas.Restore();
            using var edge = ArtKit.Stroke(Edge, 3f);
            // A stroke is centred on its path, so moving in by half of its 3 pixel width keeps it
            // all on the canvas. The radius shrinks by the same 1.5, which makes the stroke's
            // outer side follow the 12 pixel corner.
            box.Inflate(-1.5f, -1.5f);
            canvas.DrawRoundRect(box, Corner - 1.5f, Corner - 1.5f, edge);
        });
        return Sprite.Create(picture, new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Stacks equal bands from top to bottom; three bands are 32 pixels high each. A colour given
    /// twice in a row makes a double band.
    /// </summary>
    static void Horizontal(SKCanvas canvas, params SKColor[] bands)
    {
        var h = (float)Height / bands.Length;
        for (var i = 0; i < bands.Length; i++)
        {
            using var paint = ArtKit.Fill(bands[i]);
            // The extra half pixel runs under the next band, so no background shows through where
            // two bands meet.
            canvas.DrawRect(0, i * h, Width, h + 0.5f, paint);
        }
    }

    static void Vertical(SKCanvas canvas, params SKColor[] bands)
    {
        var w = (float)Width / bands.Length;
        for (var i = 0; i < bands.Length; i++)
        {
            using var paint = ArtKit.Fill(bands[i]);
            canvas.DrawRect(i * w, 0, w + 0.5f, Height, paint);
        }
    }

    static void UnitedStates(SKCanvas canvas)
    {
        var red = new SKColor(0xB2, 0x22, 0x34);
        var stripe = Height / 13f;
        canvas.Clear(SKColors.White);
        // Even steps 0 to 12 paint seven red stripes, and the white field shows through as the six
        // between them.
        using (var paint = ArtKit.Fill(red))
            for (var i = 0; i < 13; i += 2) canvas.DrawRect(0, i * stripe, Width, stripe, paint);
        var canton = new SKRect(0, 0, Width * 0.4f, stripe * 7);
        using (var blue = ArtKit.Fill(new SKColor(0x3C, 0x3B, 0x6E))) canvas.DrawRect(canton, blue);
        // Nine rows of stars, six and five across in turn.
        using var star = ArtKit.Fill(SKColors.White);
        var dx = canton.Width / 12f;
        var dy = canton.Height / 10f;
        for (var row = 0; row < 9; row++)
        {
            var even = row % 2 == 0;
            for (var col = 0; col < (even ? 6 : 5); col++)
            {
                // Columns sit on a grid of twelfths of the canton: even rows use steps 1, 3, up to
                // 11, and odd rows 2, 4, up to 10, so the rows interlock. With dx = 4.8 the first
                // star is at x = 4.8 in an even row and 9.6 in an odd one. Five rows of six and
                // four of five give 50 stars.
                var x = dx * (even ? 1 + col * 2 : 2 + col * 2);
                var y = dy * (row + 1);
                using var path = Star(new SKPoint(x, y), 2.6f, 1.1f, 5, -90);
                canvas.DrawPath(path, star);
            }
        }
    }

    static void Spain(SKCanvas canvas)
    {
        var red = new SKColor(0xAA, 0x15, 0x1B);
        var yellow = new SKColor(0xF1, 0xBF, 0x00);
        canvas.Clear(red);
        using var band = ArtKit.Fill(yellow);
        canvas.DrawRect(0, Height / 4f, Width, Height / 2f, band);
        // A small shield on the hoist side of the yellow band.
        var shield = SKRect.Create(Width * 0.22f, Height * 0.34f, Width * 0.13f, Height * 0.32f);
        using var shieldPaint = ArtKit.Fill(new SKColor(0xAD, 0x15, 0x19));
        canvas.DrawRoundRect(shield, 4, 4, shieldPaint);
        using var rim = ArtKit.Stroke(new SKColor(0x8C, 0x6A, 0x00), 2f);
        canvas.DrawRoundRect(shield, 4, 4, rim);
    }

    static void Brazil(SKCanvas canvas)
    {
        canvas.Clear(new SKColor(0x00, 0x9C, 0x3B));
        using (var builder = new SKPathBuilder())
        {
            const float inset = 10f;
            builder.MoveTo(Width / 2f, inset);
            // The side points keep a wider margin than the top and bottom ones, 14 pixels against
            // 10.
            builder.LineTo(Width - inset * 1.4f, Height / 2f);
            builder.LineTo(Width / 2f, Height - inset);
            builder.LineTo(inset * 1.4f, Height / 2f);
            builder.Close();
            using var rhombus = builder.Detach();
            using var yellow = ArtKit.Fill(new SKColor(0xFF, 0xDF, 0x00));
            canvas.DrawPath(rhombus, yellow);
        }
        var centre = new SKPoint(Width / 2f, Height / 2f);
        var radius = Height * 0.24f;
        using (var blue = ArtKit.Fill(new SKColor(0x00, 0x27, 0x76))) canvas.DrawCircle(centre, radius, blue);
        // The white band across the globe.
        canvas.Save();
        using (var clip = new SKPathBuilder())
        {
            clip.AddCircle(centre.X, centre.Y, radius);
            using var circle = clip.Detach();
            // The arc below is wider than the globe, so this clip trims its ends to the circle. It
            // needs its own Save and Restore to leave Make's clip in place.
            canvas.ClipPath(circle, SKClipOperation.Intersect, antialias: true);
        }
        using (var band = ArtKit.Stroke(SKColors.White, 4f))
            canvas.DrawArc(SKRect.Create(centre.X - radius * 2.1f, centre.Y - radius * 0.55f, radius * 4f, radius * 3.2f), 200, 140, false, band);
        canvas.Restore();
    }

    static void Japan(SKCanvas canvas)
    {
        canvas.Clear(SKColors.White);
        using var red = ArtKit.Fill(new SKColor(0xBC, 0x00, 0x2D));
        canvas.DrawCircle(Width / 2f, Height / 2f, Height * 0.3f, red);
    }

    static void Thailand(SKCanvas canvas)
    {
        var red = new SKColor(0xA5, 0x19, 0x31);
        var blue = new SKColor(0x2D, 0x2A, 0x4A);
        // Six bands of 16 pixels, with blue given twice, make the middle stripe 32 pixels high.
        Horizontal(canvas, red, SKColors.White, blue, blue, SKColors.White, red);
    }

    static void Turkey(SKCanvas canvas)
    {
        var red = new SKColor(0xE3, 0x0A, 0x17);
        canvas.Clear(red);
        var cy = Height / 2f;
        using (var white = ArtKit.Fill(SKColors.White)) canvas.DrawCircle(Width * 0.36f, cy, Height * 0.25f, white);
        // The crescent is what remains of the white disc after a smaller disc in the field's red,
        // set further right, covers part of it. Both reds must match or the cut would show.
        using (var cut = ArtKit.Fill(red)) canvas.DrawCircle(Width * 0.40f, cy, Height * 0.2f, cut);
        using var starPaint = ArtKit.Fill(SKColors.White);
        // Starting at 180 degrees points one tip left, towards the crescent. That tip, at about x
        // = 69, lies inside the red disc, so the star has to be drawn after it.
        using var star = Star(new SKPoint(Width * 0.56f, cy), Height * 0.125f, Height * 0.05f, 5, 180);
        canvas.DrawPath(star, starPaint);
    }

    /// <summary>A star of <paramref name="points"/> points, its first point at <paramref name="startDegrees"/> (0 = right, y down).</summary>
    static SKPath Star(SKPoint centre, float outer, float inner, int points, float startDegrees)
    {
        using var builder = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var angle = (startDegrees + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            var p = new SKPoint(centre.X + r * MathF.Cos(angle), centre.Y + r * MathF.Sin(angle));
            if (i == 0) builder.MoveTo(p);
            else builder.LineTo(p);
        }
        builder.Close();
        return builder.Detach();
    }
}
