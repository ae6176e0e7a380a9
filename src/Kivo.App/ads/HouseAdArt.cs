using Kivo.App.content;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.Engine.Rendering;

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
        [Blog] = new(HouseAdArtwork.OpenBook),
    };

    static readonly Dictionary<string, Lazy<Sprite>> Backdrops = Creatives.ToDictionary(c => c, c => new Lazy<Sprite>(() => HouseAdArtwork.Backdrop(LookOf(c).Tones, c.Length * 31 + c[0])), StringComparer.Ordinal);

    /// <summary>What a creative says and shows.</summary>
    public sealed record Look(string TitleTable, string TitleKey, string LineKey, string ActionKey, HouseAdArtwork.Tones Tones);

    public static Look LookOf(string creative) => creative switch
    {
        NeonBug => new(LocalizationHelper.TableName, "game_name_neon_bug", "house_neon_bug_line", "house_cta_play", HouseAdArtwork.NeonBug),
        Bird => new(LocalizationHelper.TableName, "game_name_bird", "house_bird_line", "house_cta_play", HouseAdArtwork.Bird),
        Shoelace => new(LocalizationHelper.TableName, "game_name_shoelace", "house_shoelace_line", "house_cta_play", HouseAdArtwork.Shoelace),
        Mouse => new(LocalizationHelper.TableName, "game_name_mouse", "house_mouse_line", "house_cta_play", HouseAdArtwork.Mouse),
        Calm => new(Table, "house_calm_title", "house_calm_line", "house_cta_open", HouseAdArtwork.Calm),
        _ => new(Table, "house_blog_title", "house_blog_line", "house_cta_read", HouseAdArtwork.Blog),
    };

    /// <summary>What a creative advertises, which its action opens; an unknown creative opens the blog, as it shows the blog's look.</summary>
    public static HouseAdTarget TargetOf(string creative) => creative switch
    {
        NeonBug => HouseAdTarget.Game(GameContent.NeonBug),
        Bird => HouseAdTarget.Game(GameContent.Bird),
        Shoelace => HouseAdTarget.Game(GameContent.Shoelace),
        Mouse => HouseAdTarget.Game(GameContent.Mouse),
        Calm => HouseAdTarget.Calm,
        _ => HouseAdTarget.Blog,
    };

    /// <summary>The creative's picture; an unknown creative shows the blog's.</summary>
    public static Sprite PictureOf(string creative) => (Pictures.GetValueOrDefault(creative) ?? Pictures[Blog]).Value;

    public static Sprite BackdropOf(string creative) => (Backdrops.GetValueOrDefault(creative) ?? Backdrops[Blog]).Value;

    /// <summary>
    /// Draws a creative's picture and backdrop on a worker thread, so the frame that first shows the
    /// ad does not draw them; a frame that needs them meanwhile waits for the drawing under way
    /// rather than drawing them again.
    /// </summary>
    public static Task Prepare(string creative) => Task.Run(() =>
    {
        _ = PictureOf(creative);
        _ = BackdropOf(creative);
    });
}
