using System.Collections.Concurrent;
using Icu;
using Kivo.Engine.Core;

namespace Kivo.Engine.Typography;

/// <summary>
/// Line-break opportunities from ICU: between words, inside Thai by its dictionary, between most
/// Japanese characters. Without ICU it falls back to spaces and ideographs, with one warning.
/// </summary>
internal static class LineBreaker
{
    static readonly object Gate = new();
    static bool? available;

    // Creating an ICU iterator loads its rules (and, at its first Thai text, the Thai dictionary): the
    // iterators are kept for the next caller on any thread, each used by one caller at a time.
    static readonly ConcurrentBag<BreakIterator> LineIterators = new();
    static readonly ConcurrentBag<BreakIterator> WordIterators = new();

    /// <summary>Offsets (UTF-16, ascending, excluding 0, including text.Length) where a line may start.</summary>
    public static int[] Opportunities(string text)
    {
        if (text.Length == 0) return [];
        if (IcuAvailable())
        {
            try
            {
                var iterator = LineIterators.TryTake(out var kept) ? kept : BreakIterator.CreateLineInstance(new Icu.Locale("en"));
                try { return KeepThaiSyllablesWhole(text, Collect(iterator, text)); }
                finally { LineIterators.Add(iterator); }
            }
            catch (Exception ex)
            {
                Log.Warning("Line breaking by ICU failed, breaking at spaces: " + ex.Message);
            }
        }
        return Simple(text);
    }

    /// <summary>
    /// Offsets between grapheme clusters (ascending, excluding 0, including text.Length): Unicode's
    /// extended grapheme clusters, by .NET's own segmentation. It follows the same rules as ICU's
    /// character iterator for every script the app is written in, at a twentieth of the cost
    /// (setting a text on an ICU iterator walks it through interop), which long texts being edited need.
    /// </summary>
    public static int[] Graphemes(string text)
    {
        if (text.Length == 0) return [];
        var result = new List<int>(text.Length);
        for (int i = 0; i < text.Length;)
        {
            i += System.Globalization.StringInfo.GetNextTextElementLength(text, i);
            result.Add(i);
        }
        return result.ToArray();
    }

    /// <summary>Offsets between words and the runs of spaces and punctuation between them, as <see cref="Graphemes"/>.</summary>
    public static int[] Words(string text)
    {
        if (text.Length == 0) return [];
        if (IcuAvailable())
        {
            try
            {
                var iterator = WordIterators.TryTake(out var kept) ? kept : BreakIterator.CreateWordInstance(new Icu.Locale("en"));
                try { return Collect(iterator, text); }
                finally { WordIterators.Add(iterator); }
            }
            catch (Exception ex)
            {
                Log.Warning("Word breaking by ICU failed, breaking at spaces: " + ex.Message);
            }
        }
        // Without ICU: wherever a run of letters and digits starts or ends, at grapheme boundaries.
        var result = new List<int>();
        var graphemes = Graphemes(text);
        var start = 0;
        foreach (var end in graphemes)
        {
            if (end < text.Length && IsWordChar(text, start) != IsWordChar(text, end)) result.Add(end);
            start = end;
        }
        result.Add(text.Length);
        return result.ToArray();

        static bool IsWordChar(string s, int i) => char.IsLetterOrDigit(s, i);
    }

    /// <summary>
    /// ICU's Thai dictionary does not know every loanword ("พาร์ทเนอร์" breaks as "พาร์ทเนอ|ร์"):
    /// a line never starts inside a character, with a consonant its thanthakhat silences (it closes
    /// the syllable before it) or a following vowel, and never ends on a leading vowel.
    /// </summary>
    internal static int[] KeepThaiSyllablesWhole(string text, int[] breaks)
    {
        var kept = new List<int>(breaks.Length);
        foreach (var at in breaks)
        {
            if (at < text.Length && at > 0 && (IsThai(text[at]) || IsThai(text[at - 1])) && !StartsSyllable(text, at)) continue;
            kept.Add(at);
        }
        return kept.Count == breaks.Length ? breaks : kept.ToArray();
    }

    static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';

    static bool StartsSyllable(string text, int at)
    {
        if (char.IsLowSurrogate(text[at]) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(text[at]) is System.Globalization.UnicodeCategory.NonSpacingMark) return false;
        if (text[at - 1] is >= '\u0E40' and <= '\u0E44') return false; // เ แ โ ใ ไ are written before their consonant
        if (text[at] is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45') return false; // ะ า ำ ๅ follow theirs
        // A consonant with thanthakhat, maybe with marks between, closes the previous syllable.
        for (var i = at + 1; i < text.Length && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(text[i]) is System.Globalization.UnicodeCategory.NonSpacingMark; i++)
            if (text[i] == '\u0E4C') return false;
        return true;
    }

    static int[] Collect(BreakIterator iterator, string text)
    {
        iterator.SetText(text);
        var result = new List<int>();
        iterator.MoveFirst();
        for (int b = iterator.MoveNext(); b != BreakIterator.DONE; b = iterator.MoveNext())
            if (b > 0 && b <= text.Length && (result.Count == 0 || b > result[^1])) result.Add(b);
        if (result.Count == 0 || result[^1] != text.Length) result.Add(text.Length);
        return result.ToArray();
    }

    static bool IcuAvailable()
    {
        lock (Gate)
        {
            if (available is { } known) return known;
            try
            {
                Wrapper.Init();
                available = !string.IsNullOrEmpty(Wrapper.IcuVersion);
            }
            catch (Exception ex)
            {
                available = false;
                Log.Warning("ICU is not available; lines break at spaces only: " + ex.Message);
            }
            return available.Value;
        }
    }

    // After each run of spaces, and around ideographs and kana.
    static int[] Simple(string text)
    {
        var result = new List<int>();
        for (int i = 1; i < text.Length; i++)
        {
            bool afterSpace = char.IsWhiteSpace(text[i - 1]) && !char.IsWhiteSpace(text[i]);
            bool ideograph = IsIdeographic(text[i]) || IsIdeographic(text[i - 1]);
            if ((afterSpace || ideograph) && !char.IsLowSurrogate(text[i])) result.Add(i);
        }
        result.Add(text.Length);
        return result.ToArray();
    }

    static bool IsIdeographic(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF';
}
