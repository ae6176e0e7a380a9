using System.Text.Json;
using System.Text.Json.Serialization;
using Kivo.Shared;

namespace Kivo.Services.Cloud;

/// <summary>
/// Fault injection for every service, set from tests or by hand in "faults.json" in the cloud
/// directory, which is read again when it changes.
/// </summary>
public sealed class CloudFaults
{
    public const string FileName = "faults.json";
    static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(1);

    readonly object gate = new();
    readonly Dictionary<CloudService, ServiceFault> faults = new();
    readonly string? filePath;
    readonly ICloudLog log = CloudLog.StandardError;
    DateTime fileStamp;
    DateTime nextCheck;

    public CloudFaults() { }

    CloudFaults(string filePath, ICloudLog? log)
    {
        this.filePath = filePath;
        this.log = log ?? CloudLog.StandardError;
        Reload();
    }

    /// <summary>Faults that follow the given file; a missing file means no faults. A file that cannot be read is reported to the log.</summary>
    public static CloudFaults FromFile(string path, ICloudLog? log = null) => new(path, log);

    /// <summary>The fault of a service, changed in place by tests.</summary>
    public ServiceFault this[CloudService service]
    {
        get
        {
            lock (gate)
            {
                if (!faults.TryGetValue(service, out var fault)) faults[service] = fault = new ServiceFault();
                return fault;
            }
        }
    }

    public void Clear()
    {
        lock (gate) faults.Clear();
    }

    /// <summary>A copy of the fault that applies to a call starting now.</summary>
    internal ServiceFault Snapshot(CloudService service)
    {
        CheckFile();
        lock (gate) return faults.TryGetValue(service, out var fault) ? fault.Clone() : new ServiceFault();
    }

    void CheckFile()
    {
        if (filePath is null) return;
        var now = DateTime.UtcNow;
        lock (gate)
        {
            if (now < nextCheck) return;
            nextCheck = now + RecheckInterval;
        }
        var stamp = File.Exists(filePath) ? File.GetLastWriteTimeUtc(filePath) : DateTime.MinValue;
        if (stamp != fileStamp) Reload();
    }

    void Reload()
    {
        if (filePath is null) return;
        var stamp = File.Exists(filePath) ? File.GetLastWriteTimeUtc(filePath) : DateTime.MinValue;
        var loaded = new Dictionary<CloudService, ServiceFault>();
        if (stamp != DateTime.MinValue)
        {
            try
            {
                var parsed = JsonSerializer.Deserialize<Dictionary<string, ServiceFault>>(File.ReadAllText(filePath), JsonOptions);
                foreach (var (name, fault) in parsed ?? new())
                    if (Enum.TryParse<CloudService>(name, ignoreCase: true, out var service)) loaded[service] = fault;
            }
            catch (Exception ex) when (ex is JsonException or IOException)
            {
                log.Warning("Cloud faults file could not be read: " + ex.Message);
            }
        }
        lock (gate)
        {
            fileStamp = stamp;
            faults.Clear();
            foreach (var (service, fault) in loaded) faults[service] = fault;
        }
    }

    /// <summary>Writes the current faults to the file they follow (or to the given path).</summary>
    public void Save(string? path = null)
    {
        path ??= filePath ?? throw new InvalidOperationException("These faults follow no file.");
        Dictionary<string, ServiceFault> copy;
        lock (gate) copy = faults.Where(f => !f.Value.IsNone).ToDictionary(f => JsonNamingPolicy.CamelCase.ConvertName(f.Key.ToString()), f => f.Value.Clone());
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(copy, JsonOptions), createDirectory: true);
    }

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        Converters = { new JsonStringEnumConverter() },
    };
}
