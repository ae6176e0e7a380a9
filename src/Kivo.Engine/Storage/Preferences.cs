using Kivo.Engine.Core;

namespace Kivo.Engine.Storage;

/// <summary>Stored key-value preferences (integers, floats, strings).</summary>
public sealed class Preferences
{
    readonly Dictionary<string, object> values = new();

    public Preferences(AppDataDirectory directory, Logger log)
    {
        _ = directory;
        _ = log;
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public float GetFloat(string key, float defaultValue = 0) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() { }
}
