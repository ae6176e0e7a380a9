using Kivo.App.shell.links;
using Kivo.Engine.Core;
using Kivo.Services.Ads;
using Kivo.Services.Cloud;

namespace Kivo.App.shell.run;

/// <summary>
/// What the app keeps for one run on one engine (<see cref="EngineContext.App{TApp}"/>): the
/// settings its composition root hands to the static helpers, the cloud app it connected, and what
/// those helpers remember between calls. Engines side by side (tests) each have their own.
/// </summary>
public sealed class AppRun
{
    CloudApp? cloud;

    /// <summary>The run of the engine on this thread.</summary>
    public static AppRun Current => EngineContext.Current.App<AppRun>();

    public static AppRun Of(EngineContext engine) => engine.App<AppRun>();

    /// <summary>The run's cloud app; nothing until one is connected, when it could not be opened, and once it is closed.</summary>
    public CloudApp? Cloud
    {
        get => cloud is { IsDisposed: false } ? cloud : null;
        set => cloud = value;
    }

    /// <summary>The run's cloud app; fails when none is connected.</summary>
    public CloudApp ConnectedCloud => Cloud ?? throw new InvalidOperationException("No cloud app has been created.");

    Func<CloudApp>? openCloud;
    Action<CloudApp>? cloudOpened;
    Task<CloudApp?> opening = Task.FromResult<CloudApp?>(null);
    bool closed;

    /// <summary>The cloud app once the open under way has ended (null when it failed); the cloud at once when there is one.</summary>
    public Task<CloudApp?> CloudReady => Cloud is { } connected ? Task.FromResult<CloudApp?>(connected) : opening;

    /// <summary>Why the last open of the cloud failed (its message names the file); null when it did not.</summary>
    public Exception? CloudFailure { get; private set; }

    /// <summary>True when the run knows how to open its cloud again (a retry can do more than ask once more).</summary>
    public bool CanReopenCloud => openCloud is not null;

    /// <summary>
    /// Opens the run's cloud away from the main thread (a database another program holds can take
    /// seconds to refuse); the cloud is connected, and <paramref name="opened"/> run, on the main
    /// thread. The same open runs again for <see cref="ReopenCloud"/>.
    /// </summary>
    public Task<CloudApp?> OpenCloud(Func<CloudApp> open, Action<CloudApp>? opened = null)
    {
        openCloud = open;
        cloudOpened = opened;
        return ReopenCloud();
    }

    /// <summary>Opens the cloud again after a failed open; answers the open under way, or the cloud when there is one.</summary>
    public Task<CloudApp?> ReopenCloud()
    {
        if (Cloud is { } connected) return Task.FromResult<CloudApp?>(connected);
        if (!opening.IsCompleted || openCloud is not { } open) return opening;
        var engine = EngineContext.Current;
        var done = new TaskCompletionSource<CloudApp?>();
        opening = done.Task;
        var pending = engine.PendingWork.Begin("the cloud's opening");
        Task.Run(() =>
        {
            CloudApp? app = null;
            Exception? failure = null;
            try { app = open(); }
            catch (Exception ex) { failure = ex; }
            engine.Sync.Post(_ => Connected(engine, app, failure, done), null);
            pending.Dispose();
        });
        return opening;
    }

    void Connected(EngineContext engine, CloudApp? app, Exception? failure, TaskCompletionSource<CloudApp?> done)
    {
        if (closed || engine.IsDisposed)
        {
            app?.Dispose();
            done.SetResult(null);
            return;
        }
        CloudFailure = failure;
        if (failure is not null)
        {
            engine.Log.Error(failure is CloudException ? "The cloud could not be opened: " + failure.Message : "The cloud could not be opened: " + failure);
            done.SetResult(null);
            return;
        }
        cloud = app;
        try { cloudOpened?.Invoke(app!); }
        catch (Exception ex) { engine.Log.Error("The cloud could not be connected: " + ex); }
        done.SetResult(app);
    }

    /// <summary>Closes the run's cloud, and one whose open is still under way once it arrives.</summary>
    public void CloseCloud()
    {
        closed = true;
        cloud?.Dispose();
        cloud = null;
    }

    // ---- settings of the composition root ----

    /// <summary>The product's web site and social pages.</summary>
    public LinkSettings Links { get; set; } = new();

    /// <summary>The small file the network speed check downloads.</summary>
    public string SpeedCheckUrl { get; set; } = "";

    // ---- what the static helpers remember ----

    /// <summary>False from a lost network until it is reported back.</summary>
    public bool NetworkReconnected { get; set; } = true;

    /// <summary>The last speed check's task.</summary>
    public Task? LastSpeedCheck { get; set; }

    /// <summary>The deep link of a push message that nobody has consumed yet.</summary>
    public string? PendingTab { get; set; }

    // ---- advertising ----

    /// <summary>The run's ad service; none until one is connected.</summary>
    public LocalAds? Ads { get; set; }

    /// <summary>
    /// The owner has just come through the questionnaire into a new profile: the next Home greets
    /// them as new (and clears this), every later Home as returning.
    /// </summary>
    public bool WelcomeNewOwner { get; set; }

    /// <summary>The once-per-run guard of the ad service's start: none = not started, false = under way, true = complete.</summary>
    public bool? AdsInitialized { get; set; }
}
