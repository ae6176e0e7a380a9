namespace Kivo.App.blog;

/// <summary>One text per language code, the shape of the posts' and tags' text maps.</summary>
internal interface ILanguageTexts
{
    string? de { get; }
    string? en { get; }
    string? es { get; }
    string? fr { get; }
    string? id { get; }
    string? it { get; }
    string? nl { get; }
    string? pl { get; }
    string? pt { get; }
    string? ru { get; }
    string? th { get; }
    string? tr { get; }
    string? uk { get; }
    string? ja { get; }
}
