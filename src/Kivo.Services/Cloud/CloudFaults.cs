/*
 * Holds one fault record per service and hands each starting call a copy of its own. A call goes
 * through Snapshot, which first lets CheckFile compare the file's write time with the last one
 * loaded and, on a difference, has Reload rebuild the whole table through Read. Tests change the
 * live records through the indexer instead, and Save writes the table back in the form Read
 * accepts.
 */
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

    /// <summary>
    /// Guards the fault table and nextCheck; the file is read and warnings are logged outside it,
    /// so slow disk work does not hold up other callers.
    /// </summary>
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
            // A missing record is created and stored, so changes to the returned object take
            // effect. After Clear or a reload that object is no longer in the table, and changing
            // it has no effect.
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
        // Lets one caller per interval look at the disk: after a check at 12:00:00.0, a call at
        // 12:00:00.4 returns here and one at 12:00:01.0 checks again.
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
        // Taken before the content is read, so a write that lands during the read shows a newer
        // time at a later check. A missing file counts as DateTime.MinValue, which is also
        // fileStamp's initial value.
        var stamp = File.Exists(filePath) ? File.GetLastWriteTimeUtc(filePath) : DateTime.MinValue;
        var loaded = new Dictionary<CloudService, ServiceFault>();
        if (stamp != DateTime.MinValue)
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(filePath));
                Read(document.RootElement, loaded);
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                log.Warning($"Cloud faults file {filePath} could not be read: {ex.Message}");
            }
        }
        // Replaces everything, including faults set through the indexer. After a failed read the
        // table ends up empty, and the recorded stamp keeps the same bad file from being read and
        // reported again each second.
        lock (gate)
        {
            fileStamp = stamp;
            faults.Clear();
            foreach (var (service, fault) in loaded) faults[service] = fault;
        }
    }

    static readonly string[] FaultNames = ["offline", "latencyMilliseconds", "refuse", "message"];

    /// <summary>Takes each service's fault; an entry that names no service or fault, or holds nothing usable, is left out with a warning.</summary>
    void Read(JsonElement root, Dictionary<CloudService, ServiceFault> loaded)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"Cloud faults file {filePath}: the top level is not an object; no faults apply.");
            return;
        }
        foreach (var entry in root.EnumerateObject())
        {
            // Enum.TryParse also accepts numbers, so "2" would pass as a service; the int check
            // rejects it.
            if (!Enum.TryParse<CloudService>(entry.Name, ignoreCase: true, out var service) || int.TryParse(entry.Name, out _))
            {
                log.Warning($"Cloud faults file {filePath}: unknown service '{entry.Name}' ignored; the services are {string.Join(", ", Enum.GetNames<CloudService>().Select(JsonNamingPolicy.CamelCase.ConvertName))}.");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Cloud faults file {filePath}: '{entry.Name}' is {entry.Value.ValueKind.ToString().ToLowerInvariant()}, not an object of faults; ignored.");
                continue;
            }
            foreach (var field in entry.Value.EnumerateObject())
                if (!FaultNames.Contains(field.Name, StringComparer.OrdinalIgnoreCase))
                    log.Warning($"Cloud faults file {filePath}: unknown fault '{field.Name}' of '{entry.Name}' ignored; the faults are {string.Join(", ", FaultNames)}.");
            try
            {
                // A repeated service name overwrites the earlier entry. A JsonException here drops
                // only this entry.
                loaded[service] = entry.Value.Deserialize<ServiceFault>(JsonOptions) ?? new ServiceFault();
            }
            catch (JsonException ex)
            {
                log.Warning($"Cloud faults file {filePath}: the faults of '{entry.Name}' are ignored: {ex.Message}");
            }
        }
    }

    /// <summary>Writes the current faults to the file they follow (or to the given path).</summary>
    public void Save(string? path = null)
    {
        path ??= filePath ?? throw new InvalidOperationException("These faults follow no file.");
        Dictionary<string, ServiceFault> copy;
        // Clones under the lock so that serializing and writing can happen outside it. Services
        // without a fault are left out, and RemoteConfig becomes "remoteConfig", which Read
        // matches ignoring case.
        lock (gate) copy = faults.Where(f => !f.Value.IsNone).ToDictionary(f => JsonNamingPolicy.CamelCase.ConvertName(f.Key.ToString()), f => f.Value.Clone());
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(copy, JsonOptions), createDirectory: true);
    }

    /// <summary>
    /// Also used for the settings and device state files, so a change here alters how those are
    /// read and written.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        Converters = { new JsonStringEnumConverter() },
    };
}
