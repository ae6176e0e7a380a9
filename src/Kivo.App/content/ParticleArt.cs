/*
 * Turns a texture name into a sprite: Build picks the drawing method for the name, runs it on a
 * square canvas and wraps the picture with its pivot in the middle. The drawing methods paint in
 * white and vary only the alpha, which leaves the colour to the tint. Nothing is cached, so each
 * Build draws again. A new texture needs a constant, an entry in Names and a case in Build.
 */
using System.Numerics;
using Kivo.Engine.Rendering;
using SkiaSharp;
using static Kivo.App.content.ArtKit;

namespace Kivo.App.content;

/// <summary>
/// Small white textures for particles, tinted by the particle's colour when drawn. Each is
/// <see cref="TextureSize"/> pixels square with a sprite exactly one world unit wide, so a
/// particle's size in world units is its scale.
/// </summary>
public static class ParticleArt
{
    /// <summary>
    /// The shapes below mix the centre C with fixed pixel offsets, so a change here moves them
    /// without scaling them to match.
    /// </summary>
    public const int TextureSize = 128;

    public const string SoftDot = "soft_dot";
    public const string Star = "star";
    public const string Spark = "spark";
    public const string Paw = "paw";
    public const string Ring = "ring";

    public static IReadOnlyList<string> Names { get; } = [SoftDot, Star, Spark, Paw, Ring];

    public static Sprite Build(string name)
    {
        Action<SKCanvas> draw = name switch
        {
            SoftDot => DrawSoftDot,
            Star => DrawStar,
            Spark => DrawSpark,
            Paw => DrawPaw,
            Ring => DrawRing,
            _ => throw new ArgumentException($"No particle texture named '{name}'.", nameof(name)),
        };
        var picture = Draw(TextureSize, TextureSize, draw);
        return Sprite.Create(picture, new PixelRect(0, 0, TextureSize, TextureSize), new Vector2(0.5f, 0.5f), TextureSize);
    }

    const float C = TextureSize / 2f;

    static void DrawSoftDot(SKCanvas c)
    {
        using var paint = Fill(SKColors.White);
        // The alpha reaches zero exactly at the circle's radius, so the dot has no visible rim.
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(C, C), C,
            [SKColors.White, SKColors.White.WithAlpha(0.75f), SKColors.White.WithAlpha(0.2f), SKColors.White.WithAlpha(0f)],
            [0f, 0.25f, 0.6f, 1f], SKShaderTileMode.Clamp);
        c.DrawCircle(C, C, C, paint);
    }

    static void DrawStar(SKCanvas c)
    {
        using (var glow = Glow(SKColors.White.WithAlpha(0.6f), 8))
        using (var halo = ArtKit.Star(new SKPoint(C, C + 4), 5, 50, 22))
            c.DrawPath(halo, glow);
        using var fill = Fill(SKColors.White);
        // A star with one point up reaches 46 pixels above its centre but only about 37 below, so
        // a centre 4 lower leaves near-equal margins of 22 and 23. ArtKit has to be named because
        // Star alone means the constant here.
        using var star = ArtKit.Star(new SKPoint(C, C + 4), 5, 46, 20);
        c.DrawPath(star, fill);
    }

    static void DrawSpark(SKCanvas c)
    {
        // A four-pointed twinkle: reads the same at any rotation, so it needs no alignment.
        using (var glow = Radial(new SKPoint(C, C), C * 0.55f, SKColors.White.WithAlpha(0.8f), SKColors.White.WithAlpha(0f)))
            c.DrawCircle(C, C, C * 0.55f, glow);
        using var fill = Fill(SKColors.White);
        // Tips 60 pixels from the centre alternate with notches 9 off it on both axes.
        using var path = Polygon(
            new SKPoint(C, 4), new SKPoint(C + 9, C - 9), new SKPoint(TextureSize - 4, C), new SKPoint(C + 9, C + 9),
            new SKPoint(C, TextureSize - 4), new SKPoint(C - 9, C + 9), new SKPoint(4, C), new SKPoint(C - 9, C - 9));
        c.DrawPath(path, fill);
    }

    static void DrawPaw(SKCanvas c)
    {
        using var fill = Fill(SKColors.White);
        using (var pad = Smooth(
            new SKPoint(C, 62), new SKPoint(C + 30, 78), new SKPoint(C + 34, 108),
            new SKPoint(C, 118), new SKPoint(C - 34, 108), new SKPoint(C - 30, 78)))
            c.DrawPath(pad, fill);
        (float x, float y, float r)[] toes = [(C - 40, 58, 13), (C - 15, 32, 14), (C + 15, 32, 14), (C + 40, 58, 13)];
        foreach (var (x, y, r) in toes) c.DrawOval(new SKRect(x - r, y - r * 1.25f, x + r, y + r * 1.25f), fill);
    }

    static void DrawRing(SKCanvas c)
    {
        using (var glow = Glow(SKColors.White.WithAlpha(0.5f), 6))
        {
            // As a stroke, the glow follows the ring instead of filling the disc; its band ends 54
            // pixels out, which leaves 10 for the blur.
            glow.Style = SKPaintStyle.Stroke;
            glow.StrokeWidth = 12;
            c.DrawCircle(C, C, C - 16, glow);
        }
        using var ring = Stroke(SKColors.White, 7);
        c.DrawCircle(C, C, C - 16, ring);
    }
}
