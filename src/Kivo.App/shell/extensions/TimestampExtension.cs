using System.Globalization;
using Kivo.Engine.Localization;

namespace Kivo.App.shell.extensions;

/// <summary>The date text of blog posts, such as "Mar 3rd, 2024".</summary>
public static class TimestampExtension
{
    public static string ToFormattedDateString(this DateTime utc)
    {
        var date = utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc;
        // The month is named in the language the user picked, not the machine's.
        var culture = Localizer.Current.SelectedLocale.Culture;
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
