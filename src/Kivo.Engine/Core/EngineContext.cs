using Kivo.Engine.Audio;
using Kivo.Engine.Hosting;
using Kivo.Engine.Input;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Engine.Tweening;
using Kivo.Engine.UI;
using Kivo.Engine.Web;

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
/// One running engine, driven one frame at a time by a host. It owns every subsystem it runs:
/// clocks, scenes, lifecycle, routines, tweens, input (screen widgets and world), rendering and its
/// cameras, audio, storage, localisation, web routes and requests, run events and the main-thread
/// context; the app's own per-engine state hangs from <see cref="App{TApp}"/>. The static helpers
/// (Time, Prefs, Localizer, ...) look all of it up here, in the engine of the calling thread.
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
        PendingWork = new PendingWork(this);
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
        WorldInput = new WorldInput(this);
        EventSystem = new EventSystem(this);
        Localization = new LocalizationSystem();
        Routes = new WebRoutes(Log);
        WebRequests = new WebRequestPump(this);
        Reachability = new NetworkReachability();
        RunEvents = new RunEventListeners();
        UrlOpener = new RecordedUrlOpener(Log);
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

    /// <summary>Work on other threads whose results are on their way to <see cref="Sync"/>; a host on a virtual clock waits for it.</summary>
    public PendingWork PendingWork { get; }
    public SceneManager Scenes { get; }
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }
    public RenderPass Renderer { get; }
    public AudioSystem Audio { get; }
    public Haptics Haptics { get; } = new();

    /// <summary>Opens addresses through the operating system; a desktop host puts its own here while its window is open.</summary>
    public IUrlOpener UrlOpener { get; set; }
    public ScreenInfo Screen { get; }
    public AppDataDirectory DataDirectory { get; }
    public Preferences Prefs { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Pointer routing of the 2D world and the background, behind the screen's widgets.</summary>
    public WorldInput WorldInput { get; }

    /// <summary>The widget side of input: canvases, selection, the clipboard.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>The enabled world cameras, in the order they were enabled.</summary>
    internal List<Camera2D> EnabledCameras { get; } = new();

    /// <summary>Locales, the selected one and the string tables.</summary>
    public LocalizationSystem Localization { get; }

    /// <summary>The hosts this engine's web requests reach.</summary>
    public WebRoutes Routes { get; }

    /// <summary>Sent requests waiting to become visible on a frame.</summary>
    internal WebRequestPump WebRequests { get; }

    /// <summary>Whether the device has a network, as this engine sees it.</summary>
    public NetworkReachability Reachability { get; }

    /// <summary>The system's file dialog while a host offers one (the desktop window); null otherwise.</summary>
    public IFileDialog? FileDialog { get; set; }

    /// <summary>The environment the online services were started in; null before their start.</summary>
    public string? OnlineEnvironmentName { get; internal set; }

    /// <summary>The listeners of every <see cref="RunEvent"/> on this engine.</summary>
    internal RunEventListeners RunEvents { get; }

    object? app;

    /// <summary>
    /// The app's own per-engine state: the one place where an engine holds something of the app that
    /// runs on it (the settings it was composed with, the services it connected, what its static
    /// helpers remember between calls). Made on first use; one object, of one type, per engine, gone
    /// with the engine. The engine never looks inside.
    /// </summary>
    public TApp App<TApp>() where TApp : class, new()
    {
        app ??= new TApp();
        return app as TApp ?? throw new InvalidOperationException($"This engine holds app state of type {app.GetType().Name}, not {typeof(TApp).Name}.");
    }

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
        foreach (var step in Delegate.EnumerateInvocationList(phase))
        {
            try { step(); }
            catch (Exception ex) { Log.Error("Frame phase failed: " + ex, step.Target); }
        }
    }

    /// <summary>Counts for benchmarks and tests.</summary>
    public int EnabledComponentCount => Lifecycle.EnabledCount;
    public int RunningRoutineCount => Routines.Count;
    public int RunEventListenerCount => RunEvents.TotalCount;

    static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        EngineContext? target = null;
        lock (Live)
        {
            Live.RemoveAll(w => !w.TryGetTarget(out var x) || x.IsDisposed);
            // A task does not say which engine started it: with engines side by side (tests) the
            // report goes to the console rather than into the log of an engine that may not be its own.
            if (Live.Count == 1) Live[0].TryGetTarget(out target);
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
