using Kivo.App.shell;
using Kivo.Engine.Core;
using Kivo.Services.Cloud;

namespace Kivo.App.cloud;

/// <summary>
/// The cloud-ready channel: checks the dependencies of the run's cloud app once per run, keeps its
/// services and raises <see cref="OnFirebaseDependencyChecked"/> once when they are available.
/// </summary>
public sealed class FirebaseInitSO
{
    CloudDependencyStatus _dependencyStatus = CloudDependencyStatus.UnavailableOther;
    CloudApp? _app;
    CloudAuth? _auth;
    CloudFirestore? _firestore;
    CloudStorage? _storage;
    CloudRemoteConfig? _remoteConfig;
    Task? check;

    /// <summary>Raised once, on the main thread, when the cloud can be used; late listeners never receive it.</summary>
    public event Action? OnFirebaseDependencyChecked;

    public CloudDependencyStatus DependencyStatus => _dependencyStatus;
    public bool IsReady => _app is not null;
    public CloudApp? App => _app;
    public CloudAuth? Auth => _auth;
    public CloudFirestore? Firestore => _firestore;
    public CloudStorage? Storage => _storage;
    public CloudRemoteConfig? RemoteConfig => _remoteConfig;

    /// <summary>Starts the check without giving the caller anything to wait on.</summary>
    public void RiseEvent() => _ = RiseEventAsync();

    /// <summary>The check; a second call answers the first call's task, so the event is raised at most once.</summary>
    public Task RiseEventAsync() => check ??= CheckAsync();

    async Task CheckAsync()
    {
        CloudDependencyStatus status;
        CloudApp? cloud;
        try
        {
            cloud = AppRun.Current.Cloud;
            status = await CloudApp.CheckAndFixDependenciesAsync(cloud);
        }
        catch (Exception ex)
        {
            Log.Error("FirebaseInitSO>RiseEvent: dependency check failed: " + ex.Message);
            return;
        }
        _dependencyStatus = status;
        if (status != CloudDependencyStatus.Available || cloud is not { } app)
        {
            Log.Error("FirebaseInitSO>RiseEvent: Could not resolve all Firebase dependencies: " + status);
            return;
        }
        _app = app;
        _auth = app.Auth;
        _firestore = app.Firestore;
        _storage = app.Storage;
        _remoteConfig = app.RemoteConfig;
        if (OnFirebaseDependencyChecked is not { } listeners) return;
        // One failing listener must not keep the others from starting.
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            try { listener(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
