using System.Globalization;
using Kivo.Engine.Localization;

namespace Kivo.App.shell.extensions;

/// <summary>
/// The date text of blog posts in the language the user picked (not the machine's): "Mar 3rd, 2024"
/// in English, each other language in its own order and words ("3. März 2024", "2024年3月3日").
/// </summary>
public static class TimestampExtension
{
    // English keeps its ordinal day; the others have no ordinal suffix, so each language's own
    // pattern is used (a day before the month takes the genitive month where a language has one).
    static readonly Dictionary<string, string> Patterns = new(StringComparer.Ordinal)
    {
        ["de"] = "d. MMMM yyyy",
        ["es"] = "d 'de' MMMM 'de' yyyy",
        ["fr"] = "d MMMM yyyy",
        ["id"] = "d MMMM yyyy",
        ["it"] = "d MMMM yyyy",
        ["ja"] = "yyyy年M月d日",
        ["nl"] = "d MMMM yyyy",
        ["pl"] = "d MMMM yyyy",
        ["pt"] = "d 'de' MMMM 'de' yyyy",
        ["ru"] = "d MMMM yyyy 'г.'",
        ["th"] = "d MMMM yyyy",
        ["tr"] = "d MMMM yyyy",
        ["uk"] = "d MMMM yyyy 'р.'",
    };

    public static string ToFormattedDateString(this DateTime utc)
    {
        var date = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc;
        var locale = Localizer.Current.SelectedLocale;
        var culture = locale.Culture;
        if (Patterns.TryGetValue(locale.Code, out var pattern)) return date.ToString(pattern, culture);
        return string.Format(culture, "{0} {1}{2}, {3}",
            date.ToString("MMM", culture), date.Day, GetDaySuffix(date.Day), date.Year.ToString("0000", CultureInfo.InvariantCulture));
    }

    public static string ToFormattedDateString(long seconds, int nanoseconds) =>
        DateTimeOffset.FromUnixTimeSeconds(seconds).AddTicks(nanoseconds / 100).UtcDateTime.ToFormattedDateString();

    public static string GetDaySuffix(int day)
    {
        if (day is 11 or 12 or 13) return "th";
        return (day % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }
}
