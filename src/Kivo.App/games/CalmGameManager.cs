using Kivo.App.cloud.analytics;
using Kivo.Engine.Audio;
using Kivo.Engine.Core;
using Kivo.Engine.Rendering;

namespace Kivo.App.games;

/// <summary>The calm scene: the chosen calm mode's background, its one character and its music; pause stops both.</summary>
public sealed class CalmGameManager : Component
{
    [Required] public CalmGameData? calmGameData;
    [Required] public SpriteRenderer? background;

    /// <summary>The character lives under it; switching it off and on pauses and resumes it.</summary>
    [Required] public Node? holderCharacters;

    /// <summary>The music source.</summary>
    [Required] public AudioSource? audioSource;

    /// <summary>The character made for this visit.</summary>
    public Node? Character { get; private set; }

    string CalmName => calmGameData?.CalmGameType?.name ?? "";

    protected override void OnCreated()
    {
        PauseMenu.PauseGame += OnPauseGame;
        PauseMenu.ResumeGame += OnResumeGame;
        // Released again when the scene goes away, so the screen may sleep on the home screen.
        Engine.Screen.RequestKeepAwake(this);

        var calm = calmGameData?.CalmGameType;
        if (background != null) background.Sprite = calm?.gameBackground;
        if (calm?.characterPrefab is { } template)
        {
            Character = Node.Instantiate(template, holderCharacters);
            Character.SetActive(true);
        }
        if (audioSource != null)
        {
            audioSource.Clip = calm?.gameBackgroundMusic;
            audioSource.Play();
        }
        KivoAnalytics.TrackCalmGameStarted(CalmName);
    }

    protected override void OnDestroyed()
    {
        PauseMenu.PauseGame -= OnPauseGame;
        PauseMenu.ResumeGame -= OnResumeGame;
        Engine.Screen.ReleaseKeepAwake(this);
    }

    void OnPauseGame()
    {
        holderCharacters?.SetActive(false);
        audioSource?.Stop();
    }

    void OnResumeGame()
    {
        holderCharacters?.SetActive(true);
        audioSource?.Play();
    }
}
