using System.Globalization;
using System.Numerics;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>
/// The round controller of the game scene: background, music and characters from the chosen game,
/// the catch count, pause and resume, and the round's report when the owner leaves.
/// </summary>
public sealed class GameManager : Component
{
    public const string ShouldAskForReviewKey = "should_ask_for_review";

    /// <summary>A round longer than this (seconds) with more than <see cref="ReviewCatchThreshold"/> catches marks the owner for a review request.</summary>
    public const float ReviewSecondsThreshold = 30f;
    public const int ReviewCatchThreshold = 15;

    [Required] public GameData? gameData;
    [Required] public SpriteRenderer? background;

    /// <summary>The characters live under it; switching it off and on pauses and resumes them.</summary>
    [Required] public Node? holderCharacters;

    /// <summary>The music source.</summary>
    [Required] public AudioSource? audioSource;
    [Required] public AudioSource? audioSourceCharacterCatched;
    [Required] public Camera2D? mainCamera;

    /// <summary>Where the round's events go; none sends nothing.</summary>
    public IGameAnalytics? analytics;

    /// <summary>The part of the view the characters keep out of: the pause button's, which takes a press first.</summary>
    public KeepOutZone? keepOut;

    int charactersCatched;
    internal float startTime;
    float roundDuration;
    bool isTimerActive;

    readonly List<Character> characters = new();

    public IReadOnlyList<Character> Characters => characters;
    public int CharactersCatched => charactersCatched;
    public float RoundDuration => roundDuration;

    string GameName => gameData?.GameType?.name ?? "";

    protected override void OnCreated()
    {
        charactersCatched = 0;
        startTime = (float)Engine.Clock.TimeSinceStart;
        isTimerActive = true;

        // Released again when the round's scene goes away, so the screen may sleep on the home screen.
        Engine.Screen.RequestKeepAwake(this);

        var game = gameData?.GameType;
        if (background != null) background.Sprite = game?.gameBackground;
        CreateCharacters(game);

        if (audioSource != null)
        {
            audioSource.Clip = game?.gameBackgroundMusic;
            audioSource.Play();
        }
        if (audioSourceCharacterCatched != null) audioSourceCharacterCatched.Clip = game?.characterCatchedSound;

        Character.CharacterCatched += OnCharacterCatched;
        PauseMenu.PauseGame += OnPauseGame;
        PauseMenu.ResumeGame += OnResumeGame;
        PauseMenu.ExitToMainMenu += OnExitToMainMenu;

        analytics?.TrackGameStarted(GameName);
    }

    protected override void OnDestroyed()
    {
        Character.CharacterCatched -= OnCharacterCatched;
        PauseMenu.PauseGame -= OnPauseGame;
        PauseMenu.ResumeGame -= OnResumeGame;
        PauseMenu.ExitToMainMenu -= OnExitToMainMenu;
        Engine.Screen.ReleaseKeepAwake(this);
    }

    void CreateCharacters(GameType? game)
    {
        var count = gameData?.CharacterNumber ?? 0;
        if (game?.characterPrefab is not { } template || count <= 0) return;
        if (gameData!.CharacterSpeed < Character.MinimumSpeed)
            Log.Warning($"[GameManager] Character speed {gameData.CharacterSpeed} is too low to move; characters move at speed {Character.MinimumSpeed}.");
        for (var i = 0; i < count; i++)
        {
            var character = template.Instantiate<Character>(holderCharacters);
            character.MainCamera = mainCamera;
            character.keepOut = keepOut;
            character.Init();
            characters.Add(character);
        }
    }

    void OnCharacterCatched(Vector3 point)
    {
        audioSourceCharacterCatched?.Play();
        charactersCatched++;
    }

    void OnPauseGame()
    {
        holderCharacters?.SetActive(false);
        audioSource?.Stop();
        analytics?.TrackGamePaused(GameName);
    }

    void OnResumeGame()
    {
        holderCharacters?.SetActive(true);
        audioSource?.Play();
        analytics?.TrackGameResumed(GameName);
    }

    void OnExitToMainMenu()
    {
        StopTimer();
        analytics?.TrackGameEnded(GameName, roundDuration, charactersCatched);
        if (roundDuration > ReviewSecondsThreshold && charactersCatched > ReviewCatchThreshold)
            Engine.Prefs.SetString(ShouldAskForReviewKey, "true");
    }

    void StopTimer()
    {
        if (!isTimerActive) return;
        roundDuration = (float)Engine.Clock.TimeSinceStart - startTime;
        isTimerActive = false;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Round duration: {0:F2} seconds", roundDuration));
    }
}
