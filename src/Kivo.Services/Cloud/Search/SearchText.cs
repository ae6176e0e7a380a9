using System.Globalization;
using System.Text;
using Icu;
using Icu.Normalization;

namespace Kivo.Services.Cloud.Search;

/// <summary>
/// The words of a text as the search index keeps them: found by ICU's word boundaries (Thai by its
/// dictionary, Japanese by its own), case-folded, width-folded and stripped of accents, with the
/// Turkish dotted and dotless i both folded to "i". Han ideographs of a longer word also count
/// on their own, so 猫 finds 子猫. Index and query fold alike, so "café" and "cafe" meet.
/// </summary>
static class SearchText
{
    static readonly object Gate = new();
    static bool? icuAvailable;

    // An ICU iterator loads its rules when created; each thread keeps one and only resets the text.
    [ThreadStatic] static BreakIterator? wordIterator;

    /// <summary>The folded words of a text, in order; Han ideographs of longer words follow their word.</summary>
    public static List<string> Words(string text, ICloudLog? log = null) => Collect(text, log, withIdeographs: true);

    /// <summary>The folded words of a text, in order, without the ideographs counted on their own: the words of a query.</summary>
    public static List<string> Segmented(string text, ICloudLog? log = null) => Collect(text, log, withIdeographs: false);

    static List<string> Collect(string text, ICloudLog? log, bool withIdeographs)
    {
        var words = new List<string>();
        if (string.IsNullOrWhiteSpace(text)) return words;
        var folded = Fold(text, log);
        foreach (var word in Segments(folded, log)) AddWord(words, word, withIdeographs);
        return words;
    }

    /// <summary>The words joined by spaces: the text the full-text table stores.</summary>
    public static string Tokens(string text, ICloudLog? log = null) => string.Join(' ', Words(text, log));

    /// <summary>Case, width and accent folding of a whole text.</summary>
    public static string Fold(string text, ICloudLog? log = null)
    {
        string caseFolded;
        if (IcuAvailable(log))
        {
            try { caseFolded = Normalizer2.GetNFKCCasefoldInstance().Normalize(text); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                caseFolded = text.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
            }
        }
        else
        {
            caseFolded = text.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        }
        var decomposed = caseFolded.Normalize(NormalizationForm.FormD);
        var builder = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            // The combining accents of Latin, Greek and Cyrillic letters go; Thai vowel signs and
            // the Japanese voicing marks are letters of their own and stay.
            if (c is >= '\u0300' and <= '\u036F') continue;
            builder.Append(c == 'ı' ? 'i' : c);
        }
        return builder.ToString().Normalize(NormalizationForm.FormC);
    }

    static void AddWord(List<string> words, string word, bool withIdeographs)
    {
        // The table's tokenizer splits at ASCII punctuation, so "don't" and "istanbul'da" are split
        // here the same way, also at the typographic apostrophes it would not see.
        var start = -1;
        for (var i = 0; i <= word.Length; i++)
        {
            var separator = i == word.Length || IsSeparator(word[i]);
            if (!separator && start < 0) start = i;
            if (separator && start >= 0)
            {
                var part = word[start..i];
                words.Add(part);
                if (withIdeographs) AddIdeographs(words, part);
                start = -1;
            }
        }
    }

    static void AddIdeographs(List<string> words, string part)
    {
        if (part.Length < 2) return;
        var ideographs = 0;
        foreach (var c in part) if (IsHan(c)) ideographs++;
        if (ideographs == 0) return;
        foreach (var c in part)
            if (IsHan(c)) words.Add(c.ToString());
    }

    static bool IsSeparator(char c) =>
        c < 128 ? !char.IsAsciiLetterOrDigit(c) : c is '\u2019' or '\u2018' or '\u02BC' or '\u00B7' or '\u30FB' || char.IsWhiteSpace(c);

    public static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF' or >= '\uF900' and <= '\uFAFF';

    /// <summary>The word segments of a folded text: ICU's words, numbers, kana and ideographs; no spaces or punctuation.</summary>
    static List<string> Segments(string text, ICloudLog? log)
    {
        if (IcuAvailable(log))
        {
            List<string>? found = null;
            try
            {
                found = IcuSegments(text);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log?.Warning("Search: ICU word breaking failed, splitting at spaces: " + ex.Message);
            }
            if (found is not null) return found;
        }
        return SimpleSegments(text);
    }

    static List<string> IcuSegments(string text)
    {
        var iterator = wordIterator ??= BreakIterator.CreateWordInstance(new Icu.Locale("en"));
        iterator.SetText(text);
        var result = new List<string>();
        var start = iterator.MoveFirst();
        for (var end = iterator.MoveNext(); end != BreakIterator.DONE; start = end, end = iterator.MoveNext())
        {
            // Rule status 0 marks spaces and punctuation; letters, numbers, kana and ideographs are words.
            if (iterator.GetRuleStatus() == 0 || end <= start) continue;
            result.Add(text[start..end]);
        }
        return result;
    }

    // Without ICU: runs of letters and digits, and each ideograph, kana or Thai letter on its own.
    static List<string> SimpleSegments(string text)
    {
        var result = new List<string>();
        var current = new StringBuilder();
        foreach (var c in text)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            var letter = char.IsLetterOrDigit(c) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            var alone = IsHan(c) || c is >= '\u3040' and <= '\u30FF' or >= '\u0E00' and <= '\u0E7F';
            if (!letter || alone)
            {
                if (current.Length > 0) result.Add(current.ToString());
                current.Clear();
                if (alone) result.Add(c.ToString());
                continue;
            }
            current.Append(c);
        }
        if (current.Length > 0) result.Add(current.ToString());
        return result;
    }

    static bool IcuAvailable(ICloudLog? log)
    {
        lock (Gate)
        {
            if (icuAvailable is { } known) return known;
            try
            {
                Wrapper.Init();
                icuAvailable = !string.IsNullOrEmpty(Wrapper.IcuVersion);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                icuAvailable = false;
                log?.Warning("Search: ICU is not available; words are split at spaces and ideographs: " + ex.Message);
            }
            return icuAvailable.Value;
        }
    }
}
