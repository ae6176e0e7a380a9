using Kivo.Engine.Audio;
using Kivo.Engine.Input;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Engine.Tweening;

namespace Kivo.Engine.Core;

/// <summary>Settings a host hands to the engine it creates.</summary>
public sealed record EngineOptions
{
    /// <summary>Seed of the engine's random source; null for a random seed.</summary>
    public int? Seed { get; init; }

    /// <summary>The app's private data directory (preferences and files).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where log lines are echoed; null keeps them in the capture only.</summary>
    public TextWriter? LogEcho { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
}

/// <summary>
/// One running engine: clocks, scenes, lifecycle, routines, tweens, input, rendering, storage and
/// the main-thread context, driven one frame at a time by a host.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] static EngineContext? current;
    static readonly List<WeakReference<EngineContext>> Live = new();
    static int unobservedHooked;

    public EngineContext(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new Logger { Echo = options.LogEcho };
        Clock = new FrameClock();
        Random = new RandomSource(options.Seed);
        Sync = new MainThreadContext(Log);
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Screen = new ScreenInfo(options.Width, options.Height);
        DataDirectory = new AppDataDirectory(options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "kivo-" + Guid.NewGuid().ToString("N")));
        Prefs = new Preferences(DataDirectory, Log);
        previous = current;
        current = this;
        previousSync = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Sync);
        Tweens = new TweenRunner(this);
        Input = new InputSystem(this);
        Renderer = new RenderPass(this);
        Audio = new AudioSystem(this);
        lock (Live) Live.Add(new WeakReference<EngineContext>(this));
        if (Interlocked.Exchange(ref unobservedHooked, 1) == 0)
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    readonly EngineContext? previous;
    readonly SynchronizationContext? previousSync;

    /// <summary>The engine of this thread; throws when none runs here.</summary>
    public static EngineContext Current => current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public static EngineContext? CurrentOrNull => current;

    public Logger Log { get; }
    public FrameClock Clock { get; }
    public RandomSource Random { get; }
    public MainThreadContext Sync { get; }
    public SceneManager Scenes { get; }
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }
    public RenderPass Renderer { get; }
    public AudioSystem Audio { get; }
    public Haptics Haptics { get; } = new();
    public ScreenInfo Screen { get; }
    public AppDataDirectory DataDirectory { get; }
    public Preferences Prefs { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Runs after the main-thread work, before the fixed steps: polling of requests, audio.</summary>
    public event Action? EarlyFrame;

    /// <summary>The layout pass, after late updates.</summary>
    public event Action? LayoutPhase;

    public bool IsDisposed { get; private set; }

    /// <summary>Makes this the current engine of the calling thread and installs its context.</summary>
    public void MakeCurrent()
    {
        current = this;
        if (SynchronizationContext.Current != Sync) SynchronizationContext.SetSynchronizationContext(Sync);
    }

    /// <summary>
    /// One frame, in this order: clock, main-thread work, early frame work, scene operations, fixed steps,
    /// input dispatch, starts and updates, routines, tweens, late updates, layout, deferred destroys.
    /// Rendering and presenting belong to the host.
    /// </summary>
    public void Frame(double realDeltaSeconds)
    {
        MakeCurrent();
        Clock.Advance(realDeltaSeconds);
        Sync.Drain();
        Safe(EarlyFrame);
        Scenes.Advance();
        Lifecycle.RunStarts();
        while (Clock.FixedTime + FrameClock.FixedDeltaSeconds <= Clock.TimeSinceStart + 1e-9)
        {
            Clock.FixedTime += FrameClock.FixedDeltaSeconds;
            Lifecycle.FixedUpdate();
            Routines.AfterFixedStep();
        }
        Input.Dispatch();
        Lifecycle.RunStarts();
        Lifecycle.Update();
        Routines.StepAll();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Lifecycle.LateUpdate();
        Safe(LayoutPhase);
        Lifecycle.FlushDestroys();
    }

    void Safe(Action? phase)
    {
        if (phase is null) return;
        foreach (Action step in phase.GetInvocationList())
        {
            try { step(); }
            catch (Exception ex) { Log.Error("Frame phase failed: " + ex, step.Target); }
        }
    }

    /// <summary>Counts for benchmarks and tests.</summary>
    public int EnabledComponentCount => Lifecycle.EnabledCount;
    public int RunningRoutineCount => Routines.Count;

    static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        EngineContext? target = null;
        lock (Live)
        {
            Live.RemoveAll(w => !w.TryGetTarget(out var x) || x.IsDisposed);
            if (Live.Count > 0) Live[^1].TryGetTarget(out target);
        }
        (target?.Log ?? Core.Log.Current).Error("Unobserved task exception: " + e.Exception);
        e.SetObserved();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Prefs.Save();
        if (current == this) current = previous is { IsDisposed: false } ? previous : null;
        if (SynchronizationContext.Current == Sync) SynchronizationContext.SetSynchronizationContext(previousSync);
    }
}
