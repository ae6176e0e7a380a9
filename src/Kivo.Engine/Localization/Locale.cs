using System.Globalization;

namespace Kivo.Engine.Localization;

/// <summary>A display language: its code (as stored in "selected_locale") and its name.</summary>
public sealed record Locale(string Code, string Name)
{
    /// <summary>The app's 14 languages, in the order the language page lists them.</summary>
    public static readonly IReadOnlyList<Locale> Supported =
    [
        new("en", "English (en)"),
        new("es", "Spanish (es)"),
        new("pt", "Portuguese (pt)"),
        new("fr", "French (fr)"),
        new("it", "Italian (it)"),
        new("ru", "Russian (ru)"),
        new("ja", "Japanese (ja)"),
        new("de", "German (de)"),
        new("nl", "Dutch (nl)"),
        new("pl", "Polish (pl)"),
        new("id", "Indonesian (id)"),
        new("uk", "Ukrainian (uk)"),
        new("th", "Thai (th)"),
        new("tr", "Turkish (tr)"),
    ];

    /// <summary>The culture of dates and numbers shown to the user in this language; the invariant culture for a code no culture knows.</summary>
    public CultureInfo Culture
    {
        get
        {
            try { return CultureInfo.GetCultureInfo(Code); }
            catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
        }
    }

    public override string ToString() => Name;
}
