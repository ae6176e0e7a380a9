using Kivo.App.shell.localization;
using Kivo.Engine.Core;

namespace Kivo.App.settings;

/// <summary>
/// The fixed table of the 14 languages: code, English name, native name and the name of the flag
/// picture. The table keys Japanese and Ukrainian as "jp" and "ua"; the app's locales and the
/// posts' text maps use "ja" and "uk" (<see cref="LocaleCodes"/>), so the code lookups take either.
/// </summary>
public static class LanguageMapping
{
    public sealed record Row(LanguageType Type, string Code, string EnglishName, string NativeName, string FlagName)
    {
        /// <summary>The code of the app's locale for this language ("ja" for the table's "jp").</summary>
        public string LocaleCode => LocaleCodes.Canonical(Code);
    }

    /// <summary>The rows in <see cref="LanguageType"/> order.</summary>
    public static readonly IReadOnlyList<Row> Rows =
    [
        new(LanguageType.English, "en", "English", "English", "flag_US"),
        new(LanguageType.Spanish, "es", "Spanish", "Español", "flag_ES"),
        new(LanguageType.Portuguese, "pt", "Portuguese", "Português", "flag_BR"),
        new(LanguageType.French, "fr", "French", "Français", "flag_FR"),
        new(LanguageType.Italian, "it", "Italian", "Italiano", "flag_IT"),
        new(LanguageType.Russian, "ru", "Russian", "Русский", "flag_RU"),
        new(LanguageType.Japanese, "jp", "Japanese", "日本語", "flag_JP"),
        new(LanguageType.German, "de", "German", "Deutsch", "flag_DE"),
        new(LanguageType.Dutch, "nl", "Dutch", "Nederlands", "flag_NL"),
        new(LanguageType.Polish, "pl", "Polish", "Polski", "flag_PL"),
        new(LanguageType.Indonesian, "id", "Indonesian", "Bahasa Indonesia", "flag_ID"),
        new(LanguageType.Ukrainian, "ua", "Ukrainian", "Українська", "flag_UA"),
        new(LanguageType.Thai, "th", "Thai", "ภาษาไทย", "flag_TH"),
        new(LanguageType.Turkish, "tr", "Turkish", "Türkçe", "flag_TR"),
    ];

    /// <summary>English name to native name.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageMap = Rows.ToDictionary(r => r.EnglishName, r => r.NativeName, StringComparer.Ordinal);

    /// <summary>Code to native name, under the table's codes and the app's.</summary>
    public static readonly IReadOnlyDictionary<string, string> CodeToEnglishMap = ByCode(r => r.NativeName);

    /// <summary>Code to flag name, under the table's codes and the app's.</summary>
    public static readonly IReadOnlyDictionary<string, string> CodeToFlagName = ByCode(r => r.FlagName);

    static Dictionary<string, string> ByCode(Func<Row, string> value)
    {
        // Codes in any case, compared without culture: the first culture-aware case change of a run
        // loads the casing tables, a long wait on the thread that asks.
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var row in Rows)
        {
            map[row.Code] = value(row);
            map[row.LocaleCode] = value(row);
        }
        return map;
    }

    /// <summary>The native name of an English name ("German" gives "Deutsch"), exactly as written; null and a warning otherwise.</summary>
    public static string? GetNativeLanguageName(string englishName)
    {
        if (LanguageMap.TryGetValue(englishName, out var native)) return native;
        Log.Warning("Language not found: " + englishName);
        return null;
    }

    /// <summary>The native name of a code, in any case ("DE" gives "Deutsch"); null and a warning otherwise.</summary>
    public static string? GetNativeLanguageNameFromCode(string code) => ByCodeOrWarn(CodeToEnglishMap, code);

    /// <summary>The flag picture's name of a code ("pt" gives "flag_BR"); null and a warning otherwise.</summary>
    public static string? GetLanguageFlagNameFromCode(string code) => ByCodeOrWarn(CodeToFlagName, code);

    /// <summary>The row of a code (either spelling), or null.</summary>
    public static Row? Find(string code) => Rows.FirstOrDefault(r => Same(r.Code, code) || Same(r.LocaleCode, code));

    static string? ByCodeOrWarn(IReadOnlyDictionary<string, string> map, string code)
    {
        if (map.TryGetValue(code ?? "", out var value)) return value;
        Log.Warning("Language code not found: " + code);
        return null;
    }

    static bool Same(string a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
