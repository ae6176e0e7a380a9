using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kivo.Engine.Audio;
using Kivo.Engine.Rendering;
using SkiaSharp;

namespace Kivo.App.content;

/// <summary>The lace of the shoelace game: the rope line's colour, the colours to pick from and its width.</summary>
/// <summary>A game's creature standing still and its background drawn small, for tiles and cards.</summary>
public sealed record GamePreview(Sprite Character, Sprite Background);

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
/// The catalogue of the app's own content, drawn and synthesised in code. Each game's pictures and
/// sounds are made the first time that game is asked for (<see cref="Game"/>, or ahead of time on a
/// worker thread with <see cref="PrepareGame"/>), so a run builds only what it plays; the calm modes,
/// the sound board and the pieces the games share are made on first use too. <see cref="Shared"/>
/// holds them for the process. The pictures are shared: nobody destroys them.
/// </summary>
public sealed class GameContent
{
    public const string NeonBug = "Neon bug";
    public const string Bird = "Bird";
    public const string Shoelace = "Shoelace";
    public const string Mouse = "Mouse";
    public const string CalmPond = "Calm pond";

    /// <summary>A piece that never finishes fails its game instead of freezing the app.</summary>
    const int BuildTimeoutSeconds = 120;

    static readonly Lazy<GameContent> SharedCatalogue = new(() => new GameContent(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The games' names in home-screen order, with their content keys; known without building anything.</summary>
    public static IReadOnlyList<(string Name, string Key)> GameKeys { get; } =
        [(NeonBug, "neon_bug"), (Bird, "bird"), (Shoelace, "shoelace"), (Mouse, "mouse")];

    public static IReadOnlyList<string> GameNames { get; } = GameKeys.Select(g => g.Name).ToArray();

    readonly object gate = new();
    readonly Dictionary<string, Lazy<GamePieces>> pieces = new(StringComparer.Ordinal);
    readonly Dictionary<(string Name, int Height), Lazy<PreyGame>> games = new();
    readonly Dictionary<(string Name, int Height), Task<PreyGame>> preparing = new();
    readonly Dictionary<string, GamePreview> previews = new(StringComparer.Ordinal);
    readonly Lazy<CalmMode> calmPond;
    readonly Lazy<IReadOnlyList<SoundBoardSound>> board;
    readonly Lazy<SharedPieces> shared;
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    double buildSeconds;

    GameContent()
    {
        calmPond = new(() => Timed(BuildCalmPond), LazyThreadSafetyMode.ExecutionAndPublication);
        board = new(() => Timed(BuildSoundBoard), LazyThreadSafetyMode.ExecutionAndPublication);
        shared = new(() => Timed(BuildShared), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The process-wide catalogue; its parts are made on first use.</summary>
    public static GameContent Shared => SharedCatalogue.Value;

    /// <summary>Every game in home-screen order, each made now if it was not yet (for tools and tests; a round needs one).</summary>
    public IReadOnlyList<PreyGame> Games
    {
        get
        {
            Task.WaitAll(GameNames.Select(name => PrepareGame(name)).ToArray(), TimeSpan.FromSeconds(BuildTimeoutSeconds));
            return GameNames.Select(name => Game(name)).ToArray();
        }
    }

    public IReadOnlyList<CalmMode> CalmModes => [calmPond.Value];

    /// <summary>The sound board's sounds in board order.</summary>
    public IReadOnlyList<SoundBoardSound> SoundBoard => board.Value;

    /// <summary>The catch sound shared by the games (the glowing bug has its own sparkle).</summary>
    public AudioClip CatchSound => shared.Value.Pop;

    public AudioClip UiClick => shared.Value.Click;

    /// <summary>The particle effects' looks, in the order touch, catch, star burst, hold.</summary>
    public IReadOnlyList<ParticleLook> ParticleLooks => ParticleLook.All;

    /// <summary>
    /// Every clip made so far by its name: prey sounds, catch sounds, the click, the board's sounds
    /// and the music loops.
    /// </summary>
    public IReadOnlyDictionary<string, AudioClip> Clips
    {
        get
        {
            lock (gate) return new Dictionary<string, AudioClip>(clips, StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Every sprite made so far by name: "{key}_{frame}" for animation frames, "{key}_icon",
    /// "{key}_background" for games and calm modes (keys "neon_bug", "bird", "shoelace", "mouse",
    /// "calm_pond"), and the particle textures by their texture names ("soft_dot", "star", "spark",
    /// "paw", "ring").
    /// </summary>
    public IReadOnlyDictionary<string, Sprite> Sprites
    {
        get
        {
            lock (gate) return new Dictionary<string, Sprite>(sprites, StringComparer.Ordinal);
        }
    }

    /// <summary>Real seconds spent making the parts made so far (pieces of a part are made side by side).</summary>
    public double BuildSeconds
    {
        get
        {
            lock (gate) return buildSeconds;
        }
    }

    /// <summary>True once the game's content has been made (with a background of that height).</summary>
    public bool IsGameBuilt(string name, int backgroundHeight = BackgroundArt.Height) => GameEntry(name, backgroundHeight, null).IsValueCreated;

    /// <summary>
    /// The game's content, made now (on the calling thread) if it was not yet. Its background is drawn
    /// <paramref name="backgroundHeight"/> pixels high (see <see cref="BackgroundArt.HeightFor"/>);
    /// everything else is the same at every height. With <paramref name="cacheDirectory"/>, the
    /// music is read from there when an earlier run made it, and kept there otherwise (the first
    /// request for a game decides where).
    /// </summary>
    public PreyGame Game(string name, int backgroundHeight = BackgroundArt.Height, string? cacheDirectory = null) =>
        GameEntry(name, backgroundHeight, cacheDirectory).Value;

    /// <summary>Makes the game's content on a worker thread, once; the task completes with it.</summary>
    public Task<PreyGame> PrepareGame(string name, int backgroundHeight = BackgroundArt.Height, string? cacheDirectory = null)
    {
        var entry = GameEntry(name, backgroundHeight, cacheDirectory);
        lock (gate)
        {
            var key = (name, Math.Clamp(backgroundHeight, BackgroundArt.MinimumHeight, BackgroundArt.Height));
            if (!preparing.TryGetValue(key, out var task))
                preparing[key] = task = entry.IsValueCreated ? Task.FromResult(entry.Value) : Task.Run(() => entry.Value);
            return task;
        }
    }

    /// <summary>The preview of a game if it is made already; never makes it.</summary>
    public GamePreview? MadePreview(string name)
    {
        lock (gate) return previews.GetValueOrDefault(name);
    }

    /// <summary>
    /// What a game's (or calm mode's) tile and card show before its round was ever opened: its
    /// creature standing still and its background drawn small, made once and far cheaper than the
    /// game's content.
    /// </summary>
    public GamePreview Preview(string name)
    {
        lock (gate)
            if (previews.TryGetValue(name, out var made)) return made;
        var still = name == CalmPond ? CalmArt.Goldfish()[0] : PreyArt.Still(name);
        var preview = new GamePreview(still, FullScreen(Background(name, BackgroundArt.MinimumHeight)));
        lock (gate) return previews.TryAdd(name, preview) ? preview : previews[name];
    }

    static Picture Background(string name, int height) => name switch
    {
        NeonBug => BackgroundArt.NeonNight(height),
        Bird => BackgroundArt.DuskSky(height),
        Shoelace => BackgroundArt.WovenRug(height),
        Mouse => BackgroundArt.SlateFloor(height),
        CalmPond => BackgroundArt.NightPond(height),
        _ => throw new KeyNotFoundException($"No game named '{name}'."),
    };

    public CalmMode Calm(string name) =>
        name == CalmPond ? calmPond.Value : throw new KeyNotFoundException($"No calm mode named '{name}'.");

    /// <summary>A clip made so far, by name.</summary>
    public AudioClip Clip(string name)
    {
        lock (gate) return clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No clip named '{name}'.");
    }

    /// <summary>A sprite made so far, by name.</summary>
    public Sprite Sprite(string name)
    {
        lock (gate) return sprites.TryGetValue(name, out var sprite) ? sprite : throw new KeyNotFoundException($"No sprite named '{name}'.");
    }

    /// <summary>The picture behind a named sprite (a strip of frames shares one picture).</summary>
    public Picture Picture(string name) => Sprite(name).Picture;

    public Sprite ParticleTexture(string textureName) => shared.Value.Particles[textureName];

    /// <summary>A fresh catalogue with every part made (not cached); <see cref="Shared"/> is the one to use.</summary>
    public static GameContent Build()
    {
        var catalogue = new GameContent();
        _ = catalogue.Games;
        _ = catalogue.CalmModes;
        _ = catalogue.SoundBoard;
        return catalogue;
    }

    Lazy<PreyGame> GameEntry(string name, int backgroundHeight, string? cacheDirectory)
    {
        var key = GameKeys.FirstOrDefault(g => g.Name == name).Key ?? throw new KeyNotFoundException($"No game named '{name}'.");
        var height = Math.Clamp(backgroundHeight, BackgroundArt.MinimumHeight, BackgroundArt.Height);
        lock (gate)
        {
            if (!pieces.TryGetValue(name, out var made))
            {
                var cache = cacheDirectory is null ? null : new SoundCache(cacheDirectory);
                pieces[name] = made = new Lazy<GamePieces>(() => Timed(() => BuildPieces(name, key, cache)), LazyThreadSafetyMode.ExecutionAndPublication);
            }
            if (!games.TryGetValue((name, height), out var entry))
                games[(name, height)] = entry = new Lazy<PreyGame>(() => Compose(name, made, height), LazyThreadSafetyMode.ExecutionAndPublication);
            return entry;
        }
    }

    T Timed<T>(Func<T> build)
    {
        var watch = Stopwatch.StartNew();
        var result = build();
        lock (gate) buildSeconds += watch.Elapsed.TotalSeconds;
        return result;
    }

    static void Await(params Task[] pieces)
    {
        if (!Task.WaitAll(pieces, TimeSpan.FromSeconds(BuildTimeoutSeconds)))
            throw new TimeoutException("The game content was not made within " + BuildTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s.");
    }

    SharedPieces BuildShared()
    {
        // Independent pieces are made side by side; each task draws or synthesises on its own buffers.
        var particles = Task.Run(() => ParticleArt.Names.Select(ParticleArt.Build).ToArray());
        var pop = Task.Run(GameSounds.CatchPopClip);
        var sparkle = Task.Run(GameSounds.CatchSparkleClip);
        var click = Task.Run(GameSounds.UiClickClip);
        Await(particles, pop, sparkle, click);
        var textures = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        for (var i = 0; i < ParticleArt.Names.Count; i++)
        {
            textures[ParticleArt.Names[i]] = particles.Result[i];
            AddSprite(ParticleArt.Names[i], particles.Result[i]);
        }
        AddClip(pop.Result);
        AddClip(sparkle.Result);
        AddClip(click.Result);
        return new SharedPieces(textures, pop.Result, sparkle.Result, click.Result);
    }

    /// <summary>What a game is made of at every size: frames, icon, music and sounds.</summary>
    GamePieces BuildPieces(string name, string key, SoundCache? cache)
    {
        Task<AudioClip> Music(string clipName, Func<AudioClip> make) => Task.Run(() => cache?.GetOrMake(clipName, make) ?? make());

        var sharedPieces = Task.Run(() => shared.Value);
        Task<Sprite[]> frames;
        Task<Sprite>? icon = null;
        Task<AudioClip> music;
        Task<AudioClip[]> sounds;
        switch (name)
        {
            case NeonBug:
                frames = Task.Run(PreyArt.NeonBug);
                music = Music("music_neon_bug", GameMusic.NeonBug);
                sounds = Task.Run(GameSounds.NeonBug);
                break;
            case Bird:
                frames = Task.Run(PreyArt.Bird);
                music = Music("music_bird", GameMusic.Bird);
                sounds = Task.Run(GameSounds.Bird);
                break;
            case Shoelace:
                frames = Task.Run(PreyArt.Aglet);
                icon = Task.Run(() => PreyArt.ShoelaceIcon(LaceColours[0]));
                music = Music("music_shoelace", GameMusic.Shoelace);
                sounds = Task.Run(GameSounds.Shoelace);
                break;
            case Mouse:
                frames = Task.Run(PreyArt.Mouse);
                music = Music("music_mouse", GameMusic.Mouse);
                sounds = Task.Run(GameSounds.Mouse);
                break;
            default:
                throw new KeyNotFoundException($"No game named '{name}'.");
        }
        Await([sharedPieces, frames, music, sounds, .. (icon is null ? Array.Empty<Task>() : [icon])]);

        var s = sharedPieces.Result;
        var made = name switch
        {
            NeonBug => new GamePieces(name, key, frames.Result, 8f, frames.Result[0], music.Result, sounds.Result, s.Sparkle, ParticleLook.StarBurst, null),
            Bird => new GamePieces(name, key, frames.Result, 10f, frames.Result[0], music.Result, sounds.Result, s.Pop, ParticleLook.Catch, null),
            Shoelace => new GamePieces(name, key, frames.Result, 6f, icon!.Result, music.Result, sounds.Result, s.Pop, ParticleLook.Catch,
                new ShoelaceLook(LaceColours[0], LaceColours, LaceWidth)),
            _ => new GamePieces(name, key, frames.Result, 10f, frames.Result[0], music.Result, sounds.Result, s.Pop, ParticleLook.Catch, null),
        };
        for (var i = 0; i < made.Frames.Count; i++) AddSprite($"{key}_{i}", made.Frames[i]);
        AddSprite($"{key}_icon", made.Icon);
        foreach (var clip in made.Sounds) AddClip(clip);
        AddClip(made.Music);
        return made;
    }

    /// <summary>A game at one background height: its pieces (made in parallel with the background) and that background.</summary>
    PreyGame Compose(string name, Lazy<GamePieces> made, int height)
    {
        var background = Task.Run(() => Timed(() => Background(name, height)));
        var parts = made.IsValueCreated ? Task.FromResult(made.Value) : Task.Run(() => made.Value);
        Await(background, parts);
        var p = parts.Result;
        var sprite = FullScreen(background.Result);
        AddSprite(height == BackgroundArt.Height ? $"{p.Key}_background" : $"{p.Key}_background_{height}", sprite);
        return new PreyGame(p.Name, p.Key, p.Frames, p.FramesPerSecond, p.Icon, sprite, p.Music, p.Sounds, p.CatchSound, p.CatchLook, p.Lace);
    }

    CalmMode BuildCalmPond()
    {
        var fish = Task.Run(CalmArt.Goldfish);
        var background = Task.Run(() => BackgroundArt.NightPond());
        var music = Task.Run(GameMusic.Calm);
        Await(fish, background, music);
        var calm = new CalmMode(CalmPond, "calm_pond", fish.Result, 3f, FullScreen(background.Result), music.Result);
        AddFrames(calm.Key, calm.Frames, calm.Frames[0], calm.Background);
        AddClip(calm.Music);
        return calm;
    }

    IReadOnlyList<SoundBoardSound> BuildSoundBoard()
    {
        var sounds = Kivo.App.content.SoundBoard.Build();
        foreach (var sound in sounds) AddClip(sound.Clip);
        return sounds;
    }

    sealed record GamePieces(string Name, string Key, IReadOnlyList<Sprite> Frames, float FramesPerSecond, Sprite Icon,
        AudioClip Music, IReadOnlyList<AudioClip> Sounds, AudioClip CatchSound, ParticleLook CatchLook, ShoelaceLook? Lace);

    sealed record SharedPieces(IReadOnlyDictionary<string, Sprite> Particles, AudioClip Pop, AudioClip Sparkle, AudioClip Click);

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

    // Ten world units high whatever its pixels: the camera shows ten units.
    static Sprite FullScreen(Picture picture) =>
        Kivo.Engine.Rendering.Sprite.Create(picture, new PixelRect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), picture.Height / 10f);

    void AddFrames(string key, IReadOnlyList<Sprite> frames, Sprite icon, Sprite background)
    {
        for (var i = 0; i < frames.Count; i++) AddSprite($"{key}_{i}", frames[i]);
        AddSprite($"{key}_icon", icon);
        AddSprite($"{key}_background", background);
    }

    void AddSprite(string name, Sprite sprite)
    {
        lock (gate)
            if (!sprites.TryAdd(name, sprite)) throw new InvalidOperationException($"Two sprites are named '{name}'.");
    }

    void AddClip(AudioClip clip)
    {
        lock (gate)
        {
            if (clips.TryGetValue(clip.Name, out var existing) && !ReferenceEquals(existing, clip))
                throw new InvalidOperationException($"Two clips are named '{clip.Name}'.");
            clips[clip.Name] = clip;
        }
    }
}
