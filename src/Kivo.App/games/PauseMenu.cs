using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// The pause overlay of the game and calm scenes: shown by a long press on the pause button; it
/// resumes, or leaves for the home screen. Its three events are heard by whoever listens, in any scene.
/// </summary>
public sealed class PauseMenu : Component
{
    static readonly RunEvent PauseGameEvent = new();
    static readonly RunEvent ResumeGameEvent = new();
    static readonly RunEvent ExitToMainMenuEvent = new();

    [Required] public SceneLoadEventSO? sceneLoadEventSO;
    [Required] public AdViewRequesterSO? adViewRequesterSO;

    /// <summary>The scene the menu belongs to: <see cref="SceneType.Game"/> or <see cref="SceneType.Calm"/>.</summary>
    public SceneType sceneType = SceneType.Game;

    /// <summary>Reads the remote "show_interstitial_on_exit" value; none reads as its default, false.</summary>
    public Func<bool>? showInterstitialOnExit;

    // A second press of Home while the first is still under way would end the round twice and request Home twice.
    internal bool isLeaving;

    public static event Action PauseGame { add => PauseGameEvent.Add(value); remove => PauseGameEvent.Remove(value); }
    public static event Action ResumeGame { add => ResumeGameEvent.Add(value); remove => ResumeGameEvent.Remove(value); }
    public static event Action ExitToMainMenu { add => ExitToMainMenuEvent.Add(value); remove => ExitToMainMenuEvent.Remove(value); }

    /// <summary>Bound to the pause button's long press.</summary>
    public void OnPause()
    {
        Node.SetActive(true);
        PauseGameEvent.Invoke();
    }

    public void ButtonResume()
    {
        ResumeGameEvent.Invoke();
        Node.SetActive(false);
    }

    public void ButtonMainMenu()
    {
        if (isLeaving) return;
        isLeaving = true;
        ExitToMainMenuEvent.Invoke();
        var scenes = sceneLoadEventSO!;
        scenes.LoadScene(SceneName.MAIN_SCENE, LoadSceneMode.Additive, true);
        switch (sceneType)
        {
            case SceneType.Calm:
                scenes.UnloadScene(SceneName.CALM_SCENE);
                break;
            case SceneType.Game:
                scenes.UnloadScene(SceneName.GAME_SCENE);
                break;
        }
        if (showInterstitialOnExit?.Invoke() == true) adViewRequesterSO!.RiseRequestInterstitial();
        adViewRequesterSO!.RiseShowBanner();
    }
}
