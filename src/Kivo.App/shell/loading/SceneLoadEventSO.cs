using Kivo.Engine.Core;

namespace Kivo.App.shell.loading;

/// <summary>The scene-request channel: screens ask, the shell's <see cref="SceneLoader"/> carries out.</summary>
public sealed class SceneLoadEventSO
{
    readonly SceneManager scenes;

    public SceneLoadEventSO(SceneManager scenes) => this.scenes = scenes;

    public event Action<string, LoadSceneMode, bool>? OnLoadSceneRequested;
    public event Action<string>? OnUnloadSceneRequested;

    /// <summary>Completion (0 to 1) of the load under way.</summary>
    public float LoadingProgress { get; set; }

    public void LoadScene(string address, LoadSceneMode loadMode, bool setToActive)
    {
        Log.Info("SceneLoadEventSO: Loading scene: " + address);
        OnLoadSceneRequested?.Invoke(address, loadMode, setToActive);
    }

    public void UnloadScene(string address)
    {
        Log.Info("SceneLoadEventSO: Unloading scene: " + address);
        OnUnloadSceneRequested?.Invoke(address);
    }

    /// <summary>True for any open scene with this path, however it was loaded.</summary>
    public bool IsSceneLoaded(string address) => scenes.IsSceneLoaded(address);

    /// <summary>True while a load of this address is under way.</summary>
    public bool IsSceneLoading(string address) => scenes.IsSceneLoading(address);
}
