using System.Numerics;
using Kivo.App.content;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.ads;

/// <summary>
/// The app's own ads: its games, calm mode and the blog, drawn in code. Each creative has a
/// picture, a backdrop, a title, a line and a call to action; the pictures are drawn once per run
/// of the process, on first use.
/// </summary>
public static class HouseAdArt
{
    public const string NeonBug = "game_neon_bug";
    public const string Bird = "game_bird";
    public const string Shoelace = "game_shoelace";
    public const string Mouse = "game_mouse";
    public const string Calm = "calm";
    public const string Blog = "blog";

    /// <summary>The string table of the ads' own texts.</summary>
    public const string Table = "AdsLocalizationTable";

    /// <summary>Every creative, in the order the network rotates them.</summary>
    public static IReadOnlyList<string> Creatives { get; } = [NeonBug, Calm, Bird, Blog, Shoelace, Mouse];

    static readonly Dictionary<string, Lazy<Sprite>> Pictures = new(StringComparer.Ordinal)
    {
        [NeonBug] = new(() => PreyArt.NeonBug()[0]),
        [Bird] = new(() => PreyArt.Bird()[0]),
        [Shoelace] = new(() => PreyArt.ShoelaceIcon(GameContent.LaceColours[0])),
        [Mouse] = new(() => PreyArt.Mouse()[0]),
        [Calm] = new(() => CalmArt.Goldfish()[0]),
        [Blog] = new(DrawBlog),
    };

    static readonly Dictionary<string, Lazy<Sprite>> Backdrops = Creatives.ToDictionary(c => c, c => new Lazy<Sprite>(() => DrawBackdrop(c)), StringComparer.Ordinal);

    /// <summary>What a creative says and shows.</summary>
    public sealed record Look(string TitleTable, string TitleKey, string LineKey, string ActionKey, SKColor Top, SKColor Bottom, SKColor Glow);

    public static Look LookOf(string creative) => creative switch
    {
        NeonBug => new(LocalizationHelper.TableName, "game_name_neon_bug", "house_neon_bug_line", "house_cta_play", new(0x0A, 0x0E, 0x2E), new(0x05, 0x36, 0x40), new(0x40, 0xE0, 0xFF)),
        Bird => new(LocalizationHelper.TableName, "game_name_bird", "house_bird_line", "house_cta_play", new(0x1B, 0x1F, 0x4A), new(0x6A, 0x3E, 0x6E), new(0xFF, 0xC8, 0x6B)),
        Shoelace => new(LocalizationHelper.TableName, "game_name_shoelace", "house_shoelace_line", "house_cta_play", new(0x23, 0x1A, 0x3A), new(0x4A, 0x2C, 0x2A), new(0xFF, 0x9E, 0x5E)),
        Mouse => new(LocalizationHelper.TableName, "game_name_mouse", "house_mouse_line", "house_cta_play", new(0x16, 0x22, 0x2E), new(0x2E, 0x40, 0x48), new(0xB0, 0xFF, 0x50)),
        Calm => new(Table, "house_calm_title", "house_calm_line", "house_cta_open", new(0x06, 0x1A, 0x3A), new(0x0B, 0x4A, 0x5C), new(0xFF, 0xE8, 0x80)),
        _ => new(Table, "house_blog_title", "house_blog_line", "house_cta_read", new(0x5A, 0x2E, 0x12), new(0xF2, 0x8C, 0x38), new(0xFF, 0xD8, 0x94)),
    };

    /// <summary>The creative's picture; an unknown creative shows the blog's.</summary>
    public static Sprite PictureOf(string creative) => (Pictures.GetValueOrDefault(creative) ?? Pictures[Blog]).Value;

    public static Sprite BackdropOf(string creative) => (Backdrops.GetValueOrDefault(creative) ?? Backdrops[Blog]).Value;

    /// <summary>A tall gradient with soft glows, stretched over the screen (it has no detail to blur).</summary>
    static Sprite DrawBackdrop(string creative)
    {
        const int width = 270, height = 480;
        var look = LookOf(creative);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var gradient = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [look.Top, look.Bottom], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, width, height, gradient);
            var random = new Random(creative.Length * 31 + creative[0]);
            for (var i = 0; i < 9; i++)
            {
                var x = (float)random.NextDouble() * width;
                var y = (float)random.NextDouble() * height;
                var r = 20 + 50 * (float)random.NextDouble();
                using var glow = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [look.Glow.WithAlpha(46), look.Glow.WithAlpha(0)], SKShaderTileMode.Clamp),
                };
                canvas.DrawCircle(x, y, r, glow);
            }
        }
        return Sprite.Create(Picture.FromBitmap(bitmap), new Vector2(0.5f, 0.5f));
    }

    /// <summary>An open book with the cat's face on its left page and lines of text on its right.</summary>
    static Sprite DrawBlog()
    {
        const int size = 256;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var page = new SKPaint { Color = KivoColors.White, IsAntialias = true };
            using var edge = new SKPaint { Color = CatLogo.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };
            using var shadow = new SKPaint { Color = SKColors.Black.WithAlpha(50), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
            using (var builder = new SKPathBuilder())
            {
                builder.MoveTo(24, 64);
                builder.QuadTo(78, 48, 128, 70);
                builder.QuadTo(178, 48, 232, 64);
                builder.LineTo(232, 206);
                builder.QuadTo(178, 190, 128, 212);
                builder.QuadTo(78, 190, 24, 206);
                builder.Close();
                using var book = builder.Detach();
                canvas.Save();
                canvas.Translate(0, 8);
                canvas.DrawPath(book, shadow);
                canvas.Restore();
                canvas.DrawPath(book, page);
                canvas.DrawPath(book, edge);
            }
            canvas.DrawLine(128, 70, 128, 212, edge);
            using (var logo = CatLogo.Render(80))
                canvas.DrawImage(logo, 36, 90, new SKSamplingOptions(SKFilterMode.Linear), null);
            using var line = new SKPaint { Color = KivoColors.MediumGrayPurple, IsAntialias = true, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round };
            for (var i = 0; i < 4; i++)
                canvas.DrawLine(150, 100 + i * 26, i == 3 ? 190 : 212, 100 + i * 26 - 3, line);
        }
        return Sprite.Create(Picture.FromBitmap(bitmap), new Vector2(0.5f, 0.5f));
    }
}
