using System.Collections;
using System.Globalization;
using Kivo.App.shell.loading;
using Kivo.Engine.Core;

namespace Kivo.App.shell.startup;

/// <summary>The boot scene's component: replaces the boot scene by the shell scene once, at start.</summary>
public sealed class InitLoader : Component
{
    const int LoadPriority = 100;
    readonly string sceneInitializerAddress = SceneName.SCENE_INITIALIZER;

    protected override void OnCreated() => LoadScene(sceneInitializerAddress, LoadSceneMode.Single, true);

    public void LoadScene(string address, LoadSceneMode loadMode, bool setToActive) =>
        StartRoutine(LoadRoutine(address, loadMode, setToActive));

    IEnumerator LoadRoutine(string address, LoadSceneMode loadMode, bool setToActive)
    {
        var handle = Engine.Scenes.LoadSceneAsync(address, loadMode, activateOnLoad: true, priority: LoadPriority);
        while (!handle.IsDone) yield return null;
        // A failed shell load would otherwise leave the boot scene on screen without a word.
        if (handle.Status != OperationStatus.Succeeded)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "InitLoader: Failed to load scene {0}: {1}", address, handle.OperationException));
            yield break;
        }
        if (setToActive && handle.Result != null) Engine.Scenes.SetActiveScene(handle.Result);
    }
}
