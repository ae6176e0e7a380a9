using System.Globalization;

namespace Kivo.Services.Cloud.Search;

/// <summary>
/// How far a typed word may be from an indexed one: one typo in words of 4 letters or more, two
/// in words of 8 or more, none in shorter ones. A typo is a letter left out, added, changed, or two
/// neighbours swapped (Damerau-Levenshtein distance, each swap counted once). Letters are the
/// user-perceived characters (grapheme clusters) of the folded word, so a letter with a combining
/// mark or an emoji sequence counts once. Candidate words are found through their deletion
/// neighbourhood: every word an indexed term becomes with one or two letters left out, stored
/// beside the term, meets the same of the typed word when the two are within reach.
/// </summary>
static class SearchTypos
{
    public const int OneTypoLength = 4;
    public const int TwoTyposLength = 8;

    /// <summary>Longer words are matched exactly (and as prefixes) only: their neighbourhoods grow with the square of their length.</summary>
    public const int MaxLength = 24;

    /// <summary>The letters of a (folded) word.</summary>
    public static string[] Letters(string word)
    {
        var letters = new List<string>(word.Length);
        var enumerator = StringInfo.GetTextElementEnumerator(word);
        while (enumerator.MoveNext()) letters.Add((string)enumerator.Current);
        return letters.ToArray();
    }

    /// <summary>
    /// Whether typos are forgiven in a word at all. Thai (and its neighbours Lao, Khmer and
    /// Myanmar) and Chinese, Japanese and Korean words are matched exactly and as prefixes only:
    /// there a letter is not a unit of spelling (a Thai word is a cluster of consonants, vowel signs
    /// and tones cut out of a sentence by a dictionary, a kana or an ideograph is a syllable or a
    /// whole word), so one "letter" off is another word, not a typo. A word holding a digit is a
    /// number or a code, where one digit off is another one too.
    /// </summary>
    public static bool Forgiving(string word)
    {
        foreach (var c in word)
        {
            if (char.IsDigit(c)) return false;
            if (c is >= '\u0E00' and <= '\u0FFF' // Thai, Lao, Tibetan
                or >= '\u1000' and <= '\u109F' // Myanmar
                or >= '\u1100' and <= '\u11FF' // Hangul jamo
                or >= '\u1780' and <= '\u17FF' // Khmer
                or >= '\u2E80' and <= '\u9FFF' // CJK radicals, kana, bopomofo, ideographs
                or >= '\uA960' and <= '\uA97F'
                or >= '\uAC00' and <= '\uD7FF' // Hangul syllables
                or >= '\uF900' and <= '\uFAFF' // compatibility ideographs
                or >= '\uFF66' and <= '\uFFDC' // half-width kana and Hangul
                or >= '\uD840' and <= '\uD87F') // ideographs beyond the first plane
                return false;
        }
        return true;
    }

    /// <summary>How many typos a typed word of these letters forgives.</summary>
    public static int Allowed(string word, int letters) =>
        letters < OneTypoLength || letters > MaxLength || !Forgiving(word) ? 0 : letters < TwoTyposLength ? 1 : 2;

    /// <summary>
    /// How many letters are left out of an indexed term for its neighbourhood: as many as a typed
    /// word that could reach it may hold (a term of 3 letters is one typo from a word of 4, a term
    /// of 6 two typos from a word of 8); none for terms that forgive nothing.
    /// </summary>
    public static int Depth(string term, int letters) =>
        letters < OneTypoLength - 1 || letters > MaxLength || !Forgiving(term) ? 0 : letters < TwoTyposLength - 2 ? 1 : 2;

    /// <summary>The word with up to <paramref name="depth"/> letters left out, each once, the word itself among them.</summary>
    public static HashSet<string> Deletions(string[] letters, int depth)
    {
        var found = new HashSet<string>(StringComparer.Ordinal) { string.Concat(letters) };
        if (depth <= 0) return found;
        var buffer = new List<string>(letters.Length);
        for (var i = 0; i < letters.Length; i++)
        {
            found.Add(Without(letters, i, -1, buffer));
            if (depth < 2) continue;
            for (var j = i + 1; j < letters.Length; j++) found.Add(Without(letters, i, j, buffer));
        }
        return found;
    }

    static string Without(string[] letters, int first, int second, List<string> buffer)
    {
        buffer.Clear();
        for (var k = 0; k < letters.Length; k++)
            if (k != first && k != second) buffer.Add(letters[k]);
        return string.Concat(buffer);
    }

    /// <summary>
    /// The number of typos between two words (letters left out, added, changed, neighbours swapped),
    /// or more than <paramref name="limit"/> as soon as it is sure to be more.
    /// </summary>
    public static int Distance(string[] a, string[] b, int limit)
    {
        if (Math.Abs(a.Length - b.Length) > limit) return limit + 1;
        // Three rows of the table: the one before the last, the last, the current.
        var before = new int[b.Length + 1];
        var last = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) last[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            var best = current[0];
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = string.Equals(a[i - 1], b[j - 1], StringComparison.Ordinal) ? 0 : 1;
                var value = Math.Min(Math.Min(last[j] + 1, current[j - 1] + 1), last[j - 1] + cost);
                if (i > 1 && j > 1 && string.Equals(a[i - 1], b[j - 2], StringComparison.Ordinal) && string.Equals(a[i - 2], b[j - 1], StringComparison.Ordinal))
                    value = Math.Min(value, before[j - 2] + 1);
                current[j] = value;
                best = Math.Min(best, value);
            }
            if (best > limit) return limit + 1;
            (before, last, current) = (last, current, before);
        }
        return Math.Min(last[b.Length], limit + 1);
    }
}
