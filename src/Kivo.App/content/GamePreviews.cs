using System.Numerics;
using Kivo.Engine.Rendering;

namespace Kivo.App.content;

/// <summary>What a tile shows of a game or calm mode: its character and its background, drawn small.</summary>
public sealed record GamePreview(Sprite Icon, Sprite Picture);

/// <summary>
/// The home screen's pictures of each game and calm mode, drawn from the same art as their rounds
/// but without the rest of their content (music, sounds, a background at the screen's size): the
/// character's first frame (the shoelace's icon) and the background at half its full size. Made once
/// per process, on worker threads while the home screen loads (<see cref="Prepare"/>).
/// </summary>
public static class GamePreviews
{
    public const int PictureHeight = BackgroundArt.Height / 2;

    static readonly Dictionary<string, Lazy<GamePreview>> Previews = new(StringComparer.Ordinal)
    {
        [GameContent.NeonBug] = Make(() => PreyArt.NeonBug()[0], BackgroundArt.NeonNight),
        [GameContent.Bird] = Make(() => PreyArt.Bird()[0], BackgroundArt.DuskSky),
        [GameContent.Shoelace] = Make(() => PreyArt.ShoelaceIcon(GameContent.LaceColours[0]), BackgroundArt.WovenRug),
        [GameContent.Mouse] = Make(() => PreyArt.Mouse()[0], BackgroundArt.SlateFloor),
        [GameContent.CalmPond] = Make(() => CalmArt.Goldfish()[0], BackgroundArt.NightPond),
    };

    /// <summary>The preview of a game or calm mode by its object name; null for a name without one.</summary>
    public static GamePreview? Of(string name) => Previews.TryGetValue(name, out var preview) ? preview.Value : null;

    /// <summary>Makes every preview not made yet, side by side on worker threads.</summary>
    public static Task Prepare() =>
        Task.WhenAll(Previews.Values.Where(p => !p.IsValueCreated).Select(p => Task.Run(() => p.Value)));

    static Lazy<GamePreview> Make(Func<Sprite> icon, Func<int, Picture> background) => new(() =>
    {
        var picture = background(PictureHeight);
        var sprite = Sprite.Create(picture, new PixelRect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f));
        return new GamePreview(icon(), sprite);
    }, LazyThreadSafetyMode.ExecutionAndPublication);
}
