namespace Kivo.Services.Ads;

/// <summary>The ad inspector as its presenter draws it: the adapters of the start and the loads so far.</summary>
public sealed class AdInspectorPresentation
{
    readonly Action closed;

    internal AdInspectorPresentation(IReadOnlyDictionary<string, AdapterStatus> adapters, IReadOnlyList<AdLoadRecord> loads, Action closed)
    {
        Adapters = adapters;
        Loads = loads;
        this.closed = closed;
    }

    /// <summary>The adapters by class name; empty before the service has started.</summary>
    public IReadOnlyDictionary<string, AdapterStatus> Adapters { get; }

    public IReadOnlyList<AdLoadRecord> Loads { get; }

    public bool IsClosed { get; private set; }

    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        closed();
    }
}
