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
    // Files found at initialisation and read when their locale is first looked up: a start reads
    // the selected language and the fallback, not all fourteen.
    readonly Dictionary<(string Table, string Code), string> unread = new();
    readonly Lock loading = new();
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
    /// Finds every string table under contentDirectory/localization (or contentDirectory itself when it
    /// has no such folder); each is read when its locale is first looked up. Before the first
    /// initialisation the fallback locale is selected.
    /// </summary>
    public void Initialize(string contentDirectory, string fallbackLocaleCode = "en")
    {
        fallbackCode = fallbackLocaleCode;
        lock (loading)
        {
            tables.Clear();
            unread.Clear();
        }
        warnedMissing.Clear();

        var folder = Path.Combine(contentDirectory, TablesFolder);
        if (!Directory.Exists(folder)) folder = contentDirectory;
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
                FindTable(file);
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
    public void AddTable(string table, string localeCode, IReadOnlyDictionary<string, string> entries)
    {
        lock (loading)
        {
            unread.Remove((table, localeCode));
            tables[(table, localeCode)] = new Dictionary<string, string>(entries, StringComparer.Ordinal);
        }
    }

    public bool HasString(string table, string key, string localeCode) =>
        Table(table, localeCode) is { } entries && entries.ContainsKey(key);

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
        string[] names;
        // Read and unread tables alike; the lookup below may read some, so the names are taken first.
        lock (loading) names = tables.Keys.Concat(unread.Keys).Select(k => k.Table).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        foreach (var table in names)
            if (TryFind(table, key, selected.Code, out var text) || TryFind(table, key, fallbackCode, out text))
                found.Add(text);
        return found;
    }

    bool TryFind(string table, string key, string code, out string text)
    {
        text = "";
        return Table(table, code) is { } entries && entries.TryGetValue(key, out text!);
    }

    Dictionary<string, string>? Table(string table, string code)
    {
        lock (loading)
        {
            if (tables.TryGetValue((table, code), out var entries)) return entries;
            if (!unread.Remove((table, code), out var file)) return null;
            entries = ReadTable(file);
            if (entries is not null) tables[(table, code)] = entries;
            return entries;
        }
    }

    void FindTable(string file)
    {
        // "{table}.{code}.json": the code is the last dotted part of the name.
        var name = Path.GetFileNameWithoutExtension(file);
        int dot = name.LastIndexOf('.');
        if (dot <= 0 || dot == name.Length - 1)
        {
            Log.Warning("Localization: skipped " + Path.GetFileName(file) + ", its name is not {table}.{code}.json");
            return;
        }
        lock (loading) unread[(name[..dot], name[(dot + 1)..])] = file;
    }

    /// <summary>A flat object of key to text, read without reflection (it is on the way to the first frame).</summary>
    static Dictionary<string, string>? ReadTable(string file)
    {
        try
        {
            var reader = new Utf8JsonReader(File.ReadAllBytes(file), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the file holds no object");
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                    throw new JsonException($"the entry '{key}' is not a text");
                entries[key] = reader.GetString()!;
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the object is not closed");
            return entries;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Localization: could not read " + Path.GetFileName(file) + ": " + ex.Message);
            return null;
        }
    }
}
