using Kivo.App.cloud.config;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud.wiring;

/// <summary>
/// The cloud-ready channel: checks the dependencies of the run's cloud app once per run, keeps its
/// services and raises <see cref="OnFirebaseDependencyChecked"/> once when they are available.
/// </summary>
public sealed class FirebaseInitSO
{
    CloudDependencyStatus dependencyStatus = CloudDependencyStatus.UnavailableOther;
    CloudApp? app;
    CloudAuth? auth;
    CloudFirestore? firestore;
    CloudStorage? storage;
    CloudRemoteConfig? remoteConfig;
    Task? check;

    /// <summary>Raised once, on the main thread, when the cloud can be used; late listeners never receive it.</summary>
    public event Action? OnFirebaseDependencyChecked;

    public CloudDependencyStatus DependencyStatus => dependencyStatus;
    public bool IsReady => app is not null;

    /// <summary>True once a check has ended, whatever it found.</summary>
    public bool HasChecked => check is { IsCompleted: true };
    public CloudApp? App => app;
    public CloudAuth? Auth => auth;
    public CloudFirestore? Firestore => firestore;
    public CloudStorage? Storage => storage;
    public CloudRemoteConfig? RemoteConfig => remoteConfig;

    /// <summary>Starts the check without giving the caller anything to wait on.</summary>
    public void RiseEvent() => _ = RiseEventAsync();

    /// <summary>The check; a second call answers the first call's task, so the event is raised at most once.</summary>
    public Task RiseEventAsync() => check ??= CheckAsync();

    /// <summary>
    /// Checks again after a check that did not find the cloud usable, opening the run's cloud again
    /// when it could not be opened; the event is still raised at most once.
    /// </summary>
    public Task RetryAsync()
    {
        if (IsReady || check is { IsCompleted: false }) return check ?? Task.CompletedTask;
        AppRun.Current.ReopenCloud();
        check = CheckAsync();
        return check;
    }

    async Task CheckAsync()
    {
        CloudDependencyStatus status;
        CloudApp? cloud;
        try
        {
            var run = AppRun.Current;
            // A cloud still being opened (away from the main thread) is waited for.
            cloud = run.Cloud ?? await run.CloudReady;
            status = await CloudApp.CheckAndFixDependenciesAsync(cloud);
        }
        catch (Exception ex)
        {
            Log.Error("FirebaseInitSO>RiseEvent: dependency check failed: " + ex.Message);
            return;
        }
        dependencyStatus = status;
        if (status != CloudDependencyStatus.Available || cloud is not { } app)
        {
            Log.Error("FirebaseInitSO>RiseEvent: Could not resolve all Firebase dependencies: " + status);
            return;
        }
        this.app = app;
        auth = app.Auth;
        firestore = app.Firestore;
        storage = app.Storage;
        remoteConfig = app.RemoteConfig;
        if (OnFirebaseDependencyChecked is not { } listeners) return;
        // One failing listener must not keep the others from starting.
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            try { listener(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
