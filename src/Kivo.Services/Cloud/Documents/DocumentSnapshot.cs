using Kivo.Services.Cloud.Backend;

namespace Kivo.Services.Cloud;

/// <summary>
/// A document as read at one moment; <see cref="Exists"/> is false for a missing document. A
/// document whose stored data is damaged exists, but reading its fields fails with
/// <see cref="CloudErrorCode.DataLoss"/>, as a conversion failure of that document alone.
/// </summary>
public sealed class DocumentSnapshot
{
    readonly Dictionary<string, object?>? data;
    readonly string? damage;

    DocumentSnapshot(DocumentReference reference, Dictionary<string, object?>? data, string? damage, CloudTimestamp? createTime, CloudTimestamp? updateTime)
    {
        Reference = reference;
        this.data = data;
        this.damage = damage;
        CreateTime = createTime;
        UpdateTime = updateTime;
    }

    internal static DocumentSnapshot From(DocumentReference reference, StoredDocument? stored) => stored is null
        ? new DocumentSnapshot(reference, null, null, null, null)
        : new DocumentSnapshot(reference, stored.ReadableData, stored.Damage, Micros(stored.CreateTime), Micros(stored.UpdateTime));

    static CloudTimestamp Micros(long micros) => CloudTimestamp.FromUnixNanoseconds(Math.DivRem(micros, 1_000_000, out var rest), rest * 1000);

    public DocumentReference Reference { get; }
    public string Id => Reference.Id;
    public bool Exists => data is not null || damage is not null;
    public CloudTimestamp? CreateTime { get; }
    public CloudTimestamp? UpdateTime { get; }

    /// <summary>The fields as a map (a fresh copy), or null when the document does not exist.</summary>
    public Dictionary<string, object?>? ToDictionary() => Exists ? CloudDataConverter.ToPlainMap(Fields, Reference.Firestore) : null;

    /// <summary>
    /// The document as a model; default for a missing document. Missing fields keep the model's
    /// defaults; a field that does not fit its member fails with <see cref="CloudErrorCode.InvalidArgument"/>.
    /// </summary>
    public T? ConvertTo<T>() => Exists ? CloudDataConverter.ConvertMap<T>(Fields, Reference.Path, Reference.Firestore) : default;

    Dictionary<string, object?> Fields => data ?? throw new CloudException(CloudErrorCode.DataLoss,
        $"Failed to convert document '{Reference.Path}': its stored data is damaged ({damage}).");

    public bool ContainsField(string fieldPath) => TryGetStored(fieldPath, out _);

    public bool TryGetValue<T>(string fieldPath, out T? value)
    {
        value = default;
        if (!TryGetStored(fieldPath, out var stored)) return false;
        value = CloudDataConverter.ConvertMap<Wrapper<T>>(new Dictionary<string, object?> { ["v"] = stored }, Reference.Path, Reference.Firestore).v;
        return true;
    }

    public T? GetValue<T>(string fieldPath) =>
        TryGetValue<T>(fieldPath, out var value) ? value : throw new CloudException(CloudErrorCode.NotFound, $"Field '{fieldPath}' is not present in document '{Reference.Path}'.");

    internal bool TryGetStored(string fieldPath, out object? value)
    {
        value = null;
        if (!Exists) return false;
        object? current = Fields;
        foreach (var segment in DocumentStore.FieldSegments(fieldPath))
        {
            if (current is not Dictionary<string, object?> map || !map.TryGetValue(segment, out current)) return false;
        }
        value = current;
        return true;
    }

    [CloudData]
    sealed class Wrapper<T>
    {
        [CloudProperty] public T? v { get; set; }
    }
}
