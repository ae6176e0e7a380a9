namespace Kivo.Engine.Core;

public enum LoadSceneMode { Single, Additive }

public enum OperationStatus { None, Succeeded, Failed }

/// <summary>A scene load or unload in progress, polled once per frame.</summary>
public abstract class SceneOperation
{
    internal bool Released;

    public bool IsDone { get; internal set; }
    public OperationStatus Status { get; internal set; }
    public Exception? OperationException { get; internal set; }

    /// <summary>Completion from 0 to 1.</summary>
    public float PercentComplete { get; internal set; }

    public bool IsValid() => !Released;

    public event Action<SceneOperation>? Completed;

    internal void Finish(OperationStatus status, Exception? error = null)
    {
        Status = status;
        OperationException = error;
        PercentComplete = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>The handle of a scene load; its <see cref="Result"/> is the scene once loaded.</summary>
public sealed class SceneLoadOperation : SceneOperation
{
    internal SceneLoadOperation(string address, LoadSceneMode mode, bool activateOnLoad, int priority)
    {
        Address = address;
        Mode = mode;
        ActivateOnLoad = activateOnLoad;
        Priority = priority;
    }

    public string Address { get; }
    public LoadSceneMode Mode { get; }
    public bool ActivateOnLoad { get; }
    public int Priority { get; }
    public Scene? Result { get; internal set; }
    internal int FramesLeft;

    /// <summary>The scene's preparation, running on worker threads; null for a scene without one.</summary>
    internal Task? Preparation;
    internal long StartedAt;

    /// <summary>A scene built in steps: the scene being built and its remaining steps, until it comes alive.</summary>
    internal Scene? Building;
    internal System.Collections.IEnumerator? Steps;
    internal bool StepsDone;
    internal bool ReferencesChecked;
}

/// <summary>An unload by the handle of a completed load.</summary>
public sealed class SceneUnloadOperation : SceneOperation
{
    internal SceneUnloadOperation(SceneLoadOperation handle, bool autoReleaseHandle)
    {
        Handle = handle;
        AutoReleaseHandle = autoReleaseHandle;
    }

    public SceneLoadOperation Handle { get; }
    public bool AutoReleaseHandle { get; }
}

/// <summary>A scene could not be found or built.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception? inner = null) : base(message, inner) { }
}
