/*
 * Checks e-mail addresses by pattern and cuts a text in two near its middle; both accept null.
 */
using System.Text.RegularExpressions;

namespace Kivo.App.shell.extensions;

public static class StringExtensions
{
    public static readonly Regex EmailRegex = new(
        @"^[a-zA-Z0-9._%+\-]+@[a-zA-Z0-9.\-]+\.[a-zA-Z]{2,}$",
        RegexOptions.Compiled | RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    public static bool IsValidEmail(this string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Outer blanks are dropped for the check only; the caller's text keeps them.
        return EmailRegex.IsMatch(text.Trim());
    }

    /// <summary>Cuts at the first blank from the middle on; null for texts shorter than two characters.</summary>
    public static List<string>? SplitInHalf(this string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length == 1) return null;
        var middle = text.Length / 2;
        // Stays the cut when no blank follows: "abcdef" gives "abc" and "def", "one two three"
        // gives "one two" and "three".
        var cut = middle;
        for (var i = middle; i < text.Length; i++)
        {
            if (!char.IsWhiteSpace(text[i])) continue;
            cut = i;
            break;
        }
        return new List<string> { text[..cut], text[cut..].TrimStart() };
    }
}
