/*
 * Guards the shipped localization tables: each English key exists in the other languages, each
 * character can be drawn with a bundled font, and titles keep sentence case. The tests read the
 * JSON files from the app's content directory and compare them with what LocalizationSystem and
 * FontSystem answer. Most gather their findings in a list and assert at the end, so one failing
 * run names all the entries to correct.
 */
using Kivo.App.scenes;
using System.Globalization;
using System.Text.Json;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using SkiaSharp;

namespace Kivo.App.Tests.content;

public class StringTableTests
{
    [Fact]
    public void The_app_tables_have_every_english_key_in_all_fourteen_languages()
    {
        var l10n = new LocalizationSystem();
        l10n.Initialize(AppScenes.ContentDirectory);
        var english = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppScenes.ContentDirectory, LocalizationSystem.TablesFolder, ShellScene.Table + ".en.json")))!;
        var keys = english.Keys.ToList();
        // A known key proves that the right file was read; with an empty table the loops below
        // would pass without checking anything.
        Assert.Contains("signin_profile_retry", keys);

        foreach (var locale in l10n.AvailableLocales)
            foreach (var key in keys)
                Assert.True(l10n.HasString(ShellScene.Table, key, locale.Code), $"{locale.Code} lacks {key}");
        l10n.SelectedLocale = l10n.GetLocale("th")!;
        Assert.Equal("ภาษาไทย", l10n.GetString(ShellScene.Table, "language_name"));
        // The arguments 3 and 1.5 also check number formatting: Thai writes the decimal with a
        // point, as in 1.5.
        Assert.Equal("จับได้ 3 ครั้งใน 1.5 วินาที", l10n.GetString(ShellScene.Table, "score_format", 3, 1.5));
    }

    [Theory]
    [InlineData("Account")]
    [InlineData("Profile")]
    public void A_tables_english_keys_are_in_all_fourteen_languages(string table)
    {
        var l10n = new LocalizationSystem();
        l10n.Initialize(AppScenes.ContentDirectory);
        var english = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(AppScenes.ContentDirectory, LocalizationSystem.TablesFolder, table + ".en.json")))!;

        // The count is asserted first because an empty locale list would leave nothing missing and
        // let the test pass.
        Assert.Equal(14, l10n.AvailableLocales.Count);
        // The query yields one "locale key" pair for each gap, and Assert.Empty prints them when
        // it fails.
        var missing = l10n.AvailableLocales.SelectMany(locale => english.Keys.Where(key => !l10n.HasString(table, key, locale.Code)).Select(key => locale.Code + " " + key));
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_character_of_every_table_has_a_glyph_in_a_shipped_face()
    {
        var shipped = FontSystem.Shared.BundledFaces;
        var gaps = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AppScenes.ContentDirectory, "localization"), "*.json"))
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // A value that is not a string counts as empty text and is passed over, where
                // GetString would throw on a number or an object.
                var text = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : "";
                // Steps by code point, not by char: U+1F600 takes two chars, so i moves on by 2
                // and its second half is not looked up alone. A lone surrogate makes
                // ConvertToUtf32 throw, which fails the test as well.
                for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
                {
                    var cp = char.ConvertToUtf32(text, i);
                    if (char.IsWhiteSpace(text, i) || char.IsControl(text, i)) continue;
                    // Regular and bold are looked up separately, since a character may be covered
                    // in one weight and not in the other.
                    foreach (var bold in new[] { false, true })
                    {
                        var face = FontSystem.Shared.TypefaceFor(cp, bold);
                        using var font = new SKFont(face);
                        // Both conditions are needed: a face found on the test machine but not
                        // bundled could have the glyph and still be absent on a user's device, and
                        // a bundled face may lack the glyph.
                        if (!shipped.Contains(face) || !font.ContainsGlyph(cp))
                            gaps.Add(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(file)} {entry.Name}: U+{cp:X4} ({face.FamilyName})"));
                    }
                }
            }
        }
        Assert.Empty(gaps);
    }

    /// <summary>Names that keep their capitals inside a title.</summary>
    static readonly HashSet<string> Names = new(StringComparer.Ordinal) { "Zorvanta", "Google", "Apple", "TikTok", "Instagram", "DELETE", "ID" };

    /// <summary>The title-like entries: screen titles and the labels of the settings rows and form fields.</summary>
    static bool IsTitle(string table, string key) =>
        key.EndsWith("_title", StringComparison.Ordinal) || key.Contains("_title_", StringComparison.Ordinal)
        || (table == "SettingsTable" && (key.StartsWith("settings_", StringComparison.Ordinal) || key is "form_email" or "form_message" or "delete_button"));

    [Theory]
    [InlineData("SettingsTable")]
    [InlineData("Profile")]
    public void Titles_of_the_settings_and_forms_are_in_sentence_case(string table)
    {
        // German capitalises its nouns, and Thai and Japanese have no case: sentence case is the rule elsewhere.
        string[] languages = ["en", "es", "fr", "id", "it", "nl", "pl", "pt", "ru", "tr", "uk"];
        var wrong = new List<string>();
        foreach (var language in languages)
        {
            var entries = JsonSerializer.Deserialize<Dictionary<string, string>>(
                File.ReadAllText(Path.Combine(AppScenes.ContentDirectory, LocalizationSystem.TablesFolder, $"{table}.{language}.json")))!;
            foreach (var (key, text) in entries.Where(e => IsTitle(table, e.Key)))
            {
                // The first word may be capitalised, so it is skipped. After it, a word is wrong
                // if an upper-case letter is followed by a lower-case one: "Delete Account" is
                // reported, "Delete account" is not. One-letter words and words in full capitals
                // pass, and closing punctuation is trimmed before the lookup in Names.
                var capitalised = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                    .Where(word => word.Length > 1 && char.IsUpper(word[0]) && char.IsLower(word[1]) && !Names.Contains(word.TrimEnd('?', '!', '.', ':')));
                if (capitalised.Any()) wrong.Add($"{table}.{language} {key}: \"{text}\"");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
