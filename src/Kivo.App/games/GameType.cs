using Kivo.App.content;
using Kivo.App.shell.run;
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

    Func<Task>? prepareContent;
    Action? applyContent;

    /// <summary>
    /// Says where the pictures, music, sounds and character template come from: <paramref name="prepare"/>
    /// makes them (off the main thread), <paramref name="apply"/> sets the fields above from what was made.
    /// Until <see cref="LoadContent"/> runs those fields are empty.
    /// </summary>
    Func<GamePreview>? previewSource;
    GamePreview? preview;

    /// <summary>Where the descriptor's still picture and small background come from before its content is made.</summary>
    public void SetPreviewSource(Func<GamePreview> source) => previewSource = source;

    /// <summary>The background a tile or card shows: the round's own once made, else the small one.</summary>
    public Sprite? PreviewBackground => gameBackground ?? Preview()?.Background;

    /// <summary>The creature a tile or card shows: the round's own once made, else the still one.</summary>
    public Sprite? PreviewCharacter => gameCharacter ?? Preview()?.Character;

    GamePreview? Preview() => preview ??= previewSource?.Invoke();

    public void SetContentSource(Func<Task> prepare, Action apply)
    {
        prepareContent = prepare ?? throw new ArgumentNullException(nameof(prepare));
        applyContent = apply ?? throw new ArgumentNullException(nameof(apply));
    }

    /// <summary>True when the content fields are set (always, for a descriptor filled in by hand).</summary>
    public bool IsContentLoaded => applyContent is null;

    /// <summary>Starts making the game's content on a worker thread (once); done at once when it is loaded.</summary>
    public Task PrepareContent() => applyContent is null || prepareContent is null ? Task.CompletedTask : prepareContent();

    /// <summary>Sets the content fields, making the content first (on this thread) if it was not prepared.</summary>
    public void LoadContent()
    {
        if (applyContent is not { } apply) return;
        apply();
        applyContent = null;
    }

    public override string ToString() => name;
}
