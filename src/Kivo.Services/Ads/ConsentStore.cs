using System.Text.Json;
using Kivo.Services.Cloud;
using Kivo.Shared;

namespace Kivo.Services.Ads;

/// <summary>The device's consent decision in "ads_consent.json" of the app's data directory, or in memory without one.</summary>
sealed class ConsentStore
{
    public const string FileName = "ads_consent.json";

    readonly string? path;
    readonly ICloudLog log;

    public ConsentStore(string? deviceDirectory, ICloudLog log)
    {
        this.log = log;
        path = deviceDirectory is null ? null : Path.Combine(deviceDirectory, FileName);
        Load();
    }

    public ConsentStatus Status { get; private set; }

    public ConsentChoice Choice { get; private set; }

    public void Set(ConsentStatus status, ConsentChoice choice)
    {
        if (status == Status && choice == Choice) return;
        Status = status;
        Choice = choice;
        Save();
    }

    public void Clear()
    {
        Status = ConsentStatus.Unknown;
        Choice = ConsentChoice.None;
        if (path is null) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The stored consent {path} could not be removed: {ex.Message}");
        }
    }

    void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(path), AdSettings.JsonOptions);
            if (stored is null || !Enum.IsDefined(stored.Status) || !Enum.IsDefined(stored.Choice)) throw new JsonException("unknown values");
            Status = stored.Status;
            Choice = stored.Choice;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A decision that cannot be read is asked for again rather than guessed.
            log.Warning($"The stored consent {path} could not be read, consent will be asked again: {ex.Message}");
        }
    }

    void Save()
    {
        if (path is null) return;
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(new Stored(Status, Choice), AdSettings.JsonOptions), createDirectory: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The consent decision could not be stored in {path}: {ex.Message}");
        }
    }

    sealed record Stored(ConsentStatus Status, ConsentChoice Choice);
}
