using System.Collections.Concurrent;
using Kivo.Engine.Core;
using SkiaSharp;

namespace Kivo.Engine.Typography;

/// <summary>
/// The fonts the engine draws with, and the choice of a typeface for each character: the preferred
/// families in order, colour emoji for emoji, then whatever fontconfig offers. A preferred family
/// comes from the fonts shipped beside the program (<see cref="BundledDirectory"/>) before the
/// system's, so every machine draws the same pixels; system fonts stay a fallback for other scripts.
/// Safe to read from several threads.
/// </summary>
public sealed class FontSystem
{
    /// <summary>Latin (with diacritics) and Cyrillic, Thai, Japanese, in the order they are tried.</summary>
    public static readonly IReadOnlyList<string> DefaultFamilies = ["Noto Sans", "Noto Sans Thai", "Noto Sans CJK JP"];
    public const string DefaultEmojiFamily = "Noto Color Emoji";

    // Han characters are shared between languages; the app's only CJK language is Japanese.
    static readonly string[] FallbackLanguages = ["ja"];
    const int MaxGlyphWarnings = 20;

    static readonly Lazy<FontSystem> SharedFonts = new(() => new FontSystem(DefaultFamilies, DefaultEmojiFamily));

    /// <summary>Where the shipped fonts are: "fonts" beside the program.</summary>
    public static string BundledDirectory => Path.Combine(AppContext.BaseDirectory, "fonts");

    readonly SKFontManager manager = SKFontManager.Default;
    readonly Faces regular;
    readonly Faces bold;
    readonly ConcurrentDictionary<(int Codepoint, bool Bold, Presentation Presentation), SKTypeface> chosen = new();
    readonly ConcurrentDictionary<int, byte> warnedCodepoints = new();
    // Direct lookup for the common scripts below the CJK blocks, without the dictionary's hashing.
    const int FastLimit = 0x3000;
    readonly SKTypeface?[] fastRegular = new SKTypeface?[FastLimit];
    readonly SKTypeface?[] fastBold = new SKTypeface?[FastLimit];
    readonly List<string> missing = new();
    readonly List<SKTypeface> bundled;

    public static FontSystem Shared => SharedFonts.Value;

    /// <param name="preferredFamilies">Families tried in order for every character.</param>
    /// <param name="emojiFamily">The colour emoji family, or null for none.</param>
    /// <param name="bundledDirectory">Font files to prefer over the system's; null for <see cref="BundledDirectory"/>.</param>
    public FontSystem(IReadOnlyList<string> preferredFamilies, string? emojiFamily, string? bundledDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(preferredFamilies);
        bundled = LoadBundled(bundledDirectory ?? BundledDirectory);
        regular = LoadFaces(preferredFamilies, emojiFamily, SKFontStyle.Normal);
        bold = LoadFaces(preferredFamilies, emojiFamily, SKFontStyle.Bold);
    }

    /// <summary>The faces read from the shipped font files.</summary>
    public IReadOnlyList<SKTypeface> BundledFaces => bundled;

    /// <summary>Families that were asked for and are not installed (each logged once as a warning).</summary>
    public IReadOnlyList<string> MissingFamilies => missing;

    /// <summary>The first installed preferred family; its metrics set the line height.</summary>
    public SKTypeface PrimaryTypeface(bool isBold) => (isBold ? bold : regular).Primary;

    public SKTypeface? EmojiTypeface => regular.Emoji;

    /// <summary>A typeface that has a glyph for the code point, or the primary one when none has.</summary>
    public SKTypeface TypefaceFor(int codepoint, bool bold) => TypefaceFor(codepoint, bold, Presentation.Default);

    /// <summary>
    /// Splits text into runs of one typeface each. Spaces, controls, combining marks, joiners and
    /// variation selectors stay with the run before them, so a base and its marks are shaped together;
    /// only a space after an emoji goes back to the text font.
    /// </summary>
    public IReadOnlyList<TextRun> SplitRuns(string text, bool bold)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;

