using System.Globalization;

namespace Kivo.Engine.Typography;

/// <summary>Character classes that decide run splitting and font choice.</summary>
internal static class Codepoints
{
    public const int ZeroWidthJoiner = 0x200D;
    public const int EmojiVariation = 0xFE0F;
    public const int TextVariation = 0xFE0E;
    public const int CombiningKeycap = 0x20E3;

    /// <summary>Characters that belong to whatever precedes them: marks, joiners, selectors, modifiers.</summary>
    public static bool Attaches(int cp)
    {
        if (cp is 0x200C or ZeroWidthJoiner or CombiningKeycap) return true;
        if (cp is >= 0xFE00 and <= 0xFE0F) return true;          // variation selectors
        if (cp is >= 0xE0100 and <= 0xE01EF) return true;        // variation selectors supplement
        if (cp is >= 0x1F3FB and <= 0x1F3FF) return true;        // skin tone modifiers
        if (cp is >= 0xE0020 and <= 0xE007F) return true;        // tag characters (subdivision flags)
        return IsMark(cp);
    }

    public static bool IsMark(int cp)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    public static bool IsSpace(int cp) =>
        cp is '\t' or '\u00A0' || (cp <= 0xFFFF && char.IsWhiteSpace((char)cp));

    /// <summary>Characters shown as emoji by default (without a variation selector).</summary>
    public static bool IsEmojiPresentation(int cp)
    {
        if (cp is >= 0x1F1E6 and <= 0x1F1FF) return true;        // regional indicators (flags)
        if (cp is >= 0x1F300 and <= 0x1F64F) return true;
        if (cp is >= 0x1F680 and <= 0x1F6FF) return true;
        if (cp is >= 0x1F900 and <= 0x1FAFF) return true;
        if (cp is 0x1F004 or 0x1F0CF or 0x1F18E or (>= 0x1F191 and <= 0x1F19A) or 0x1F201 or 0x1F21A or 0x1F22F
            or (>= 0x1F232 and <= 0x1F236) or (>= 0x1F238 and <= 0x1F23A) or 0x1F250 or 0x1F251) return true;
        return cp is 0x231A or 0x231B or (>= 0x23E9 and <= 0x23EC) or 0x23F0 or 0x23F3 or 0x25FD or 0x25FE
            or 0x2614 or 0x2615 or (>= 0x2648 and <= 0x2653) or 0x267F or 0x2693 or 0x26A1 or 0x26AA or 0x26AB
            or 0x26BD or 0x26BE or 0x26C4 or 0x26C5 or 0x26CE or 0x26D4 or 0x26EA or 0x26F2 or 0x26F3 or 0x26F5
            or 0x26FA or 0x26FD or 0x2705 or 0x270A or 0x270B or 0x2728 or 0x274C or 0x274E or (>= 0x2753 and <= 0x2755)
            or 0x2757 or (>= 0x2795 and <= 0x2797) or 0x27B0 or 0x27BF or 0x2B1B or 0x2B1C or 0x2B50 or 0x2B55;
    }

    /// <summary>Reads the code point at index and its UTF-16 length; a lone surrogate reads as itself.</summary>
    public static int At(string text, int index, out int length)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        length = 1;
        return c;
    }
}
