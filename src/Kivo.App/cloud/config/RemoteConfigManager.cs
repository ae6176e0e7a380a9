using Kivo.App.cloud.wiring;
using Kivo.Engine.Core;

namespace Kivo.App.cloud.config;

/// <summary>Hands the built-in defaults to the cloud and fetches the remote values once, when the cloud is ready.</summary>
public sealed class RemoteConfigManager : Component
{
    public FirebaseInitSO? firebaseInitSO;

    static readonly RunEvent RemoteConfigUpdatedEvent = new();

    /// <summary>Raised after each successful fetch-and-activate.</summary>
    public static event Action? RemoteConfigUpdated { add => RemoteConfigUpdatedEvent.Add(value); remove => RemoteConfigUpdatedEvent.Remove(value); }

    /// <summary>The fetch of this run; finished when it has succeeded or failed.</summary>
    public Task Fetch { get; private set; } = Task.CompletedTask;

    protected override void OnCreated()
    {
        if (firebaseInitSO != null) firebaseInitSO.OnFirebaseDependencyChecked += OnFirebaseInitialized;
    }

    protected override void OnDestroyed()
    {
        if (firebaseInitSO != null) firebaseInitSO.OnFirebaseDependencyChecked -= OnFirebaseInitialized;
    }

    public void OnFirebaseInitialized()
    {
        Log.Info("RemoteConfigManager OnFirebaseInitialized");
        _ = RemoteConfig.instance?.SetDefaultsAsync(RemoteConfigDefaultValues.DefaultValues.ToDictionary());
        Fetch = FetchData();
    }

    public async Task FetchData()
    {
        try
        {
            var config = RemoteConfig.instance ?? throw new InvalidOperationException("No cloud app runs.");
            await config.FetchAndActivateAsync();
        }
        catch (Exception ex)
        {
            Log.Warning("RemoteConfigManager FetchData failed (will use cached defaults): " + ex.Message);
            return;
        }
        RemoteConfigUpdatedEvent.Invoke();
        Log.Info("RemoteConfigManager FetchData");
    }
}
