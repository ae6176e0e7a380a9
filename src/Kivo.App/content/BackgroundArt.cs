/*
 * Paints portrait scenes in layers with Skia for use as full-screen backgrounds. A scene method
 * passes its drawing to Scaled, which chooses the real bitmap size and scales the canvas, so the
 * drawing code works in 1080x1920 design units throughout. The opaque Gradient has to come first
 * because it covers the canvas; the motifs follow, then Grain, then Vignette over the result.
 * Random generators are created inside the call with fixed seeds, so a scene repeats exactly, and
 * calls on different threads share no mutable state.
 */
using SkiaSharp;
using Kivo.Engine.Rendering;
using static Kivo.App.content.ArtKit;

namespace Kivo.App.content;

/// <summary>
/// Portrait backgrounds drawn in code: soft gradients with a quiet pattern and grain, kept dark so
/// that the bright prey stands out.
/// </summary>
public static class BackgroundArt
{
    /// <summary>
    /// Width and Height define the design space, not the size of the finished bitmap. Drawing code
    /// must use them even when a smaller picture is being made.
    /// </summary>
    public const int Width = 1080;
    public const int Height = 1920;

    /// <summary>Pixels per world unit that make a full-size background fill a camera of 10 units height.</summary>
    public const float PixelsPerUnit = Height / 10f;

    /// <summary>The smallest background drawn; a quarter of the full size.</summary>
    public const int MinimumHeight = Height / 4;

    /// <summary>
    /// The background height, in pixels, that covers a screen of this size without being enlarged
    /// (a background fills the height, or the width where the screen is wider than it): rounded up to
    /// a step of 240 so nearby window sizes share one picture, and never above the full 1920.
    /// </summary>
    public static int HeightFor(int screenWidth, int screenHeight)
    {
        // The second term is the height at which the picture, keeping its 9:16 shape, becomes as
        // wide as the screen. A 400x800 screen needs max(800, 712) = 800; a 1000x600 one needs
        // max(600, 1778) = 1778.
        var needed = Math.Max(screenHeight, (int)MathF.Ceiling(screenWidth * (Height / (float)Width)));
        // Integer division rounds up to the step: 800 gives 1039 / 240 = 4, so 960, while an exact
        // 960 stays 960. A zero-sized window gives 0, which the clamp below lifts to 480.
        var stepped = (needed + 239) / 240 * 240;
        return Math.Clamp(stepped, MinimumHeight, Height);
    }

    /// <summary>
    /// Draws a background designed at 1080x1920 at the given height: the same picture with fewer
    /// pixels, so a small window does not hold four times the pixels it shows.
    /// </summary>
    static Picture Scaled(int height, Action<SKCanvas> draw)
    {
        // Out-of-range heights are clamped, not rejected, to the same limits GameContent uses when
        // it builds its cache keys.
        height = Math.Clamp(height, MinimumHeight, Height);
        // A height of 480 gives a width of 270.
        var width = (int)MathF.Round(height * (Width / (float)Height));
        return Draw(width, height, c =>
        {
            // The axes are scaled separately because the width was rounded: height 500 gives 281
            // pixels instead of 281.25, and the design still ends exactly at the right edge.
            c.Scale(width / (float)Width, height / (float)Height);
            draw(c);
        });
    }

    /// <summary>A night lab: indigo to teal with a faint hexagon grid and floating glows.</summary>
    public static Picture NeonNight(int height = Height) => Scaled(height, c =>
    {
        Gradient(c, new SKColor(0x0A, 0x0E, 0x2E), new SKColor(0x05, 0x26, 0x30));
        using (var line = Stroke(new SKColor(0x40, 0xE0, 0xFF).WithAlpha(0.06f), 2))
            HexGrid(c, 64, line);
        // The order of the NextDouble calls is part of the picture: an added, removed or moved
        // call changes the values that later shapes receive.
        var random = new Random(11);
        using (var glow = Glow(SKColors.White, 40))
            for (var i = 0; i < 14; i++)
            {
                // Only the colour changes per glow, so one paint and its blur serve the whole
                // loop. Alpha runs from 0.05 to 0.10.
                glow.Color = (i % 2 == 0 ? new SKColor(0x40, 0xE0, 0xFF) : new SKColor(0xB0, 0xFF, 0x50)).WithAlpha(0.05f + 0.05f * (float)random.NextDouble());
                c.DrawCircle((float)random.NextDouble() * Width, (float)random.NextDouble() * Height, 60 + 120 * (float)random.NextDouble(), glow);
            }
        Grain(c, 12, 0.07f);
        Vignette(c, 0.55f);
    });

