using Kivo.App.shell;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// The pause overlay of the game and calm scenes: shown by a long press on the pause button; it
/// resumes, or leaves for the home screen. Its three events are heard by whoever listens, in any scene.
/// </summary>
public sealed class PauseMenu : Component
{
    static readonly RunEvent pauseGame = new();
    static readonly RunEvent resumeGame = new();
    static readonly RunEvent exitToMainMenu = new();

    public SceneLoadEventSO? sceneLoadEventSO;
    public AdViewRequesterSO? adViewRequesterSO;

    /// <summary>The scene the menu belongs to: <see cref="SceneType.Game"/> or <see cref="SceneType.Calm"/>.</summary>
    public SceneType sceneType = SceneType.Game;

    /// <summary>Reads the remote "show_interstitial_on_exit" value; none reads as its default, false.</summary>
    public Func<bool>? showInterstitialOnExit;

    // A second press of Home while the first is still under way would end the round twice and request Home twice.
    internal bool _isLeaving;

    public static event Action PauseGame { add => pauseGame.Add(value); remove => pauseGame.Remove(value); }
    public static event Action ResumeGame { add => resumeGame.Add(value); remove => resumeGame.Remove(value); }
    public static event Action ExitToMainMenu { add => exitToMainMenu.Add(value); remove => exitToMainMenu.Remove(value); }

    /// <summary>Bound to the pause button's long press.</summary>
    public void OnPause()
    {
        Node.SetActive(true);
        pauseGame.Invoke();
    }

    public void ButtonResume()
    {
        resumeGame.Invoke();
        Node.SetActive(false);
    }

    public void ButtonMainMenu()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        exitToMainMenu.Invoke();
        sceneLoadEventSO?.LoadScene(SceneName.MAIN_SCENE, LoadSceneMode.Additive, true);
        switch (sceneType)
        {
            case SceneType.Calm:
                sceneLoadEventSO?.UnloadScene(SceneName.CALM_SCENE);
                break;
            case SceneType.Game:
                sceneLoadEventSO?.UnloadScene(SceneName.GAME_SCENE);
                break;
        }
        if (showInterstitialOnExit?.Invoke() == true) adViewRequesterSO?.RiseRequestInterstitial();
        adViewRequesterSO?.RiseShowBanner();
    }
}
