using Kivo.Services.Cloud;

namespace Kivo.App.blog;

/// <summary>
/// A text in the 14 languages of the posts and tags, keyed by "de", "en", "es", "fr", "id", "it",
/// "nl", "pl", "pt", "ru", "th", "tr", "uk" and "ja". A missing language is empty; there is no
/// fallback language.
/// </summary>
[CloudData]
public sealed class LocalizedTextFiledFirestore : ILanguageTexts
{
    /// <summary>The 14 codes, in the order of the map.</summary>
    public static readonly IReadOnlyList<string> LanguageCodes = ["de", "en", "es", "fr", "id", "it", "nl", "pl", "pt", "ru", "th", "tr", "uk", "ja"];

    [CloudProperty] public string? de { get; set; }
    [CloudProperty] public string? en { get; set; }
    [CloudProperty] public string? es { get; set; }
    [CloudProperty] public string? fr { get; set; }
    [CloudProperty] public string? id { get; set; }
    [CloudProperty] public string? it { get; set; }
    [CloudProperty] public string? nl { get; set; }
    [CloudProperty] public string? pl { get; set; }
    [CloudProperty] public string? pt { get; set; }
    [CloudProperty] public string? ru { get; set; }
    [CloudProperty] public string? th { get; set; }
    [CloudProperty] public string? tr { get; set; }
    [CloudProperty] public string? uk { get; set; }
    [CloudProperty] public string? ja { get; set; }

    /// <summary>The text for a code compared exactly ("EN" and "en-US" find nothing); empty for any other code.</summary>
    public string GetLocalizedText(string? languageCode) => Lookup(this, languageCode);

    internal static string Lookup(ILanguageTexts texts, string? languageCode) => languageCode switch
    {
        "de" => texts.de,
        "en" => texts.en,
        "es" => texts.es,
        "fr" => texts.fr,
        "id" => texts.id,
        "it" => texts.it,
        "nl" => texts.nl,
        "pl" => texts.pl,
        "pt" => texts.pt,
        "ru" => texts.ru,
        "th" => texts.th,
        "tr" => texts.tr,
        "uk" => texts.uk,
        "ja" => texts.ja,
        _ => null,
    } ?? "";
}
