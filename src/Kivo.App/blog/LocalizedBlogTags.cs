namespace Kivo.App.blog;

/// <summary>A tag's name in the 14 languages as a plain record, with the text maps' lookup.</summary>
public sealed record LocalizedBlogTags : ILanguageTexts
{
    public string? de { get; init; }
    public string? en { get; init; }
    public string? es { get; init; }
    public string? fr { get; init; }
    public string? id { get; init; }
    public string? it { get; init; }
    public string? nl { get; init; }
    public string? pl { get; init; }
    public string? pt { get; init; }
    public string? ru { get; init; }
    public string? th { get; init; }
    public string? tr { get; init; }
    public string? uk { get; init; }
    public string? ja { get; init; }

    public string GetLocalizedText(string? languageCode) => LocalizedTextFiledFirestore.Lookup(this, languageCode);
}
