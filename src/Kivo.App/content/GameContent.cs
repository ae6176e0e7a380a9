using System.Diagnostics;
using System.Numerics;
using Kivo.Engine.Audio;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>The lace of the shoelace game: the rope line's colour, the colours to pick from and its width.</summary>
public sealed record ShoelaceLook(SKColor LaceColour, IReadOnlyList<SKColor> LaceColours, float LineWidth);

/// <summary>
/// Everything one game shows and plays. <see cref="Name"/> is the game's object name (the
/// descriptor's and the character template's), which analytics report and the catch effect reads.
/// </summary>
public sealed record PreyGame(
    string Name,
    string Key,
    IReadOnlyList<Sprite> Frames,
    float FramesPerSecond,
    Sprite Icon,
    Sprite Background,
    AudioClip Music,
    IReadOnlyList<AudioClip> Sounds,
    AudioClip CatchSound,
    ParticleLook CatchLook,
    ShoelaceLook? Lace);

/// <summary>One calm mode: its single character's frames, the background and the music.</summary>
public sealed record CalmMode(
    string Name,
    string Key,
    IReadOnlyList<Sprite> Frames,
    float FramesPerSecond,
    Sprite Background,
    AudioClip Music);

/// <summary>
/// The catalogue of the app's own content, drawn and synthesised in code. <see cref="Shared"/> builds
/// it once per process (on first use, in parallel) and every scene takes its pictures and clips from
/// there. The pictures are shared: nobody destroys them.
/// </summary>
public sealed class GameContent
{
    public const string NeonBug = "Neon bug";
    public const string Bird = "Bird";
    public const string Shoelace = "Shoelace";
    public const string Mouse = "Mouse";
    public const string CalmPond = "Calm pond";

    static readonly Lazy<GameContent> SharedCatalogue = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    GameContent() { }

    /// <summary>The process-wide catalogue, built on first access.</summary>
    public static GameContent Shared => SharedCatalogue.Value;

    /// <summary>The games in home-screen order.</summary>
    public IReadOnlyList<PreyGame> Games { get; private set; } = [];

    public IReadOnlyList<CalmMode> CalmModes { get; private set; } = [];

    /// <summary>The sound board's sounds in board order.</summary>
    public IReadOnlyList<SoundBoardSound> SoundBoard { get; private set; } = [];

    /// <summary>The catch sound shared by the games (the glowing bug has its own sparkle).</summary>
    public AudioClip CatchSound { get; private set; } = null!;

    public AudioClip UiClick { get; private set; } = null!;

    /// <summary>The particle effects' looks, in the order touch, catch, star burst, hold.</summary>
    public IReadOnlyList<ParticleLook> ParticleLooks => ParticleLook.All;

    /// <summary>Every clip by its name: prey sounds, catch sounds, the click, the board's sounds and the music loops.</summary>
    public IReadOnlyDictionary<string, AudioClip> Clips => clips;

    /// <summary>
    /// Every sprite by name: "{key}_{frame}" for animation frames, "{key}_icon", "{key}_background"
    /// for games and calm modes (keys "neon_bug", "bird", "shoelace", "mouse", "calm_pond"), and the
    /// particle textures by their texture names ("soft_dot", "star", "spark", "paw", "ring").
    /// </summary>
    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    /// <summary>Real seconds the build took.</summary>
    public double BuildSeconds { get; private set; }

    public PreyGame Game(string name) =>
        Games.FirstOrDefault(g => g.Name == name) ?? throw new KeyNotFoundException($"No game named '{name}'.");

    public CalmMode Calm(string name) =>
        CalmModes.FirstOrDefault(c => c.Name == name) ?? throw new KeyNotFoundException($"No calm mode named '{name}'.");

    public AudioClip Clip(string name) =>
        clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No clip named '{name}'.");

    public Sprite Sprite(string name) =>
        sprites.TryGetValue(name, out var sprite) ? sprite : throw new KeyNotFoundException($"No sprite named '{name}'.");

    /// <summary>The picture behind a named sprite (a strip of frames shares one picture).</summary>
    public Picture Picture(string name) => Sprite(name).Picture;

    public Sprite ParticleTexture(string textureName) => Sprite(textureName);