        SKTypeface? current = null;
        int runStart = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = Codepoints.At(text, i, out int length);
            bool space = Codepoints.IsSpace(cp) || char.IsControl((char)Math.Min(cp, 0xFFFF));
            // The colour emoji font's space is as wide as an emoji; spaces between emoji use the text font.
            bool stays = Codepoints.Attaches(cp) || (space && !(current is not null && ReferenceEquals(current, (bold ? this.bold : regular).Emoji)));
            if (!stays || current is null)
            {
                var typeface = stays ? null : TypefaceFor(cp, bold, space ? Presentation.Text : PresentationAfter(text, i + length));
                if (typeface is not null && !ReferenceEquals(typeface, current))
                {
                    if (current is not null)
                    {
                        runs.Add(new TextRun(runStart, i - runStart, current));
                        runStart = i;
                    }
                    current = typeface;
                }
            }
            i += length;
        }
        runs.Add(new TextRun(runStart, text.Length - runStart, current ?? PrimaryTypeface(bold)));
        return runs;
    }

    internal SKTypeface TypefaceFor(int codepoint, bool isBold, Presentation presentation)
    {
        if (presentation != Presentation.Default || codepoint is < 0 or >= FastLimit)
            return chosen.GetOrAdd((codepoint, isBold, presentation), key => Resolve(key.Codepoint, key.Bold, key.Presentation));
        var fast = isBold ? fastBold : fastRegular;
        return fast[codepoint] ??= Resolve(codepoint, isBold, presentation);
    }

    static Presentation PresentationAfter(string text, int next)
    {
        if (next >= text.Length) return Presentation.Default;
        return text[next] switch
        {
            (char)Codepoints.EmojiVariation or (char)Codepoints.CombiningKeycap => Presentation.Emoji,
            (char)Codepoints.TextVariation => Presentation.Text,
            _ => Presentation.Default,
        };
    }

    SKTypeface Resolve(int cp, bool isBold, Presentation presentation)
    {
        var faces = isBold ? bold : regular;
        bool wantsEmoji = presentation == Presentation.Emoji || (presentation == Presentation.Default && Codepoints.IsEmojiPresentation(cp));
        if (wantsEmoji && faces.Emoji is { } emoji && Has(emoji, cp)) return emoji;

        foreach (var face in faces.Preferred)
            if (Has(face, cp)) return face;
        if (faces.Emoji is { } anyEmoji && Has(anyEmoji, cp)) return anyEmoji;

        var style = isBold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var matched = manager.MatchCharacter(faces.Primary.FamilyName, style, FallbackLanguages, cp);
        if (matched is not null && Has(matched, cp)) return matched;

        if (warnedCodepoints.TryAdd(cp, 0) && warnedCodepoints.Count <= MaxGlyphWarnings)
            Log.Warning($"No installed font has a glyph for U+{cp:X4}; it is drawn as a box");
        return faces.Primary;
    }

    static bool Has(SKTypeface typeface, int codepoint)
    {
        using var font = new SKFont(typeface);
        return font.ContainsGlyph(codepoint);
    }

    Faces LoadFaces(IReadOnlyList<string> families, string? emojiFamily, SKFontStyle style)
    {
        var preferred = new List<SKTypeface>();
        foreach (var family in families)
            if (Load(family, style) is { } face) preferred.Add(face);
        var emoji = emojiFamily is null ? null : Load(emojiFamily, style);
        var primary = preferred.Count > 0 ? preferred[0] : SKTypeface.Default;
        return new Faces(preferred, emoji, primary);
    }

    static List<SKTypeface> LoadBundled(string directory)
    {
        var faces = new List<SKTypeface>();
        if (!Directory.Exists(directory))
        {
            Log.Warning($"No fonts folder at {directory}; text is drawn with the system's fonts");
            return faces;
        }
        var files = Directory.EnumerateFiles(directory)
            .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            // Mapped from the file, not read into memory: the emoji face alone is 11 MB.
            var face = SKTypeface.FromFile(file);
            if (face is null) Log.Warning($"Font file {Path.GetFileName(file)} could not be read");
            else faces.Add(face);
        }
        return faces;
    }

    /// <summary>The shipped face of a family nearest to the style's weight (a family with one face serves both).</summary>
    SKTypeface? FindBundled(string family, SKFontStyle style)
    {
        SKTypeface? best = null;
        foreach (var face in bundled)
        {
            if (!string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase)) continue;
            if (best is null || Math.Abs(face.FontWeight - style.Weight) < Math.Abs(best.FontWeight - style.Weight)) best = face;
        }
        return best;
    }

    SKTypeface? Load(string family, SKFontStyle style)
    {
        if (FindBundled(family, style) is { } shipped) return shipped;
        SKTypeface? face = null;
        try { face = manager.MatchFamily(family, style); }
        catch (Exception ex) { Log.Warning($"Font '{family}' could not be opened: {ex.Message}"); }
        if (face is not null && string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase)) return face;

        lock (missing)
        {
            if (!missing.Contains(family))
            {
                missing.Add(family);
                Log.Warning($"Font '{family}' is not installed; its scripts fall back to other fonts");
            }
        }
        return null;
    }

    sealed record Faces(IReadOnlyList<SKTypeface> Preferred, SKTypeface? Emoji, SKTypeface Primary);
}

/// <summary>How a character asked to be shown: as emoji (U+FE0F, keycaps), as text (U+FE0E) or by default.</summary>
internal enum Presentation { Default, Emoji, Text }
