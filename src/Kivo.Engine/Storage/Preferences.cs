using System.Globalization;
using System.Text.Json;
using Kivo.Engine.Core;

namespace Kivo.Engine.Storage;

/// <summary>
/// Stored key-value preferences (integers, floats, strings), kept in "prefs.json" of the data directory.
/// Values set are visible at once and reach the disk on <see cref="Save"/>, which writes atomically.
/// Each key holds one type: reading it as another type gives the default.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    // One entry per key: {"key": {"type": "int" | "float" | "string", "value": ...}}.
    const string IntType = "int", FloatType = "float", StringType = "string";

    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    readonly AppDataDirectory directory;
    readonly Logger log;
    bool dirty;

    public Preferences(AppDataDirectory directory, Logger log)
    {
        this.directory = directory ?? throw new ArgumentNullException(nameof(directory));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Load();
    }

    public int GetInt(string key, int defaultValue = 0) => Get(key) is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Get(key) is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => Get(key) is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => Get(key) is not null;

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    /// <summary>
    /// Writes the preferences when they changed since the last save. A failed write is logged and the
    /// changes stay pending for the next save; the file on disk keeps its previous content.
    /// </summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            directory.WriteAllBytesAtomic(FileName, Serialize());
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error("Preferences could not be saved: " + ex.Message);
        }
    }

    object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.GetValueOrDefault(key);
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        dirty = true;
    }

    void Load()
    {
        byte[]? bytes;
        try { bytes = directory.ReadAllBytes(FileName); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("Preferences file could not be read; starting empty: " + ex.Message);
            return;
        }
        if (bytes is null) return;

        List<string> dropped;
        try { dropped = Parse(bytes); }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            values.Clear();
            log.Warning("Preferences file is corrupt; starting empty: " + ex.Message);
            KeepCorruptCopy(bytes);
            return;
        }
        if (dropped.Count == 0) return;
        // One bad entry costs only itself: the others (the saved language among them) stay.
        foreach (var problem in dropped) log.Warning("Preferences entry dropped: " + problem);
        KeepCorruptCopy(bytes);
        dirty = true;
    }

    // The next save replaces the file; a copy beside it leaves the old bytes for a person to look at.
    void KeepCorruptCopy(byte[] bytes)
    {
        try { directory.WriteAllBytesAtomic(FileName + ".corrupt", bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Reads every usable entry; answers what was wrong with the others.</summary>
    List<string> Parse(byte[] bytes)
    {
        var dropped = new List<string>();
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            try { values[entry.Name] = Entry(entry); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
            {
                values.Remove(entry.Name);
                dropped.Add($"'{entry.Name}': {ex.Message}");
            }
        }
        return dropped;
    }

    static object Entry(JsonProperty entry)
    {
        var item = entry.Value;
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("type", out var type)
            || !item.TryGetProperty("value", out var value))
            throw new FormatException("it has no type and value");
        return type.ValueKind == JsonValueKind.String ? type.GetString() switch
        {
            IntType => value.GetInt32(),
            FloatType => value.ValueKind == JsonValueKind.String
                ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : value.GetSingle(),
            StringType => value.GetString() ?? throw new FormatException("its text is null"),
            var other => throw new FormatException($"it has the unknown type '{other}'"),
        } : throw new FormatException("its type is not a name");
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        json.WriteString("type", IntType);
                        json.WriteNumber("value", i);
                        break;
                    case float f:
                        json.WriteString("type", FloatType);
                        // JSON numbers cannot hold NaN or infinities; those go as text.
                        if (float.IsFinite(f)) json.WriteNumber("value", f);
                        else json.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        json.WriteString("type", StringType);
                        json.WriteString("value", s);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