    /// <summary>Builds a fresh catalogue (not cached); <see cref="Shared"/> is the one to use.</summary>
    public static GameContent Build()
    {
        var watch = Stopwatch.StartNew();

        // Independent pieces are made side by side; each task draws or synthesises on its own buffers.
        var neonFrames = Task.Run(PreyArt.NeonBug);
        var birdFrames = Task.Run(PreyArt.Bird);
        var agletFrames = Task.Run(PreyArt.Aglet);
        var mouseFrames = Task.Run(PreyArt.Mouse);
        var fishFrames = Task.Run(CalmArt.Goldfish);
        var laceIcon = Task.Run(() => PreyArt.ShoelaceIcon(LaceColours[0]));
        var particles = Task.Run(() => ParticleArt.Names.Select(ParticleArt.Build).ToArray());
        var neonBackground = Task.Run(BackgroundArt.NeonNight);
        var birdBackground = Task.Run(BackgroundArt.DuskSky);
        var laceBackground = Task.Run(BackgroundArt.WovenRug);
        var mouseBackground = Task.Run(BackgroundArt.SlateFloor);
        var pondBackground = Task.Run(BackgroundArt.NightPond);
        var neonMusic = Task.Run(GameMusic.NeonBug);
        var birdMusic = Task.Run(GameMusic.Bird);
        var laceMusic = Task.Run(GameMusic.Shoelace);
        var mouseMusic = Task.Run(GameMusic.Mouse);
        var calmMusic = Task.Run(GameMusic.Calm);
        var sounds = Task.Run(() => new
        {
            NeonBug = GameSounds.NeonBug(),
            Bird = GameSounds.Bird(),
            Shoelace = GameSounds.Shoelace(),
            Mouse = GameSounds.Mouse(),
            Pop = GameSounds.CatchPopClip(),
            Sparkle = GameSounds.CatchSparkleClip(),
            Click = GameSounds.UiClickClip(),
        });
        var board = Task.Run(Kivo.App.content.SoundBoard.Build);

        // A second or two of work; a piece that never finishes fails the start instead of freezing it.
        const int BuildTimeoutSeconds = 120;
        Task[] pieces = [neonFrames, birdFrames, agletFrames, mouseFrames, fishFrames, laceIcon, particles, neonBackground,
            birdBackground, laceBackground, mouseBackground, pondBackground, neonMusic, birdMusic, laceMusic, mouseMusic,
            calmMusic, sounds, board];
        if (!Task.WaitAll(pieces, TimeSpan.FromSeconds(BuildTimeoutSeconds)))
            throw new TimeoutException("The game content was not built within " + BuildTimeoutSeconds + " s.");

        var s = sounds.Result;
        var catalogue = new GameContent
        {
            CatchSound = s.Pop,
            UiClick = s.Click,
            SoundBoard = board.Result,
        };
        catalogue.Games =
        [
            new(NeonBug, "neon_bug", neonFrames.Result, 8f, neonFrames.Result[0], FullScreen(neonBackground.Result),
                neonMusic.Result, s.NeonBug, s.Sparkle, ParticleLook.StarBurst, null),
            new(Bird, "bird", birdFrames.Result, 10f, birdFrames.Result[0], FullScreen(birdBackground.Result),
                birdMusic.Result, s.Bird, s.Pop, ParticleLook.Catch, null),
            new(Shoelace, "shoelace", agletFrames.Result, 6f, laceIcon.Result, FullScreen(laceBackground.Result),
                laceMusic.Result, s.Shoelace, s.Pop, ParticleLook.Catch, new ShoelaceLook(LaceColours[0], LaceColours, LaceWidth)),
            new(Mouse, "mouse", mouseFrames.Result, 10f, mouseFrames.Result[0], FullScreen(mouseBackground.Result),
                mouseMusic.Result, s.Mouse, s.Pop, ParticleLook.Catch, null),
        ];
        catalogue.CalmModes =
        [
            new(CalmPond, "calm_pond", fishFrames.Result, 3f, FullScreen(pondBackground.Result), calmMusic.Result),
        ];

        foreach (var game in catalogue.Games)
        {
            catalogue.AddFrames(game.Key, game.Frames, game.Icon, game.Background);
            foreach (var clip in game.Sounds) catalogue.AddClip(clip);
            catalogue.AddClip(game.Music);
        }
        foreach (var calm in catalogue.CalmModes)
        {
            catalogue.AddFrames(calm.Key, calm.Frames, calm.Frames[0], calm.Background);
            catalogue.AddClip(calm.Music);
        }
        catalogue.AddClip(s.Pop);
        catalogue.AddClip(s.Sparkle);
        catalogue.AddClip(s.Click);
        foreach (var sound in catalogue.SoundBoard) catalogue.AddClip(sound.Clip);
        for (var i = 0; i < ParticleArt.Names.Count; i++) catalogue.AddSprite(ParticleArt.Names[i], particles.Result[i]);

        catalogue.BuildSeconds = watch.Elapsed.TotalSeconds;
        return catalogue;
    }

    /// <summary>Lace colours a cat follows well; the first is the default.</summary>
    public static IReadOnlyList<SKColor> LaceColours { get; } =
    [
        new SKColor(0xFF, 0xD8, 0x30), // sunny yellow
        new SKColor(0x40, 0xB8, 0xFF), // sky blue
        new SKColor(0x40, 0xE8, 0xB0), // mint
        new SKColor(0xB8, 0xF0, 0x40), // lime
        new SKColor(0xF4, 0xF8, 0xFF), // white
    ];

    /// <summary>World units: a little under the aglet's width, so the tip reads as the lace's end.</summary>
    public const float LaceWidth = 0.12f;

    static Sprite FullScreen(Picture picture) =>
        Kivo.Engine.Rendering.Sprite.Create(picture, new PixelRect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), BackgroundArt.PixelsPerUnit);

    void AddFrames(string key, IReadOnlyList<Sprite> frames, Sprite icon, Sprite background)
    {
        for (var i = 0; i < frames.Count; i++) AddSprite($"{key}_{i}", frames[i]);
        AddSprite($"{key}_icon", icon);
        AddSprite($"{key}_background", background);
    }

    void AddSprite(string name, Sprite sprite)
    {
        if (!sprites.TryAdd(name, sprite)) throw new InvalidOperationException($"Two sprites are named '{name}'.");
    }

    void AddClip(AudioClip clip)
    {
        if (clips.TryGetValue(clip.Name, out var existing) && !ReferenceEquals(existing, clip))
            throw new InvalidOperationException($"Two clips are named '{clip.Name}'.");
        clips[clip.Name] = clip;
    }
}
