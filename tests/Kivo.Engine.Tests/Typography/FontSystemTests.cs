/*
 * Checks which typeface each character gets and how text is cut into runs of one typeface. Most
 * tests use the shared font system with the fonts shipped beside the app. Two build their own with
 * a family or folder that does not exist, inside a headless host whose log must then hold the
 * warning. Run positions count UTF-16 units, so pieces are taken with Substring.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Typography;
using SkiaSharp;

namespace Kivo.Engine.Tests.Typography;

public class FontSystemTests
{
    [Theory]
    [InlineData("é", "Noto Sans")]              // precomposed Latin diacritic
    [InlineData("ő", "Noto Sans")]
    [InlineData("ł", "Noto Sans")]
    [InlineData("ş", "Noto Sans")]
    [InlineData("Ж", "Noto Sans")]
    [InlineData("ґ", "Noto Sans")]
    [InlineData("ส", "Noto Sans Thai")]
    [InlineData("ね", "Noto Sans CJK JP")]
    [InlineData("猫", "Noto Sans CJK JP")]
    [InlineData("ニ", "Noto Sans CJK JP")]
    [InlineData("🐱", "Noto Color Emoji")]
    [InlineData("🇯", "Noto Color Emoji")]
    [InlineData("⚽", "Noto Color Emoji")]
    public void Each_script_gets_a_typeface_that_has_its_glyph(string character, string family)
    {
        // Characters beyond U+FFFF take two chars; this joins them, so the cat emoji is looked up
        // as the single code point U+1F431.
        int cp = char.ConvertToUtf32(character, 0);
        foreach (bool bold in new[] { false, true })
        {
            var typeface = FontSystem.Shared.TypefaceFor(cp, bold);
            using var font = new SKFont(typeface);
            // The glyph is checked as well as the family, since a face of the right name may still
            // lack the character. Both weights must pass, the emoji included.
            Assert.True(font.ContainsGlyph(cp), $"{typeface.FamilyName} lacks U+{cp:X4}");
            Assert.Equal(family, typeface.FamilyName);
        }
    }

    [Fact]
    public void A_heart_asks_for_colour_with_its_variation_selector()
    {
        var runs = FontSystem.Shared.SplitRuns("I ❤️ cats", bold: false);
        // The heart and its variation selector stay together as one run of two chars. The space
        // after it joins " cats", not the emoji.
        Assert.Equal(["I ", "❤️", " cats"], runs.Select(r => "I ❤️ cats".Substring(r.Start, r.Length)));
        Assert.Equal("Noto Color Emoji", runs[1].Typeface.FamilyName);
    }

    [Fact]
    public void Runs_keep_spaces_and_combining_marks_with_the_text_before_them()
    {
        // "e" + combining acute, Thai with its vowel and tone marks, an emoji with a skin tone: the space
        // after the emoji goes back to the text font, whose space is narrower.
        const string text = "Cafe\u0301 น้ำ 猫 👍🏽 ok";
        var runs = FontSystem.Shared.SplitRuns(text, bold: false);
        var pieces = runs.Select(r => (text.Substring(r.Start, r.Length), r.Typeface.FamilyName)).ToArray();

        Assert.Equal(
            [("Cafe\u0301 ", "Noto Sans"), ("น้ำ ", "Noto Sans Thai"), ("猫 ", "Noto Sans CJK JP"), ("👍🏽", "Noto Color Emoji"), (" ok", "Noto Sans")],
            pieces);
        // The lengths add up to the whole text, so no char is dropped between runs or counted
        // twice.
        Assert.Equal(text.Length, runs.Sum(r => r.Length));
    }

    [Fact]
    public void Leading_spaces_join_the_first_run()
    {
        var runs = FontSystem.Shared.SplitRuns("  สวัสดี", bold: false);
        var run = Assert.Single(runs);
        // Two spaces and six Thai chars, vowel marks included, make one run of 8 from position 0.
        // Spaces at the start have no text before them, so they take the typeface of what follows.
        Assert.Equal((0, 8, "Noto Sans Thai"), (run.Start, run.Length, run.Typeface.FamilyName));
    }

    [Fact]
    public void A_missing_font_family_is_a_warning_and_text_still_gets_a_typeface()
    {
        using var host = new HeadlessHost();
        // The first text family is missing, so the second has to take over as the face for plain
        // letters.
        var fonts = new FontSystem(["No Such Sans", "Noto Sans"], emojiFamily: "No Such Emoji");

        Assert.Equal(["No Such Sans", "No Such Emoji"], fonts.MissingFamilies);
        Assert.True(host.Log.Contains(LogLevel.Warning, "Font 'No Such Sans' is not installed"));
        Assert.Equal("Noto Sans", fonts.TypefaceFor('a', bold: false).FamilyName);
        Assert.NotNull(fonts.TypefaceFor(0x1F431, bold: false));    // fontconfig's own choice, or the primary face
        Assert.NotEmpty(fonts.SplitRuns("a 🐱", bold: false));
    }

    [Fact]
    public void The_shipped_faces_are_drawn_with_even_where_the_system_has_the_same_families()
    {
        var shipped = FontSystem.Shared.BundledFaces;
        // Regular and bold for each of the three text families below make six, and the emoji face
        // is the seventh.
        Assert.Equal(7, shipped.Count);
        foreach (var text in new[] { "a", "ส", "猫" })
        {
            var regular = FontSystem.Shared.TypefaceFor(char.ConvertToUtf32(text, 0), bold: false);
            var bold = FontSystem.Shared.TypefaceFor(char.ConvertToUtf32(text, 0), bold: true);
            // The typeface object itself is looked up among the shipped ones, because a system
            // font could have the same family name.
            Assert.Contains(regular, shipped);
            Assert.Contains(bold, shipped);
            Assert.Equal((400, 700), (regular.FontWeight, bold.FontWeight));
        }
        Assert.Contains(FontSystem.Shared.TypefaceFor(0x1F431, bold: true), shipped);
    }

    [Fact]
    public void Without_a_fonts_folder_the_system_fonts_are_used_and_the_gap_is_logged()
    {
        using var host = new HeadlessHost();
        // The random part of the name makes sure that no such folder exists, so only installed
        // fonts can supply the face.
        var fonts = new FontSystem(["Noto Sans"], emojiFamily: null, bundledDirectory: Path.Combine(Path.GetTempPath(), "no-such-fonts-" + Guid.NewGuid().ToString("N")));

        Assert.Empty(fonts.BundledFaces);
        Assert.True(host.Log.Contains(LogLevel.Warning, "No fonts folder"));
        Assert.NotNull(fonts.TypefaceFor('a', bold: false));
    }
}
