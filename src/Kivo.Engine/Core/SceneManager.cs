namespace Kivo.Engine.Core;

/// <summary>
/// Scenes registered by address, loaded in single or additive mode over a few frames. A scene may
/// have a preparation: work started when its load is asked for (pictures drawn, sounds made, on
/// worker threads), which the load waits for before it builds the scene, while frames go on. A
/// scene may also be built in steps, one a frame, so no frame carries the whole of a large scene.
/// </summary>
public sealed class SceneManager
{
    readonly EngineContext engine;
    readonly Dictionary<string, Func<Scene, System.Collections.IEnumerator?>> definitions = new(StringComparer.Ordinal);
    readonly HashSet<string> builtInSteps = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<Task>> preparations = new(StringComparer.Ordinal);
    readonly List<Scene> scenes = new();
    readonly List<SceneLoadOperation> loads = new();
    readonly List<SceneUnloadOperation> unloads = new();
    readonly Stack<Scene?> hookScenes = new();
    int loadCounter;

    internal SceneManager(EngineContext engine) => this.engine = engine;

    /// <summary>Frames a load takes, so progress and "not done yet" are observable.</summary>
    public int LoadFrames { get; set; } = 2;

    /// <summary>
    /// When true, a load whose preparation is still running when its frames are up holds that frame
    /// until it is done; when false (the default) frames go on and the load completes on the first
    /// frame after it. Hosts on a virtual clock set it.
    /// </summary>
    public bool WaitForPreparation { get; set; }

    /// <summary>A preparation still running after this long fails its load.</summary>
    public TimeSpan PreparationTimeout { get; set; } = TimeSpan.FromSeconds(120);

    public Scene? ActiveScene { get; private set; }

    /// <summary>True while a load or an unload is under way (a frame log can tell the frames of a scene switch).</summary>
    public bool IsLoading => loads.Count > 0 || unloads.Count > 0;
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>Raised when a scene has finished loading, with its load mode.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new parentless nodes join: that of the running hook, else the active scene.</summary>
    public Scene? CreationScene => hookScenes.Count > 0 && hookScenes.Peek() is { } s ? s : ActiveScene;

    internal void PushHookScene(Scene? scene) => hookScenes.Push(scene);

