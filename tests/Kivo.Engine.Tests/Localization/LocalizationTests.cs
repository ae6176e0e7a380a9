/*
 * Checks how LocalizationSystem turns a table and a key into text: from the selected locale, then
 * from the fallback, and at last the key itself. Tables come from the fixture folder through
 * Fixture, from files that WriteTables puts into a temporary folder, or from memory through
 * AddTable. Files are read when their language is first used, so errors in them appear at a lookup
 * and not at Initialize. Tests that look at the log create a HeadlessHost first, because its log
 * also receives what a separately made system reports.
 */
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Testing;

namespace Kivo.Engine.Tests.Localization;

public class LocalizationTests
{
    const string Table = Fixtures.Table;

    /// <summary>Writes tables for one test into its folder and answers the folder as a content folder.</summary>
    static string WriteTables(TempFolder content, params (string Code, string Json)[] files)
    {
        // Initialize looks for the tables in this subfolder, in files named by table and language,
        // such as TestStrings.de.json. The method therefore answers the folder above it.
        var folder = content.File(LocalizationSystem.TablesFolder);
        Directory.CreateDirectory(folder);
        foreach (var (code, json) in files)
            File.WriteAllText(Path.Combine(folder, $"{Table}.{code}.json"), json);
        return content.Path;
    }

    static LocalizationSystem Fixture()
    {
        var l10n = new LocalizationSystem();
        l10n.Initialize(Fixtures.Content("two-languages"));
        return l10n;
    }

    [Fact]
    public void Locales_are_the_fourteen_languages_in_the_language_table_order()
    {
        // The list is there before Initialize and does not depend on which tables exist.
        Assert.Equal(
            ["en", "es", "pt", "fr", "it", "ru", "ja", "de", "nl", "pl", "id", "uk", "th", "tr"],
            new LocalizationSystem().AvailableLocales.Select(l => l.Code));
        Assert.Equal("Japanese (ja)", new LocalizationSystem().AvailableLocales[6].Name);
    }

    [Fact]
    public void Each_language_names_the_culture_of_its_dates_and_numbers()
    {
        Assert.Equal(
            ["en", "es", "pt", "fr", "it", "ru", "ja", "de", "nl", "pl", "id", "uk", "th", "tr"],
            Locale.Supported.Select(l => l.Culture.Name));
        // A code that names no culture gives the invariant one instead of an exception.
        Assert.Equal(System.Globalization.CultureInfo.InvariantCulture, new Locale("xx-not-a-culture!", "Nowhere").Culture);
    }

