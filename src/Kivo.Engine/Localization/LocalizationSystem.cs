using System.Globalization;
using System.Text.Json;
using Kivo.Engine.Core;

namespace Kivo.Engine.Localization;

/// <summary>
/// The localisation system: the available locales, the selected one, and string tables loaded from
/// "{table}.{code}.json" files (a flat object of key to text). Lookups fall back to the fallback
/// locale and then to the key itself.
/// </summary>
public sealed class LocalizationSystem
{
    public const string TablesFolder = "localization";

    readonly Dictionary<(string Table, string Code), Dictionary<string, string>> tables = new();
    readonly HashSet<(string Table, string Key)> warnedMissing = new();
    Locale selected;
    string fallbackCode = "en";

    public LocalizationSystem(IReadOnlyList<Locale>? availableLocales = null)
    {
        AvailableLocales = availableLocales is { Count: > 0 } ? availableLocales : Locale.Supported;
        selected = AvailableLocales[0];
    }

    public IReadOnlyList<Locale> AvailableLocales { get; }

    /// <summary>The locale texts are shown in; setting it takes effect for the next lookup and raises the change event.</summary>
    public Locale SelectedLocale
    {
        get => selected;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (selected == value) return;
            selected = value;
            SelectedLocaleChanged?.Invoke(value);
        }
    }

    public event Action<Locale>? SelectedLocaleChanged;

    public bool IsInitialized { get; private set; }

    public event Action? InitializationCompleted;

    public string FallbackLocaleCode => fallbackCode;

    /// <summary>The available locale with this code (exact match), or null.</summary>
    public Locale? GetLocale(string code) => AvailableLocales.FirstOrDefault(l => l.Code == code);

    /// <summary>
    /// Loads every string table under contentDirectory/localization (or contentDirectory itself when it
    /// has no such folder). Before the first initialisation the fallback locale is selected.
    /// </summary>
    public void Initialize(string contentDirectory, string fallbackLocaleCode = "en")
    {
        fallbackCode = fallbackLocaleCode;
        tables.Clear();
        warnedMissing.Clear();

        var folder = Path.Combine(contentDirectory, TablesFolder);
        if (!Directory.Exists(folder)) folder = contentDirectory;
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
                LoadTable(file);
        }
        else
        {
            Log.Warning("Localization: no string tables at " + contentDirectory);
        }

        if (!IsInitialized && GetLocale(fallbackLocaleCode) is { } fallback) SelectedLocale = fallback;
        IsInitialized = true;
        InitializationCompleted?.Invoke();
    }

    /// <summary>Adds or replaces one table's texts for a locale (tests and generated content).</summary>
    public void AddTable(string table, string localeCode, IReadOnlyDictionary<string, string> entries) =>
        tables[(table, localeCode)] = new Dictionary<string, string>(entries, StringComparer.Ordinal);

    public bool HasString(string table, string key, string localeCode) =>
        tables.TryGetValue((table, localeCode), out var entries) && entries.ContainsKey(key);

    /// <summary>
    /// The text in the selected locale, else in the fallback locale, else the key itself (with one
    /// warning per key). Arguments are placed with string.Format in the invariant culture.
    /// </summary>
    public string GetString(string table, string key, params object[] args)
    {
        if (!TryFind(table, key, selected.Code, out var text) && !TryFind(table, key, fallbackCode, out text))
        {
            if (warnedMissing.Add((table, key)))
                Log.Warning($"Localization: no entry '{key}' in table '{table}' for '{selected.Code}' or '{fallbackCode}'");
            return key;
        }
        if (args is null || args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException ex)
        {
            Log.Error($"Localization: entry '{key}' of table '{table}' cannot take its arguments: {ex.Message}");
            return text;
        }
    }

    /// <summary>The texts of a key in every table that has it, as <see cref="GetString"/> finds them (unformatted); none when no table has it.</summary>
    public IReadOnlyList<string> Lookup(string key)
    {
        var found = new List<string>();
        foreach (var table in tables.Keys.Select(k => k.Table).Distinct(StringComparer.Ordinal))
            if (TryFind(table, key, selected.Code, out var text) || TryFind(table, key, fallbackCode, out text))
                found.Add(text);
        return found;
    }

    bool TryFind(string table, string key, string code, out string text)
    {
        text = "";
        return tables.TryGetValue((table, code), out var entries) && entries.TryGetValue(key, out text!);
    }

    void LoadTable(string file)
    {
        // "{table}.{code}.json": the code is the last dotted part of the name.
        var name = Path.GetFileNameWithoutExtension(file);
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot == name.Length - 1)
        {
            Log.Warning("Localization: skipped " + Path.GetFileName(file) + ", its name is not {table}.{code}.json");
            return;
        }
        try
        {
            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
            if (entries is null) throw new JsonException("the file holds no object");
            AddTable(name[..dot], name[(dot + 1)..], entries);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Localization: could not read " + Path.GetFileName(file) + ": " + ex.Message);
        }
    }
}
