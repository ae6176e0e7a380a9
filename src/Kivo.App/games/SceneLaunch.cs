using System.Collections;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.Engine.Core;

namespace Kivo.App.games;

/// <summary>
/// The switch from the home screen to a full-screen scene (a round or calm mode) behind the solid
/// loading overlay in the rounds' night colours: an ad asked for before the switch is seen and closed
/// first, then the overlay, a short wait, the scene's load, and "Home" unloaded once the scene has
/// arrived. From the overlay on the launch holds the stage's live place, so nothing the ad side asks
/// for meanwhile is drawn over the scene it brings. One launch runs at a time. A scene that does not
/// arrive within the time-out gives the switch up: the overlay goes and a new launch may start. When
/// that scene still arrives later it is unloaded again, so it never runs under "Home"; a new launch
/// while its load is still under way waits for it rather than asking for a second copy.
/// </summary>
public sealed class SceneLaunch
{
    /// <summary>Scaled seconds the overlay covers the screen before the scene is asked for.</summary>
    public const float OverlaySeconds = 2.5f;

    /// <summary>Unscaled seconds the scene may take to arrive once asked for.</summary>
    public const float TimeoutSeconds = 12f;

    readonly Component owner;
    readonly string address;
    readonly string timeoutError;
    SceneManager? scenes;

    // A launch is polling for the scene, and the scene it polls for has arrived.
    bool waiting;
    bool arrived;

    // The scene was asked for and has not arrived yet (its load may also have failed since).
    bool requested;

    public SceneLaunch(Component owner, string address, string timeoutError)
    {
        this.owner = owner;
        this.address = address;
        this.timeoutError = timeoutError;
    }

    public SceneLoadEventSO? sceneLoadEventSO;
    public LoadingRequesterSO? loadingRequesterSO;

    /// <summary>The stage the launch waits on (an ad over Home) and holds live from its overlay on.</summary>
    public ScreenStage? stage;

    /// <summary>From the start of a launch until it gave up; a launch that arrived ends with "Home" unloaded.</summary>
    public bool IsLaunching { get; private set; }

    /// <summary>Listens for the scene's arrival; called when the owner is created.</summary>
    public void Attach()
    {
        scenes = owner.Engine.Scenes;
        scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Stops listening; called when the owner is destroyed.</summary>
    public void Detach()
    {
        if (scenes != null) scenes.SceneLoaded -= OnSceneLoaded;
        scenes = null;
        stage?.Release(StageRole.Live, this);
    }

    /// <summary>Starts a launch on the owner, unless one runs; <paramref name="gaveUp"/> runs after a time-out.</summary>
    public bool Start(Action? gaveUp = null)
    {
        if (IsLaunching) return false;
        IsLaunching = true;
        owner.StartRoutine(Run(gaveUp));
        return true;
    }

    IEnumerator Run(Action? gaveUp)
    {
        arrived = false;
        // The ad asked for at the start is seen to its end over Home, before anything of the scene exists.
        while (stage?.IsAdOnScreen == true) yield return null;
        stage?.Hold(StageRole.Live, this);
        loadingRequesterSO?.StartLoading(LoadingAnimationType.Night);
        yield return new WaitForSeconds(OverlaySeconds);

        waiting = true;
        if (!requested || sceneLoadEventSO?.IsSceneLoading(address) != true)
        {
            requested = true;
            sceneLoadEventSO?.LoadScene(address, LoadSceneMode.Additive, true);
        }
        var elapsed = 0f;
        while (!arrived && elapsed < TimeoutSeconds)
        {
            elapsed += owner.Engine.Clock.UnscaledDeltaTime;
            yield return null;
        }
        waiting = false;

        // The overlay stays until the scene is there, so "Home" is never seen half gone.
        loadingRequesterSO?.StopLoading();
        if (arrived)
        {
            sceneLoadEventSO?.UnloadScene(SceneName.MAIN_SCENE);
            // "Home" goes at the next frame; switched off now, it is never drawn over the new scene.
            // This launcher is part of it, so this is its last step.
            if (owner.Engine.Scenes.GetSceneByPath(SceneName.MAIN_SCENE) is { } home)
                foreach (var root in home.RootNodes.ToArray()) root.SetActive(false);
            yield break;
        }
        Log.Error(timeoutError);
        IsLaunching = false;
        stage?.Release(StageRole.Live, this);
        gaveUp?.Invoke();
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Path != address) return;
        if (waiting)
        {
            arrived = true;
            requested = false;
            return;
        }
        if (!requested) return;
        // Given up on already: the owner stays on the home screen.
        requested = false;
        Log.Warning("Scene " + address + " arrived after the launch had timed out; unloading it.");
        owner.StartRoutine(UnloadNextFrame());
    }

    // The scene loader records the scene's handle in the frame it arrives, after this notification.
    IEnumerator UnloadNextFrame()
    {
        yield return null;
        sceneLoadEventSO?.UnloadScene(address);
    }
}