    /// <summary>A dusk sky: deep blue with soft clouds, a few stars and dark leaves at the bottom.</summary>
    public static Picture DuskSky(int height = Height) => Scaled(height, c =>
    {
        Gradient(c, new SKColor(0x08, 0x14, 0x36), new SKColor(0x16, 0x3A, 0x52));
        var random = new Random(21);
        using (var star = Fill(SKColors.White))
            for (var i = 0; i < 90; i++)
            {
                star.Color = new SKColor(0xE8, 0xF4, 0xFF).WithAlpha(0.15f + 0.35f * (float)random.NextDouble());
                // Stars stay in the top 60 percent, above y = 1152, clear of the leaves, which are
                // centred at 1640 or lower.
                c.DrawCircle((float)random.NextDouble() * Width, (float)random.NextDouble() * Height * 0.6f, 1.2f + 1.8f * (float)random.NextDouble(), star);
            }
        using (var cloud = Glow(new SKColor(0x9C, 0xC4, 0xF0).WithAlpha(0.07f), 30))
            for (var i = 0; i < 7; i++)
            {
                var x = (float)random.NextDouble() * Width;
                var y = 200 + (float)random.NextDouble() * 1200;
                // Four ovals, 220 wide and 70 apart, overlap into one cloud. Where they overlap
                // the faint alpha adds up, so the middle is denser than the ends.
                for (var puff = 0; puff < 4; puff++)
                    c.DrawOval(SKRect.Create(x + puff * 70 - 140, y - 40 + (puff % 2) * 24, 220, 110), cloud);
            }
        using (var leaf = Fill(new SKColor(0x06, 0x1E, 0x22).WithAlpha(0.9f)))
            for (var i = 0; i < 26; i++)
            {
                var x = (float)random.NextDouble() * Width;
                var y = Height - 40 - (float)random.NextDouble() * 240;
                c.Save();
                // Moving before rotating makes the leaf turn about its own origin at (x, y); the
                // other order would swing it around the canvas corner.
                c.Translate(x, y);
                c.RotateDegrees(-60 + 120 * (float)random.NextDouble());
                // Smooth uses these points as curve controls and passes only through the midpoints
                // between them, so the leaf is smaller than they suggest: its top reaches about y
                // = -72, not -90.
                using var path = Smooth(new SKPoint(0, -90), new SKPoint(38, -20), new SKPoint(0, 70), new SKPoint(-38, -20));
                c.DrawPath(path, leaf);
                c.Restore();
            }
        Grain(c, 22, 0.06f);
        Vignette(c, 0.45f);
    });