    [Fact]
    public void Lookup_formats_arguments_in_the_invariant_culture()
    {
        var l10n = Fixture();
        var previous = Thread.CurrentThread.CurrentCulture;
        // German writes 3,5 with a comma, so a lookup that used the thread's culture would fail
        // both checks. The culture is put back at the end because the thread may go on to run
        // other tests.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("12 catches in 3.5 s", l10n.GetString(Table, "score", 12, 3.49));
            l10n.SelectedLocale = l10n.GetLocale("de")!;
            Assert.Equal("12 Fänge in 3.5 s", l10n.GetString(Table, "score", 12, 3.49));
        }
        finally { Thread.CurrentThread.CurrentCulture = previous; }
    }

    [Fact]
    public void A_key_missing_in_the_selected_locale_falls_back_to_english()
    {
        var l10n = Fixture();
        l10n.SelectedLocale = l10n.GetLocale("th")!;          // no Thai table at all
        Assert.Equal("Hello", l10n.GetString(Table, "hello"));

        // German has a table but lacks this key, so the fallback works key by key and not just for
        // a whole missing table.
        l10n.SelectedLocale = l10n.GetLocale("de")!;
        Assert.Equal("English only", l10n.GetString(Table, "only_en"));
    }

    [Fact]
    public void A_missing_key_answers_the_key_and_warns_once()
    {
        using var host = new HeadlessHost();
        var l10n = Fixture();

        Assert.Equal("no_such_key", l10n.GetString(Table, "no_such_key"));
        Assert.Equal("no_such_key", l10n.GetString(Table, "no_such_key"));
        // An unknown table answers the key as well, even though another table holds that key.
        Assert.Equal("hello", l10n.GetString("OtherTable", "hello"));
        // Two lookups of the same missing key leave one warning.
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'no_such_key'"));
    }

    [Fact]
    public void A_text_that_cannot_take_its_arguments_is_shown_unformatted_with_an_error()
    {
        using var host = new HeadlessHost();
        var l10n = new LocalizationSystem();
        // {2} needs three arguments and the lookup gives one, so formatting fails and the raw text
        // comes back.
        l10n.AddTable(Table, "en", new Dictionary<string, string> { ["broken"] = "Caught {0} of {2}" });

        Assert.Equal("Caught {0} of {2}", l10n.GetString(Table, "broken", 1));
        Assert.True(host.Log.Contains(LogLevel.Error, "'broken'"));
    }

    [Fact]
    public void Changing_the_locale_raises_the_event_and_takes_effect_at_once()
    {
        var l10n = Fixture();
        var heard = new List<string>();
        // Looks a text up inside the handler, which shows that the new locale is already in force
        // when the event is raised.
        l10n.SelectedLocaleChanged += l => heard.Add(l.Code + ":" + l10n.GetString(Table, "hello"));

        l10n.SelectedLocale = l10n.GetLocale("de")!;
        l10n.SelectedLocale = l10n.GetLocale("de")!;          // same locale: no second event

        Assert.Equal(["de:Hallo"], heard);
        Assert.Equal("Hallo", l10n.GetString(Table, "hello"));
    }

    [Fact]
    public void Initialisation_loads_the_tables_selects_the_fallback_and_reports_completion()
    {
        var l10n = new LocalizationSystem();
        int completed = 0;
        // Subscribed before Initialize, which raises the event before it returns.
        l10n.InitializationCompleted += () => completed++;
        Assert.False(l10n.IsInitialized);

        using var content = new TempFolder();
        // Only a German table exists and German is named as the fallback, so it is also the locale
        // selected at the start.
        l10n.Initialize(WriteTables(content, ("de", """{ "hello": "Hallo" }""")), fallbackLocaleCode: "de");

        Assert.True(l10n.IsInitialized);
        Assert.Equal(1, completed);
        Assert.Equal("de", l10n.SelectedLocale.Code);
        Assert.Equal("Hallo", l10n.GetString(Table, "hello"));
    }

    [Fact]
    public void An_unreadable_table_is_logged_and_the_others_still_load()
    {
        using var host = new HeadlessHost();
        var l10n = new LocalizationSystem();
        using var content = new TempFolder();
        l10n.Initialize(WriteTables(content, ("en", """{ "hello": "Hello" }"""), ("de", "{ not json")));

        Assert.True(l10n.IsInitialized);
        Assert.Equal("Hello", l10n.GetString(Table, "hello"));
        // A table is read when its language is first used: German falls back to English, and says why.
        l10n.SelectedLocale = l10n.GetLocale("de")!;
        Assert.Equal("Hello", l10n.GetString(Table, "hello"));
        Assert.True(host.Log.Contains(LogLevel.Error, Table + ".de.json"));
    }

    [Fact]
    public void Localized_strings_resolve_through_the_current_engine()
    {
        using var host = new HeadlessHost();
        var l10n = Localizer.Current;
        l10n.AddTable(Table, "en", new Dictionary<string, string> { ["lives"] = "{0} lives" });
        l10n.AddTable(Table, "pl", new Dictionary<string, string> { ["lives"] = "{0} żyć" });

        // Holds the table and the key, not the text. The same instance therefore answers in Polish
        // after the switch.
        var text = new LocalizedString(Table, "lives");
        Assert.Equal("9 lives", text.GetLocalizedString(9));
        l10n.SelectedLocale = l10n.GetLocale("pl")!;
        Assert.Equal("9 żyć", text.GetLocalizedString(9));

        // A second host brings its own localizer, which becomes the current one while the first
        // host still exists.
        using var other = new HeadlessHost();
        Assert.NotSame(l10n, Localizer.Current);
    }

    [Fact]
    public void A_lookup_reads_the_tables_of_a_language_chosen_after_the_start()
    {
        using var host = new HeadlessHost();
        var l10n = new LocalizationSystem();
        using var content = new TempFolder();
        l10n.Initialize(WriteTables(content, ("en", """{ "hello": "Hello" }"""), ("de", """{ "hello": "Hallo" }""")));
        Assert.Equal(["Hello"], l10n.Lookup("hello"));

        // The German file is read now, and the answer then holds the German text without the
        // English one.
        l10n.SelectedLocale = l10n.GetLocale("de")!;
        Assert.Equal(["Hallo"], l10n.Lookup("hello"));
        // Unlike GetString, Lookup answers an unknown key with an empty list and not with the key.
        Assert.Empty(l10n.Lookup("nowhere"));
    }
}
