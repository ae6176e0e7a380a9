namespace Kivo.Services.Ads;

/// <summary>The outcome of a start: each mediation adapter's status by its class name.</summary>
public sealed class InitializationStatus
{
    readonly Dictionary<string, AdapterStatus> adapters;

    public InitializationStatus(IEnumerable<KeyValuePair<string, AdapterStatus>> adapters)
    {
        this.adapters = new Dictionary<string, AdapterStatus>(adapters, StringComparer.Ordinal);
    }

    public IReadOnlyDictionary<string, AdapterStatus> AdapterStatusMap => adapters;

    public AdapterStatus? GetAdapterStatusForClassName(string className) => adapters.GetValueOrDefault(className);
}