    /// <summary>A dark woven rug: navy twill with a soft light from above.</summary>
    public static Picture WovenRug(int height = Height) => Scaled(height, c =>
    {
        Gradient(c, new SKColor(0x16, 0x22, 0x3A), new SKColor(0x0C, 0x12, 0x24));
        using (var thread = Stroke(new SKColor(0x7C, 0xA0, 0xD8).WithAlpha(0.07f), 5))
            for (var x = -Height; x < Width; x += 18)
                c.DrawLine(x, Height, x + Height, 0, thread);
        using (var weft = Stroke(new SKColor(0x04, 0x08, 0x14).WithAlpha(0.18f), 3))
            for (var y = 0; y < Height; y += 12)
                c.DrawLine(0, y, Width, y, weft);
        using (var border = Stroke(new SKColor(0xE8, 0xD0, 0x70).WithAlpha(0.08f), 10))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(60, 60, Width - 60, Height - 60), 40), border);
            c.DrawRoundRect(new SKRoundRect(new SKRect(90, 90, Width - 90, Height - 90), 30), border);
        }
        // Both stops share one RGB and differ in alpha only, so the light fades without a change
        // of hue. Beyond the radius the clamp repeats the transparent stop, so filling the whole
        // canvas leaves no visible edge.
        using (var light = Radial(new SKPoint(Width / 2f, 300), 1100, new SKColor(0x80, 0xA8, 0xE0).WithAlpha(0.10f), new SKColor(0x80, 0xA8, 0xE0).WithAlpha(0f)))
            c.DrawRect(0, 0, Width, Height, light);
        Grain(c, 31, 0.09f);
        Vignette(c, 0.5f);
    });

    /// <summary>A kitchen floor at night: slate tiles with soft grout lines.</summary>
    public static Picture SlateFloor(int height = Height) => Scaled(height, c =>
    {
        Gradient(c, new SKColor(0x1A, 0x26, 0x2E), new SKColor(0x0E, 0x16, 0x1C));
        // Five tiles fit the width exactly. The height takes eight and a ninth row cut to 192
        // pixels.
        const int tile = 216;
        var random = new Random(41);
        using (var shade = Fill(SKColors.Black))
            for (var y = 0; y < Height; y += tile)
                for (var x = 0; x < Width; x += tile)
                {
                    var v = (float)random.NextDouble();
                    // The value picks both the tint and its strength: 0.1 gives black at alpha
                    // 0.04, 0.9 gives the light tint at 0.04, and values near 0.5 give the
                    // weakest, 0.02.
                    shade.Color = (v < 0.5f ? SKColors.Black : new SKColor(0x90, 0xB8, 0xC8)).WithAlpha(0.02f + 0.05f * MathF.Abs(v - 0.5f));
                    c.DrawRect(x, y, tile, tile, shade);
                }
        using (var grout = Stroke(new SKColor(0x04, 0x08, 0x0A).WithAlpha(0.55f), 6))
        using (var edge = Stroke(new SKColor(0xA0, 0xC8, 0xD8).WithAlpha(0.05f), 2))
        {
            for (var x = 0; x <= Width; x += tile)
            {
                c.DrawLine(x, 0, x, Height, grout);
                // The 6-wide grout covers 3 pixels either side of x, so an offset of 5 puts the
                // 2-wide highlight just beside it, from x + 4 to x + 6.
                c.DrawLine(x + 5, 0, x + 5, Height, edge);
            }
            for (var y = 0; y <= Height; y += tile)
            {
                c.DrawLine(0, y, Width, y, grout);
                c.DrawLine(0, y + 5, Width, y + 5, edge);
            }
        }
        using (var light = Radial(new SKPoint(Width * 0.3f, 200), 1300, new SKColor(0xB0, 0xD8, 0xFF).WithAlpha(0.09f), new SKColor(0xB0, 0xD8, 0xFF).WithAlpha(0f)))
            c.DrawRect(0, 0, Width, Height, light);
        Grain(c, 42, 0.08f);
        Vignette(c, 0.5f);
    });

    /// <summary>A night pond for calm mode: deep teal water, slow ripple rings and lily pads at the edges.</summary>
    public static Picture NightPond(int height = Height) => Scaled(height, c =>
    {
        Gradient(c, new SKColor(0x04, 0x1C, 0x2A), new SKColor(0x08, 0x30, 0x3C));
        var random = new Random(51);
        using (var ripple = Stroke(new SKColor(0x9C, 0xE8, 0xF0).WithAlpha(0.05f), 4))
            for (var i = 0; i < 8; i++)
            {
                var x = (float)random.NextDouble() * Width;
                var y = (float)random.NextDouble() * Height;
                // Radii 40, 92, 144, 196 and 248 give five rings, flattened to 45 percent of their
                // width.
                for (var r = 40; r < 300; r += 52) c.DrawOval(SKRect.Create(x - r, y - r * 0.45f, r * 2, r * 0.9f), ripple);
            }
        using (var caustic = Glow(new SKColor(0x60, 0xD0, 0xC8).WithAlpha(0.05f), 24))
            for (var i = 0; i < 20; i++)
                c.DrawOval(SKRect.Create((float)random.NextDouble() * Width, (float)random.NextDouble() * Height, 120 + 200 * (float)random.NextDouble(), 40 + 60 * (float)random.NextDouble()), caustic);
        using (var pad = Fill(new SKColor(0x0C, 0x3A, 0x26).WithAlpha(0.9f)))
        using (var vein = Stroke(new SKColor(0x2E, 0x6A, 0x40).WithAlpha(0.6f), 3))
            for (var i = 0; i < 9; i++)
            {
                var left = i % 2 == 0;
                // Even pads are centred between x = -40 and 100, odd ones between 980 and 1120, so
                // the middle of the pond stays open.
                var x = left ? -40 + 140 * (float)random.NextDouble() : Width + 40 - 140 * (float)random.NextDouble();
                var y = 120 + (float)random.NextDouble() * (Height - 240);
                var r = 80 + 60 * (float)random.NextDouble();
                var notch = 360 * (float)random.NextDouble();
                using var builder = new SKPathBuilder();
                // The arc runs from notch + 20 to notch + 340 degrees. Joining its ends to the
                // centre leaves a 40 degree wedge open around the notch angle.
                builder.AddArc(new SKRect(x - r, y - r * 0.8f, x + r, y + r * 0.8f), notch + 20, 320);
                builder.LineTo(x, y);
                builder.Close();
                using var path = builder.Detach();
                c.DrawPath(path, pad);
                for (var v = 0; v < 5; v++)
                {
                    // Veins lie at 60 to 300 degrees past the notch, so none falls in the open
                    // wedge.
                    var a = (notch + 60 + v * 60) * MathF.PI / 180;
                    // The factor 0.64 is 0.8 of the pad's vertical radius, 0.8 r, so veins stop at
                    // the same fraction of the way to the rim in both directions.
                    c.DrawLine(x, y, x + MathF.Cos(a) * r * 0.8f, y + MathF.Sin(a) * r * 0.64f, vein);
                }
            }
        using (var star = Fill(SKColors.White))
            for (var i = 0; i < 40; i++)
            {
                star.Color = new SKColor(0xE0, 0xFF, 0xF8).WithAlpha(0.08f + 0.2f * (float)random.NextDouble());
                c.DrawCircle((float)random.NextDouble() * Width, (float)random.NextDouble() * Height, 1.5f + 1.5f * (float)random.NextDouble(), star);
            }
        Grain(c, 52, 0.06f);
        Vignette(c, 0.6f);
    });

    /// <summary>
    /// Fills the canvas from top to bottom. The shader supplies the colour; the paint's white
    /// matters only for its full alpha.
    /// </summary>
    static void Gradient(SKCanvas c, SKColor top, SKColor bottom)
    {
        using var paint = Fill(SKColors.White);
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), [top, bottom], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>
    /// Darkens by distance from the centre: clear up to 0.55 of the 1190 radius, about 655, then
    /// rising to strength at the full radius. The corners lie about 1101 out and so get some 83
    /// percent of strength, while the side edges at mid-height, 540 out, are untouched.
    /// </summary>
    static void Vignette(SKCanvas c, float strength)
    {
        using var paint = Fill(SKColors.White);
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(Width / 2f, Height / 2f), Height * 0.62f,
            [SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(0f), SKColors.Black.WithAlpha(strength)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, Width, Height, paint);
    }

    /// <summary>Soft mottling plus fine grain, from seeded noise drawn scaled up with smooth sampling.</summary>
    static void Grain(SKCanvas c, int seed, float alpha)
    {
        var random = new Random(seed);
        // Stretched to the canvas, a coarse noise pixel covers 24 design units and a fine one 2.
        // Both draw from the same generator, so swapping these lines changes the grain.
        using var coarse = Noise(Width / 24, Height / 24, random);
        using var fine = Noise(Width / 2, Height / 2, random);
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha * 1.4f) };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        c.DrawImage(coarse, new SKRect(0, 0, Width, Height), sampling, paint);
        // The paint's alpha multiplies the noise's own, which peaks at 128 of 255, so a fine speck
        // has at most about half the given alpha.
        paint.Color = SKColors.White.WithAlpha(alpha);
        c.DrawImage(fine, new SKRect(0, 0, Width, Height), sampling, paint);
    }

    /// <summary>Grey noise with alpha: light and dark specks that lift and shade whatever is below.</summary>
    static SKImage Noise(int width, int height, Random random)
    {
        // Unpremultiplied storage is required: the loop writes full white beside a low alpha,
        // which is not a valid premultiplied pixel.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var bytes = bitmap.GetPixelSpan();
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var v = random.Next(256);
            var grey = (byte)(v < 128 ? 0 : 255);
            bytes[i] = grey;
            bytes[i + 1] = grey;
            bytes[i + 2] = grey;
            // Distance from 128 becomes the opacity: 100 gives black at alpha 28, 200 gives white
            // at 72, and 128 itself is invisible.
            bytes[i + 3] = (byte)Math.Abs(v - 128);
        }
        // The span wrote to the pixels directly, so Skia has to be told that they changed.
        bitmap.NotifyPixelsChanged();
        // The bitmap is still mutable, so the image takes its own copy of the pixels and survives
        // the bitmap's disposal. The caller disposes the image.
        return SKImage.FromBitmap(bitmap);
    }

    /// <summary>
    /// Outlines pointy-top hexagons, with centres √3 · radius apart in a row and rows 1.5 · radius
    /// apart. Neighbours share edges, which are therefore stroked twice and look stronger than the
    /// paint's alpha alone.
    /// </summary>
    static void HexGrid(SKCanvas c, float radius, SKPaint paint)
    {
        var w = MathF.Sqrt(3) * radius;
        var h = 1.5f * radius;
        // Starting at -1 and running past the far edges fills the borders with partial cells.
        for (var row = -1; row * h < Height + radius; row++)
            for (var col = -1; col * w < Width + w; col++)
            {
                // Odd rows shift by half a cell. In C# -1 % 2 is -1, so comparing with 0 also
                // shifts row -1, which a test for 1 would miss.
                var cx = col * w + (row % 2 == 0 ? 0 : w / 2);
                var cy = row * h;
                var points = new SKPoint[6];
                for (var k = 0; k < 6; k++)
                {
                    var a = MathF.PI / 6 + k * MathF.PI / 3;
                    points[k] = new SKPoint(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
                }
                using var path = Polygon(points);
                c.DrawPath(path, paint);
            }
    }
}
