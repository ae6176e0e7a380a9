using System.Numerics;
using Kivo.App.content;
using Kivo.App.shell.run;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Input;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>
/// The game descriptors of the app, one per game of the content catalogue, each with its character
/// template: animated prey with a touch area a little larger than the picture (a paw is bigger than
/// a fingertip), its own audio source, a hold effect and the ring left where it was let go. The
/// shoelace carries the rope piece.
/// </summary>
public static class GameTypes
{
    public const string LocalizationTable = "TaskoroLocalizationTable";

    /// <summary>Touch radius of a character in world units; its picture is about 1.2 units across.</summary>
    public const float TouchRadius = 0.85f;

    /// <summary>Mixer groups of a round, both below "Sounds": the characters' calls, and the catch they duck under.</summary>
    public const string CharactersGroup = "Characters", CatchGroup = "Catch";

    /// <summary>How far the characters' calls go down while a catch sounds, so it stays audible over twenty of them.</summary>
    public const float CatchDuckDecibels = -10f;

    /// <summary>The round's two sound groups on this mixer, made on first use.</summary>
    public static (AudioMixerGroup Characters, AudioMixerGroup Catch) SoundGroups(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        var catchGroup = mixer.FindOrAddGroup(CatchGroup, mixer.Sounds);
        var characters = mixer.FindOrAddGroup(CharactersGroup, mixer.Sounds);
        characters.DuckedBy = catchGroup;
        characters.DuckDecibels = CatchDuckDecibels;
        return (characters, catchGroup);
    }

    /// <summary>
    /// One descriptor per game of the catalogue. The games' pictures and sounds are not made here:
    /// each descriptor makes its own when its round is about to open (<see cref="GameType.PrepareContent"/>).
    /// </summary>
    /// <param name="backgroundHeight">The height, in pixels, to draw a background at when its round opens (the screen's).</param>
    /// <param name="cacheDirectory">Where the games' music is kept between runs; null to make it every run.</param>
    public static List<GameType> Build(GameContent content, GameData gameData, Func<GameEffects> effects, AudioMixer mixer, Func<int> backgroundHeight,
        string? cacheDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(backgroundHeight);
        var games = new List<GameType>();
        foreach (var name in GameContent.GameNames)
        {
            var game = new GameType
            {
                name = name,
                GameTypeAccess = Access(name),
                gameName = new LocalizedString(LocalizationTable, "game_name_" + GameContent.GameKeys.First(g => g.Name == name).Key),
                rewardedVideoType = name == GameContent.Shoelace ? RewardedVideoType.RewardedShoelace : RewardedVideoType.RewardedNeonBug,
            };
            game.SetPreviewSource(() => content.Preview(name));
            int? height = null;
            game.SetContentSource(() => content.PrepareGame(name, height ??= backgroundHeight(), cacheDirectory), () =>
            {
                var prey = content.Game(name, height ??= backgroundHeight(), cacheDirectory);
                game.gameBackground = prey.Background;
                game.gameCharacter = prey.Icon;
                game.gameBackgroundMusic = prey.Music;
                game.characterSound = prey.Sounds.ToList();
                game.characterCatchedSound = prey.CatchSound;
                game.characterPrefab = CharacterTemplate(prey, game, gameData, effects(), mixer);
            });
            games.Add(game);
        }
        return games;
    }

    // The two games with a rewarded placement open behind their advertisement.
    static GameTypeAccess Access(string name) =>
        name is GameContent.NeonBug or GameContent.Shoelace ? GameTypeAccess.Rewarded : GameTypeAccess.Free;

    static Template CharacterTemplate(PreyGame prey, GameType game, GameData gameData, GameEffects effects, AudioMixer mixer) =>
        new(prey.Name, root =>
        {
            var voice = root.AddComponent<AudioSource>();
            voice.Group = SoundGroups(mixer).Characters;

            var picture = root.AddComponent<SpriteRenderer>();
            picture.SortingOrder = GameEffects.CharacterOrder;
            picture.Sprite = prey.Frames[0];
            var pick = root.AddComponent<RandomSpriteSetter>();
            pick.spriteRenderer = picture;
            pick.sprites = prey.Frames.ToList();
            var animation = root.AddComponent<SpriteAnimation>();
            animation.spriteRenderer = picture;
            animation.frames = prey.Frames;
            animation.framesPerSecond = prey.FramesPerSecond;

            var touch = root.AddComponent<CircleHitShape>();
            touch.Radius = TouchRadius;
            // The aglet's pivot is its back end; the touch area sits on the tip itself.
            if (prey.Lace != null) touch.Offset = new Vector2(0f, (0.5f - PreyArt.AgletPivot.Y) * prey.Frames[0].Size.Y);

            var hold = effects.AddHold(root);
            var ring = root.AddComponent<ParticlesPlayer>();
            ring.particleSystemPrefab = effects.Ring;

            var character = root.AddComponent<Character>();
            character.gameData = gameData;
            character.gameType = game;
            character.particlesHold = hold;
            character.OnCharacterTaped.AddListener(ring.PlayParticles);

            if (prey.Lace is { } lace) AddLace(root, lace, character);
        });

    /// <summary>The lace from the aglet (the tip to catch) to its knotted other end, which wanders by itself.</summary>
    static void AddLace(Node root, ShoelaceLook lace, Character tip)
    {
        var line = root.AddComponent<LineRenderer>();
        line.Color = lace.LaceColour;
        line.Cord = true;
        line.SortingOrder = GameEffects.RopeOrder;
        var rope = root.AddComponent<RopeBridge>();
        rope.lineWidth = lace.LineWidth;
        rope.ropeEnd = new Template("Lace end", end =>
        {
            end.AddComponent<RopeEnd>();
            var knot = end.AddComponent<SpriteRenderer>();
            knot.Sprite = PreyArt.LaceKnot;
            knot.Color = lace.LaceColour;
            knot.SortingOrder = GameEffects.RopeOrder;
        });
        // A caught tip comes back elsewhere at once: its lace hangs from there, not whipping across.
        tip.OnCharacterTaped.AddListener(_ => rope.Rehang());
    }
}
