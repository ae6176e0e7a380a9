/*
 * Shortens counts from 1000 up to thousands with a "k"; smaller values, negatives included, keep
 * all their digits.
 */
using System.Globalization;

namespace Kivo.App.shell.extensions;

public static class IntExtensions
{
    /// <summary>Compact counts: 999, 1k, 1.5k, 2.0k (for 1999).</summary>
    public static string ToThousandString(this int value)
    {
        if (value < 1000) return value.ToString(CultureInfo.InvariantCulture);
        var thousands = value / 1000f;
        // 1500 gives "1.5k", while an exact 2000 gives "2k".
        return thousands % 1 != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:0.0}k", thousands)
            : string.Format(CultureInfo.InvariantCulture, "{0}k", (int)thousands);
    }
}
