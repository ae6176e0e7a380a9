/*
 * Turns the channel's load and unload requests into engine scene operations and records, by
 * address, which loads are running and which have succeeded. While enabled it listens to the
 * channel, and each accepted request runs as a routine that polls its operation until done. A
 * successful load moves its address from loadingScenes to loadedScenes together with the handle,
 * which a later unload needs. If a load routine is stopped midway, the operation's Completed
 * callback does that bookkeeping instead.
 */
using System.Collections;
using System.Globalization;
using Kivo.Engine.Core;

namespace Kivo.App.shell.loading;

/// <summary>Carries out the scene channel's requests: additive loads made active, unloads by handle.</summary>
public sealed class SceneLoader : Component
{
    const int LoadPriority = 100;

    [Required] public SceneLoadEventSO? sceneLoadEventSO;

    /// <summary>
    /// Keeps the handle of each successful load, because unloading works from the handle and not
    /// from the address.
    /// </summary>
    readonly Dictionary<string, SceneLoadOperation> loadedScenes = new(StringComparer.Ordinal);

    // A second request while the first load still runs would open a second copy of the scene.
    readonly HashSet<string> loadingScenes = new(StringComparer.Ordinal);

    // Subscribed while enabled (not only at creation), so a disable and enable keeps the loader working.
    protected override void OnEnabled()
    {
        sceneLoadEventSO!.OnLoadSceneRequested += LoadScene;
        sceneLoadEventSO.OnUnloadSceneRequested += UnloadScene;
    }

    protected override void OnDisabled()
    {
        sceneLoadEventSO!.OnLoadSceneRequested -= LoadScene;
        sceneLoadEventSO.OnUnloadSceneRequested -= UnloadScene;
    }

    public void LoadScene(string address, LoadSceneMode loadMode, bool setToActive)
    {
        if (loadedScenes.ContainsKey(address))
        {
            Log.Warning("Scene " + address + " is already loaded.");
            return;
        }
        if (loadingScenes.Contains(address))
        {
            Log.Warning("Scene " + address + " is already loading.");
            return;
        }
        StartRoutine(LoadRoutine(address, loadMode, setToActive));
    }

    IEnumerator LoadRoutine(string address, LoadSceneMode loadMode, bool setToActive)
    {
        if (sceneLoadEventSO != null) sceneLoadEventSO.LoadingProgress = 0f;
        var handle = Engine.Scenes.LoadSceneAsync(address, loadMode, activateOnLoad: true, priority: LoadPriority);
        if (!handle.IsValid())
        {
            Log.Error("LoadSceneAsync returned an invalid handle for " + address + ".");
            yield break;
        }
        // Marked only once the handle is valid, so an invalid one leaves no entry behind that
        // would refuse later requests for this address.
        loadingScenes.Add(address);
        try
        {
            while (!handle.IsDone)
            {
                if (sceneLoadEventSO != null) sceneLoadEventSO.LoadingProgress = handle.PercentComplete;
                yield return null;
            }
        }
        finally
        {
            // Stopped mid-load (the loader was switched off): the load itself goes on, so the
            // scene stays "loading" until it ends and is then known as loaded.
            if (handle.IsDone) loadingScenes.Remove(address);
            else handle.Completed += _ => FinishStoppedLoad(address, handle);
        }
        // Reached only when the loop saw the operation done; a routine stopped earlier runs the
        // finally block and nothing below it.
        if (handle.Status != OperationStatus.Succeeded)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to load scene {0}: {1}", address, handle.OperationException));
            loadedScenes.Remove(address);
            yield break;
        }
        loadedScenes[address] = handle;
        if (setToActive && handle.Result != null) Engine.Scenes.SetActiveScene(handle.Result);
    }

    /// <summary>
    /// Called when no routine is left to record the outcome: success makes the address unloadable,
    /// failure frees it for another request.
    /// </summary>
    void FinishStoppedLoad(string address, SceneLoadOperation handle)
    {
        loadingScenes.Remove(address);
        if (handle.Status == OperationStatus.Succeeded) loadedScenes[address] = handle;
        else Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to load scene {0}: {1}", address, handle.OperationException));
    }

    /// <summary>
    /// Works only for scenes this loader loaded: one opened another way, or still loading, has no
    /// entry here and gets just the warning.
    /// </summary>
    public void UnloadScene(string address)
    {
        if (!loadedScenes.TryGetValue(address, out var handle))
        {
            Log.Warning("Scene " + address + " is not loaded.");
            return;
        }
        if (!handle.IsValid())
        {
            Log.Warning("Handle for scene " + address + " is invalid. Removing from _loadedScenes.");
            loadedScenes.Remove(address);
            return;
        }
        StartRoutine(UnloadRoutine(address, handle));
    }

    IEnumerator UnloadRoutine(string address, SceneLoadOperation handle)
    {
        // Removed before the unload begins, so a second request during the wait finds no entry and
        // does not unload the same handle twice.
        loadedScenes.Remove(address);
        if (!handle.IsValid())
        {
            Log.Warning("Attempted to unload an invalid scene handle for " + address + ".");
            yield break;
        }
        var op = Engine.Scenes.UnloadSceneAsync(handle, autoReleaseHandle: true);
        while (!op.IsDone) yield return null;
        // The operation was asked to release its own handle, so one no longer valid after
        // finishing counts as success; the status is read only while it is valid.
        if (!op.IsValid())
            Log.Info("Scene " + address + " unloaded successfully.");
        else if (op.Status != OperationStatus.Succeeded)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Failed to unload scene {0}: {1}", address, op.OperationException));
    }

    /// <summary>Addresses whose load has completed and whose unload has not been asked for.</summary>
    public IReadOnlyCollection<string> LoadedAddresses => loadedScenes.Keys;
}
