using Kivo.App.shell;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>
/// One cat game as configured data: how its tile opens, its name, its character template, its
/// pictures, music and sounds, and the rewarded placement in front of it.
/// </summary>
public sealed class GameType
{
    /// <summary>The descriptor's object name: the "game_name" of the game's analytics events.</summary>
    public string name = "";

    public GameTypeAccess GameTypeAccess;

    /// <summary>The game's display name in the play popup.</summary>
    public LocalizedString? gameName;

    /// <summary>
    /// The character: a <see cref="Character"/>, a hit shape, its own audio source and a child hold
    /// effect. Its name "Neon bug" picks the star burst for catches.
    /// </summary>
    public Template? characterPrefab;

    public Sprite? gameBackground;

    /// <summary>The game's icon in the play popup.</summary>
    public Sprite? gameCharacter;

    public AudioClip? gameBackgroundMusic;

    /// <summary>The character's random sounds, at least one; a first clip named "bird_sound" keeps the characters from turning.</summary>
    public List<AudioClip> characterSound = new();

    public AudioClip? characterCatchedSound;

    // For rewarded games
    public RewardedVideoType rewardedVideoType;

    public override string ToString() => name;
}
