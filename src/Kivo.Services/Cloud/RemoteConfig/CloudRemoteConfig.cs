using System.Globalization;

namespace Kivo.Services.Cloud;

/// <summary>
/// Remote configuration: in-app defaults, the back end's values fetched and activated, and the
/// activated values kept on the device so a later run serves them when its fetch fails.
/// </summary>
public sealed class CloudRemoteConfig
{
    readonly CloudApp app;
    readonly object gate = new();
    Dictionary<string, string> defaults = new();
    Dictionary<string, string> active;
    Dictionary<string, string>? fetched;

    internal CloudRemoteConfig(CloudApp app)
    {
        this.app = app;
        var (values, at) = app.Device.ActivatedConfig;
        active = values ?? new Dictionary<string, string>();
        LastActivation = at == 0 ? null : DateTimeOffset.FromUnixTimeMilliseconds(at);
    }

    /// <summary>When the values in use were activated; null when no run has activated any.</summary>
    public DateTimeOffset? LastActivation { get; private set; }

    /// <summary>Installs the in-app defaults (strings, bools and numbers).</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> values)
    {
        var converted = values.ToDictionary(v => v.Key, v => Text(v.Value));
        lock (gate) defaults = converted;
        var source = new TaskCompletionSource<bool>();
        CloudDispatcher.Post(SynchronizationContext.Current, () => source.SetResult(true));
        return source.Task;
    }

    public void SetDefaults(IDictionary<string, object> values)
    {
        var converted = values.ToDictionary(v => v.Key, v => Text(v.Value));
        lock (gate) defaults = converted;
    }

    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ConfigValueSource.Remote);
            if (defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ConfigValueSource.Default);
        }
        return new ConfigValue("", ConfigValueSource.Static);
    }

    public IReadOnlyDictionary<string, ConfigValue> AllValues
    {
        get
        {
            lock (gate)
                return defaults.Keys.Union(active.Keys).ToDictionary(k => k, GetValue);
        }
    }

    /// <summary>Fetches the back end's values; they take effect at the next activation.</summary>
    public Task FetchAsync() => app.Dispatcher.Run(CloudService.RemoteConfig, () =>
    {
        var values = app.Backend.RemoteValues().ToDictionary(v => v.Key, v => v.Value);
        lock (gate) fetched = values;
        return true;
    });

    /// <summary>Makes the fetched values the ones in use; true when they differ from the values in use before.</summary>
    public Task<bool> ActivateAsync() => app.Dispatcher.Run(CloudService.RemoteConfig, Activate);

    public Task<bool> FetchAndActivateAsync() => app.Dispatcher.Run(CloudService.RemoteConfig, () =>
    {
        var values = app.Backend.RemoteValues().ToDictionary(v => v.Key, v => v.Value);
        lock (gate) fetched = values;
        return Activate();
    });

    bool Activate()
    {
        Dictionary<string, string> values;
        bool changed;
        lock (gate)
        {
            if (fetched is null) return false;
            values = fetched;
            fetched = null;
            changed = values.Count != active.Count || values.Any(v => !active.TryGetValue(v.Key, out var old) || old != v.Value);
            active = values;
            LastActivation = app.Backend.Now;
        }
        app.Device.SetActivatedConfig(values, LastActivation!.Value.ToUnixTimeMilliseconds());
        return changed;
    }

    static string Text(object value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
