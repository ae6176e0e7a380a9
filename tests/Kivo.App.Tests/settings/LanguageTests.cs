/*
 * Covers the choice of language from the table of names and flags to the stored preference. On the
 * settings page a tapped row is only highlighted; Save is what passes it on to the engine's
 * localization, the preferences and the analytics, and the tests check both sides of that line.
 * Page tests drive Home through a SettingsBed, table lookups use a HeadlessHost for its log, and
 * two tests build a single widget in a UiBed, where they decide themselves when the string tables
 * are loaded.
 */
using Kivo.App.content;
using Kivo.App.scenes;
using Kivo.App.settings;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.App.Tests.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.Tests.settings;

public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, as xUnit creates an instance per case, including the cases
    /// that work on a host of their own.
    /// </summary>
    readonly SettingsBed bed = new();

    public void Dispose() => bed.Dispose();

    LanguageScreen Page => bed.Find<LanguageScreen>();
    /// <summary>
    /// Matches the row's code exactly, so the tests must use the code the row carries; Single fails
    /// on a missing or doubled row.
    /// </summary>
    LanguageButton RowOf(string code) => Page.languageItems.Single(r => r.localeCode == code);

    void OpenLanguagePage()
    {
        bed.OpenSettings();
        bed.TapRow("language");
        bed.Settle();
        Assert.True(Page.IsReady && Page.Node.ActiveInHierarchy);
    }

    /// <summary>Taps a row of the list, scrolled into view first as a finger would.</summary>
    void TapLanguage(string code)
    {
        // The condition is tested before each move, so a row already wholly inside the viewport is
        // tapped without scrolling. Otherwise the position goes from 1 down to 0 in tenths: step 0
        // sets 1, step 3 sets 0.7, step 10 sets 0, and then the loop ends.
        var rect = RowOf(code).Node.GetComponent<LayoutRect>()!;
        var scroll = Page.scrollRect!;
        for (var step = 0; step <= 10 && !(rect.ScreenRect.YMin >= scroll.Viewport!.ScreenRect.YMin && rect.ScreenRect.YMax <= scroll.Viewport.ScreenRect.YMax); step++)
        {
            scroll.VerticalNormalizedPosition = 1f - step / 10f;
            // The frame lets the layout follow the new position; the loop condition then compares
            // rectangles that are up to date.
            bed.Host.RunFrame();
        }
        bed.Tap(rect);
    }

    /// <summary>
    /// Inactive buttons are searched too, so the button is found whether or not it is showing at
    /// that moment.
    /// </summary>
    Button SaveButton => Page.Node.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Node.Name == "Save");

    [Theory]
    [InlineData("de", "Deutsch", "flag_DE")]
    [InlineData("DE", "Deutsch", "flag_DE")] // the code's case does not matter
    [InlineData("pt", "Português", "flag_BR")]
    [InlineData("en", "English", "flag_US")]
    [InlineData("jp", "日本語", "flag_JP")] // the table's own codes
    [InlineData("ua", "Українська", "flag_UA")]
    [InlineData("ja", "日本語", "flag_JP")] // the app's codes for the same languages
    [InlineData("uk", "Українська", "flag_UA")]
    [InlineData("th", "ภาษาไทย", "flag_TH")]
    public void The_language_table_gives_native_names_and_flags_by_code(string code, string native, string flag)
    {
        using var host = new HeadlessHost();
        Assert.Equal(native, LanguageMapping.GetNativeLanguageNameFromCode(code));
        Assert.Equal(flag, LanguageMapping.GetLanguageFlagNameFromCode(code));
        // A lookup that misses logs a warning, so a quiet log shows that the code itself was
        // found.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_unknown_code_or_english_name_answers_nothing_and_warns()
    {
        using var host = new HeadlessHost();

        Assert.Null(LanguageMapping.GetNativeLanguageNameFromCode("XX"));
        Assert.Null(LanguageMapping.GetLanguageFlagNameFromCode("zz"));
        Assert.Equal("Deutsch", LanguageMapping.GetNativeLanguageName("German"));
        Assert.Null(LanguageMapping.GetNativeLanguageName("german")); // English names compare exactly

        Assert.True(host.Log.Contains(LogLevel.Warning, "Language code not found: XX")); // as passed in, not lower-cased
        Assert.True(host.Log.Contains(LogLevel.Warning, "Language code not found: zz"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Language not found: german"));
    }

    /// <summary>
    /// Ties together the lists that must change as one when a language is added: the engine's
    /// locales, LanguageType, the table's rows, the drawn flags and the count of 14.
    /// </summary>
    [Fact]
    public void Every_language_of_the_table_has_a_locale_and_a_flag_of_its_own()
    {
        var locales = new LocalizationSystem().AvailableLocales.Select(l => l.Code).ToList();
        // ToDictionary throws on a repeated key, so two flags with one name fail here.
        var flags = FlagArt.All.ToDictionary(f => f.Name, f => f.Sprite);

        Assert.Equal(14, LanguageMapping.Rows.Count);
        // Sequences are compared in order: row n must belong to locale n, and on the next line to
        // the nth enum value. An index can then stand for the same language in each of them.
        Assert.Equal(locales, LanguageMapping.Rows.Select(r => r.LocaleCode));
        Assert.Equal(Enum.GetValues<LanguageType>(), LanguageMapping.Rows.Select(r => r.Type));
        // Both sides are sorted first, since here only the set of names counts and not the order
        // in which the flags are listed.
        Assert.Equal(LanguageMapping.Rows.Select(r => r.FlagName).Order(), flags.Keys.Order());
        Assert.All(flags.Values, s => Assert.Equal((FlagArt.Width, FlagArt.Height), (s.Rect.Width, s.Rect.Height)));
    }

    /// <summary>
    /// Each case samples one point, given as fractions of the width from the left and of the height
    /// from the top. For flag_US, 13 stripes are each about 0.077 high, so the last begins at about
    /// 0.923 and 0.96 falls inside it.
    /// </summary>
    [Theory]
    [InlineData("flag_JP", 0.5f, 0.5f, 0xBC, 0x00, 0x2D)] // the red disc
    [InlineData("flag_JP", 0.15f, 0.5f, 0xFF, 0xFF, 0xFF)]
    [InlineData("flag_DE", 0.5f, 0.2f, 0x00, 0x00, 0x00)] // black above gold
    [InlineData("flag_DE", 0.5f, 0.85f, 0xFF, 0xCE, 0x00)]
    [InlineData("flag_FR", 0.15f, 0.5f, 0x00, 0x23, 0x95)] // blue at the hoist
    [InlineData("flag_IT", 0.85f, 0.5f, 0xCE, 0x2B, 0x37)] // red at the fly
    [InlineData("flag_UA", 0.5f, 0.25f, 0x00, 0x57, 0xB7)]
    [InlineData("flag_TH", 0.5f, 0.5f, 0x2D, 0x2A, 0x4A)] // the wide blue band
    [InlineData("flag_US", 0.8f, 0.96f, 0xB2, 0x22, 0x34)] // the last stripe is red
    public void The_flags_are_drawn_in_their_colours(string name, float x, float yDown, int r, int g, int b)
    {
        // The vertical fraction is turned over for GetPixel: 0.2 from the top becomes row 0.8 of
        // the height from the bottom. Alpha is set to 255 before comparing, so only the colour is
        // judged.
        var picture = FlagArt.All.Single(f => f.Name == name).Sprite.Picture;
        // Pictures count rows from the bottom.
        var pixel = picture.GetPixel((int)(x * picture.Width), (int)((1 - yDown) * picture.Height));
        Assert.Equal(new SKColor((byte)r, (byte)g, (byte)b), pixel.WithAlpha(255));
    }

    [Fact]
    public void The_page_highlights_the_language_in_use_and_a_press_only_highlights()
    {
        bed.StartHome();
        OpenLanguagePage();
        Assert.True(RowOf("en").IsActive);
        Assert.Equal(KivoColors.PaleBlue, RowOf("en").imageBackground!.Color);
        Assert.Equal(KivoColors.BrightBlue, RowOf("en").imageStroke!.Color);

        TapLanguage("th");

        Assert.True(RowOf("th").IsActive);
        Assert.False(RowOf("en").IsActive);
        Assert.Equal(KivoColors.VeryLightWhite, RowOf("en").imageStroke!.Color);
        // Two selections are kept apart here: the page's own, which follows the press, and the
        // engine's, which stays English until Save. The preference must stay unwritten as well.
        Assert.Equal("th", Page.SelectedLocale!.Code);
        Assert.Equal("en", bed.Engine.Localization.SelectedLocale.Code);
        Assert.Equal("", Prefs.GetString(InitializeAppServices.SelectedLocaleKey, ""));
    }

    [Fact]
    public void Saving_thai_applies_it_at_once_everywhere_stores_it_reports_it_and_closes()
    {
        bed.StartHome();
        // Counted rather than flagged, so a save that raised the event twice would fail too.
        var changed = 0;
        LanguageScreen.LanguageChanged += () => changed++;
        OpenLanguagePage();

        TapLanguage("th");
        bed.Tap(SaveButton);
        bed.Settle();

        Assert.Equal("th", bed.Engine.Localization.SelectedLocale.Code);
        Assert.Equal(1, changed);
        Assert.False(Page.Node.ActiveSelf);
        // A second Preferences object reads the data directory itself, which shows that the choice
        // reached the disk and not just the copy in memory.
        var reread = new Preferences(bed.Engine.DataDirectory, bed.Host.Log);
        Assert.Equal("th", reread.GetString(InitializeAppServices.SelectedLocaleKey, ""));
        var sent = Assert.Single(bed.Events("language_changed"));
        Assert.Equal("language_code=\"th\"", Assert.Single(sent.Parameters).ToString());
        // The settings row, the page's title and the tab captions follow without a restart.
        Assert.Equal("ภาษาไทย", bed.Page.textLanguageName!.Value);
        Assert.Same(FlagArt.All.Single(f => f.Name == "flag_TH").Sprite, bed.Page.imageIconFlag!.Sprite);
        // Only texts that are active and enabled are collected, so a caption translated on a
        // hidden page cannot satisfy the checks below.
        var texts = bed.Home!.FindAll<Text>().Where(t => t.IsActiveAndEnabled).Select(t => t.Value).ToList();
        Assert.Contains("ค่ากำหนด", texts); // "Preferences"
        Assert.Contains("ออกจากระบบ", texts); // "Sign out"
        Assert.Contains("เกม", texts); // the games tab

        // Opened again, the list shows the language in use, far down as it is.
        bed.TapRow("language");
        bed.Settle();
        Assert.True(RowOf("th").IsActive);
        Assert.True(bed.Reachable(RowOf("th").Node.GetComponent<LayoutRect>()!));
    }

    [Fact]
    public void The_saved_language_survives_a_restart()
    {
        bed.StartHome();
        OpenLanguagePage();
        TapLanguage("de");
        bed.Tap(SaveButton);

        // No Settle comes between the Save press and the restart, so the choice must already be
        // stored when the press is done.
        bed.Cloud.Restart();
        bed.StartHome();

        // Checked before the settings page is opened, so it is the start that applies the stored
        // language and not the page.
        Assert.Equal("de", bed.Engine.Localization.SelectedLocale.Code);
        bed.OpenSettings();
        Assert.Equal("Deutsch", bed.Page.textLanguageName!.Value);
    }

    [Fact]
    public void Closing_without_saving_drops_the_highlight_and_changes_nothing()
    {
        bed.StartHome();
        OpenLanguagePage();
        TapLanguage("th");

        bed.Tap(Page.Node.GetComponentsInChildren<Button>().First(b => b.Node.Name == "Close"));
        bed.Settle();
        // The page is opened a second time because the dropped highlight shows in what the next
        // opening presents: the language in use, with Thai forgotten.
        bed.TapRow("language");
        bed.Settle();

        Assert.True(RowOf("en").IsActive);
        Assert.False(RowOf("th").IsActive);
        Assert.Equal("en", Page.SelectedLocale!.Code);
        Assert.Equal("en", bed.Engine.Localization.SelectedLocale.Code);
        Assert.False(Prefs.HasKey(InitializeAppServices.SelectedLocaleKey));
        Assert.Empty(bed.Events("language_changed"));
    }

    [Fact]
    public void A_row_whose_code_matches_no_locale_is_ignored_not_taken_for_another_language()
    {
        using var ui = new UiBed();
        // The locales are loaded before the page is built, so that the rows can be matched against
        // them within the three frames of Build.
        ui.Host.Engine.Localization.Initialize(AppScenes.ContentDirectory);
        LanguageScreen page = null!;
        ui.Build(root =>
        {
            page = root.AddComponent<LanguageScreen>();
            foreach (var (code, name) in new[] { ("en", "English"), ("xx", "Nowhere"), ("th", "Thai") })
            {
                var face = UIFactory.CreateImage(root, name, KivoColors.White);
                face.Node.AddComponent<Button>();
                var row = face.Node.AddComponent<LanguageButton>();
                row.localeCode = code;
                row.localeIndex = 0; // whatever an index once said, an unmatched row must not keep it
                row.imageBackground = face;
                row.imageStroke = UIFactory.CreateImage(face.Node, "Stroke", KivoColors.White);
                page.languageItems.Add(row);
            }
        }, frames: 3);

        // Row 1 is "xx", which has no locale. The press must be refused, leaving the selection on
        // row 0.
        page.SelectLanguage(1);

        // -1 marks a row without a locale. Had the 0 given above survived, pressing "xx" would
        // have selected the first locale instead.
        Assert.Equal(-1, page.languageItems[1].localeIndex);
        Assert.Equal(0, page.SelectedLanguageIndex);
        Assert.Equal("en", page.SelectedLocale!.Code);
        Assert.True(page.languageItems[0].IsActive);
        Assert.True(ui.Log.Contains(LogLevel.Warning, "Locale with code 'xx' not found in available locales"));
        Assert.True(ui.Log.Contains(LogLevel.Error, "Invalid locale index for xx"));
    }

    [Fact]
    public void The_older_dropdown_lists_native_names_with_flags_and_stores_only_a_choice()
    {
        using var ui = new UiBed();
        LocalizationDropdown chooser = null!;
        ui.Build(root =>
        {
            chooser = root.AddComponent<LocalizationDropdown>();
            chooser.dropdown = UIFactory.CreateDropdown(root, "Dropdown", new System.Numerics.Vector2(600, 100));
            // The sprites go in as FlagArt lists them, the same order the check of option 6 below
            // relies on.
            chooser.flagsSprite = FlagArt.All.Select(f => f.Sprite).ToArray();
        }, frames: 3);
        // It fills itself only once the string tables are in.
        Assert.Empty(chooser.dropdown!.Options);
        ui.Host.Engine.Localization.Initialize(AppScenes.ContentDirectory);
        // The frames give the waiting dropdown time to notice the loaded tables and fill its
        // options.
        ui.Host.RunFrames(2);
        var dropdown = chooser.dropdown!;

        Assert.Equal(LanguageMapping.Rows.Select(r => r.NativeName), dropdown.Options.Select(o => o.Text));
        // A spot check in mid-list that pictures and names are paired by position: option 6 must
        // carry the very sprite at index 6, not an equal one.
        Assert.Same(FlagArt.All[6].Sprite, dropdown.Options[6].Image);
        Assert.Equal(0, dropdown.Value);
        // Filling the list and settling on value 0 is not a choice by the owner, so nothing may be
        // stored yet.
        Assert.False(Prefs.HasKey(InitializeAppServices.SelectedLocaleKey));

        // Options follow the table's rows, so index 12 is the thirteenth of the 14, Thai. Setting
        // the value stands for the owner's pick, which is applied and stored at once.
        dropdown.Value = 12;

        Assert.Equal("th", ui.Host.Engine.Localization.SelectedLocale.Code);
        Assert.Equal("th", Prefs.GetString(InitializeAppServices.SelectedLocaleKey, ""));
    }

    /// <summary>
    /// "Japanese (ja)" gives "Japanese", and a name without a code, such as "Thai", comes back
    /// whole. So does " (x)", where a cut before the bracket would leave no name at all.
    /// </summary>
    [Theory]
    [InlineData("English (en)", "English")]
    [InlineData("Japanese (ja)", "Japanese")]
    [InlineData("Thai", "Thai")]
    [InlineData(" (x)", " (x)")]
    public void A_locale_name_is_cut_before_its_code(string name, string english) =>
        Assert.Equal(english, LocalizationDropdown.EnglishName(name));
}
