using Kivo.App.shell.loading;
using Kivo.Engine.Core;

namespace Kivo.App.shell.startup;

/// <summary>Shows the shell's waiting backdrop only while no content scene covers it, so it costs nothing under them.</summary>
public sealed class ShellBackdrop : Component
{
    static readonly string[] ContentScenes = { SceneName.ONBOARDING, SceneName.MAIN_SCENE, SceneName.GAME_SCENE, SceneName.CALM_SCENE };

    [Required] public Node? backdrop;

    protected override void OnEnabled()
    {
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Engine.Scenes.SceneUnloaded += Refresh;
        Refresh(null);
    }

    protected override void OnDisabled()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.Scenes.SceneUnloaded -= Refresh;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode) => Refresh(scene);

    void Refresh(Scene? _) => backdrop!.SetActive(!ContentScenes.Any(Engine.Scenes.IsSceneLoaded));
}