    /// <summary>
    /// Runs <paramref name="build"/> as though <paramref name="scene"/> were loading: new parentless
    /// nodes join it, and no creation hook runs until the build has wired everything; then the scene's
    /// new parts come alive at once if it is live. For parts of a loaded scene built later, from anywhere.
    /// </summary>
    public void BuildIn(Scene scene, Action build)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(build);
        PushHookScene(scene);
        engine.Lifecycle.Suspend();
        try { build(); }
        finally
        {
            engine.Lifecycle.Resume();
            PopHookScene();
        }
        if (scene.IsLive) engine.Lifecycle.SceneWentLive(scene);
    }
    internal void PopHookScene() => hookScenes.Pop();

    public void Register(string address, Action<Scene> build) => Register(address, build, null);

    /// <summary>Registers a scene whose load first runs <paramref name="prepare"/> (called on the main thread; its task may run anywhere).</summary>
    public void Register(string address, Action<Scene> build, Func<Task>? prepare)
    {
        ArgumentNullException.ThrowIfNull(build);
        Define(address, scene =>
        {
            build(scene);
            return null;
        }, prepare, steps: false);
    }

    /// <summary>
    /// Registers a scene built in steps: each step of <paramref name="build"/> (up to a yield) runs on a
    /// frame of its own while the load is under way, after the preparation; the scene comes alive on
    /// the frame after the last. Nothing of it is drawn or alive before. A load at once runs every step.
    /// </summary>
    public void RegisterInSteps(string address, Func<Scene, System.Collections.IEnumerable> build, Func<Task>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(build);
        Define(address, scene => build(scene).GetEnumerator(), prepare, steps: true);
    }

    void Define(string address, Func<Scene, System.Collections.IEnumerator?> build, Func<Task>? prepare, bool steps)
    {
        definitions[address] = build;
        if (steps) builtInSteps.Add(address);
        else builtInSteps.Remove(address);
        if (prepare is null) preparations.Remove(address);
        else preparations[address] = prepare;
    }
    public bool IsRegistered(string address) => definitions.ContainsKey(address);

    /// <summary>Every address a scene is registered under.</summary>
    public IReadOnlyCollection<string> Addresses => definitions.Keys;

    public Scene? GetSceneByPath(string path)
    {
        // Asked every frame by components that follow the scenes: a loop, not a query.
        foreach (var scene in scenes)
            if (scene.Path == path) return scene;
        return null;
    }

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
        var op = new SceneLoadOperation(address, mode, activateOnLoad, priority)
        {
            FramesLeft = Math.Max(1, LoadFrames),
            Preparation = Prepare(address),
            StartedAt = System.Diagnostics.Stopwatch.GetTimestamp(),
        };
        loads.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once; used for the first scene of a run.</summary>
    public Scene LoadImmediately(string address, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(address, mode, true, 100) { Preparation = Prepare(address) };
        if (op.Preparation is { } preparation && !preparation.IsCompleted) WaitFor(preparation);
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
            if (builtInSteps.Contains(op.Address) && BuildStep(op))
            {
                op.FramesLeft = Math.Max(op.FramesLeft, 1);
                op.PercentComplete = Math.Max(op.PercentComplete, 0.5f);
                continue;
            }
            if (op.FramesLeft > 0)
            {
                op.PercentComplete = Math.Min(0.9f, 1f - op.FramesLeft / (float)Math.Max(1, LoadFrames));
                continue;
            }
            if (op.Preparation is { IsCompleted: false } preparation)
            {
                if (WaitForPreparation) WaitFor(preparation);
                else if (System.Diagnostics.Stopwatch.GetElapsedTime(op.StartedAt) < PreparationTimeout)
                {
                    op.FramesLeft = 1;
                    op.PercentComplete = 0.9f;
                    continue;
                }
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

    /// <summary>
    /// Runs the next step of a scene built in steps, once its preparation is done. True when a step
    /// ran (or the build failed and ended the load): the frame has had its share.
    /// </summary>
    bool BuildStep(SceneLoadOperation op)
    {
        if (op.StepsDone) return false;
        if (op.Preparation is { IsCompleted: false } preparation)
        {
            if (!WaitForPreparation || op.FramesLeft > 0) return false;
            WaitFor(preparation);
        }
        if (op.Preparation is { Status: not TaskStatus.RanToCompletion }) return false;
        if (!definitions.ContainsKey(op.Address)) return false;
        if (!RunSteps(op, all: false)) loads.Remove(op);
        else if (op.StepsDone) CheckReferences(op);
        return true;
    }

    /// <summary>
    /// Reports the built scene's unset required references, once: for a scene built in steps in the
    /// frame of its last step, so the frame it comes alive in does not carry the check.
    /// </summary>
    void CheckReferences(SceneLoadOperation op)
    {
        if (op.ReferencesChecked || op.Building is not { } scene) return;
        op.ReferencesChecked = true;
        RequiredReferences.Report(scene, engine.Log);
    }

    /// <summary>Runs one step of the scene's build, or all that are left; false when the build failed (the load is finished as failed).</summary>
    bool RunSteps(SceneLoadOperation op, bool all)
    {
        var scene = op.Building ??= new Scene(op.Address, ++loadCounter);
        PushHookScene(scene);
        try
        {
            if (op.Steps is null && !op.StepsDone)
            {
                op.Steps = definitions[op.Address](scene);
                if (op.Steps is null) op.StepsDone = true;
            }
            while (!op.StepsDone)
            {
                if (!op.Steps!.MoveNext()) op.StepsDone = true;
                if (!all) break;
            }
        }
        catch (Exception ex)
        {
            PopHookScene();
            foreach (var root in scene.RootNodes.ToArray()) engine.Lifecycle.DestroyNow(root);
            op.Finish(OperationStatus.Failed, new SceneLoadException($"Scene '{op.Address}' failed to build: {ex.Message}", ex));
            return false;
        }
        PopHookScene();
        return true;
    }

    void Complete(SceneLoadOperation op)
    {
        if (!definitions.ContainsKey(op.Address))
        {
            op.Finish(OperationStatus.Failed, new SceneLoadException($"No scene is registered under the address '{op.Address}'."));
            return;
        }
        if (op.Preparation is { } preparation && preparation.Status != TaskStatus.RanToCompletion)
        {
            var reason = preparation.IsCompleted ? preparation.Exception?.GetBaseException().Message ?? "it was cancelled" : "it did not finish in time";
            op.Finish(OperationStatus.Failed, new SceneLoadException($"Scene '{op.Address}' could not be prepared: {reason}", preparation.Exception?.GetBaseException()));
            return;
        }
        if (!RunSteps(op, all: true)) return;
        var scene = op.Building!;
        CheckReferences(op);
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

    Task? Prepare(string address)
    {
        if (!preparations.TryGetValue(address, out var prepare)) return null;
        try
        {
            return prepare() ?? Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    void WaitFor(Task preparation)
    {
        // A failure is reported by the load itself; here the frame only waits, within the time-out.
        ((IAsyncResult)preparation).AsyncWaitHandle.WaitOne(PreparationTimeout);
    }
}
