namespace Kivo.Engine.Core;

/// <summary>Scenes registered by address, loaded in single or additive mode over a few frames.</summary>
public sealed class SceneManager
{
    readonly EngineContext engine;
    readonly Dictionary<string, Action<Scene>> definitions = new(StringComparer.Ordinal);
    readonly List<Scene> scenes = new();
    readonly List<SceneLoadOperation> loads = new();
    readonly List<SceneUnloadOperation> unloads = new();
    readonly Stack<Scene?> hookScenes = new();
    int loadCounter;

    internal SceneManager(EngineContext engine) => this.engine = engine;

    /// <summary>Frames a load takes, so progress and "not done yet" are observable.</summary>
    public int LoadFrames { get; set; } = 2;

    public Scene? ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>Raised when a scene has finished loading, with its load mode.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new parentless nodes join: that of the running hook, else the active scene.</summary>
    public Scene? CreationScene => hookScenes.Count > 0 && hookScenes.Peek() is { } s ? s : ActiveScene;

    internal void PushHookScene(Scene? scene) => hookScenes.Push(scene);
    internal void PopHookScene() => hookScenes.Pop();

    public void Register(string address, Action<Scene> build) => definitions[address] = build;
    public bool IsRegistered(string address) => definitions.ContainsKey(address);

    public Scene? GetSceneByPath(string path) => scenes.FirstOrDefault(s => s.Path == path);

    public bool IsSceneLoaded(string path) => GetSceneByPath(path)?.IsLoaded ?? false;

    /// <summary>True while a load of this address has been asked for and has not finished.</summary>
    public bool IsSceneLoading(string path) => loads.Exists(op => op.Address == path);

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        ActiveScene = scene;
        return true;
    }

    public SceneLoadOperation LoadSceneAsync(string address, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var op = new SceneLoadOperation(address, mode, activateOnLoad, priority) { FramesLeft = Math.Max(1, LoadFrames) };
        loads.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once; used for the first scene of a run.</summary>
    public Scene LoadImmediately(string address, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(address, mode, true, 100);
        Complete(op);
        if (op.Status != OperationStatus.Succeeded) throw op.OperationException ?? new SceneLoadException(address);
        return op.Result!;
    }

    public SceneUnloadOperation UnloadSceneAsync(SceneLoadOperation handle, bool autoReleaseHandle = true)
    {
        var op = new SceneUnloadOperation(handle, autoReleaseHandle);
        if (!handle.IsValid() || handle.Result is null)
            op.Finish(OperationStatus.Failed, new SceneLoadException("The scene handle is not valid."));
        else unloads.Add(op);
        return op;
    }

    /// <summary>Advances the loads and unloads under way; called once per frame.</summary>
    internal void Advance()
    {
        foreach (var op in loads.ToArray())
        {
            op.FramesLeft--;
            if (op.FramesLeft > 0)
            {
                op.PercentComplete = 1f - op.FramesLeft / (float)Math.Max(1, LoadFrames);
                continue;
            }
            loads.Remove(op);
            Complete(op);
        }
        foreach (var op in unloads.ToArray())
        {
            unloads.Remove(op);
            var scene = op.Handle.Result!;
            Unload(scene);
            if (op.AutoReleaseHandle)
            {
                op.Handle.Released = true;
                op.Released = true;
            }
            op.Finish(OperationStatus.Succeeded);
        }
    }

    void Complete(SceneLoadOperation op)
    {
        if (!definitions.TryGetValue(op.Address, out var build))
        {
            op.Finish(OperationStatus.Failed, new SceneLoadException($"No scene is registered under the address '{op.Address}'."));
            return;
        }
        var scene = new Scene(op.Address, ++loadCounter);
        PushHookScene(scene);
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            PopHookScene();
            foreach (var root in scene.RootNodes.ToArray()) engine.Lifecycle.DestroyNow(root);
            op.Finish(OperationStatus.Failed, new SceneLoadException($"Scene '{op.Address}' failed to build: {ex.Message}", ex));
            return;
        }
        PopHookScene();
        if (op.Mode == LoadSceneMode.Single)
            foreach (var other in scenes.ToArray()) Unload(other);
        scenes.Add(scene);
        scene.IsLoaded = true;
        if (op.ActivateOnLoad && (ActiveScene is null || op.Mode == LoadSceneMode.Single)) ActiveScene = scene;
        op.Result = scene;
        scene.IsLive = true;
        engine.Lifecycle.SceneWentLive(scene);
        op.Finish(OperationStatus.Succeeded);
        SceneLoaded?.Invoke(scene, op.Mode);
    }

    void Unload(Scene scene)
    {
        if (!scenes.Remove(scene)) return;
        foreach (var root in scene.RootNodes.ToArray()) engine.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        scene.IsLive = false;
        if (ActiveScene == scene) ActiveScene = scenes.LastOrDefault();
        SceneUnloaded?.Invoke(scene);
    }

    internal IEnumerable<Scene> LiveScenes => scenes.Where(s => s.IsLive);
}
