/*
 * Checks that preferences keep their values and types on disk and cope with damaged files and
 * failed saves. Tests that use the static Prefs start a headless host on a temporary folder, whose
 * prefs.json then backs the calls. A host is closed before the next one opens the same folder,
 * which plays the part of an app restart. The other tests build Preferences directly on a data
 * directory and call Save themselves, then read back through a new instance so that the values
 * must come from the file.
 */
using System.Text;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Storage;
using Kivo.Testing;

namespace Kivo.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void Preferences_survive_a_restart_with_their_types()
    {
        using var temp = new TempFolder();
        using (var first = new HeadlessHost(dataDirectory: temp.Path))
        {
            Prefs.SetInt("HasSeenOnboarding", 1);
            Prefs.SetFloat("volume", 0.25f);
            Prefs.SetString("active_cat_id", "cat-7");
            Prefs.SetString("gone", "x");
            Prefs.DeleteKey("gone");
            Assert.Equal(1, Prefs.GetInt("HasSeenOnboarding")); // visible before any save
            // Nothing calls Save here, so the values have to reach the file through the frame or
            // the host's disposal.
            first.RunFrame();
        }

        using var second = new HeadlessHost(dataDirectory: temp.Path);
        Assert.Equal(1, Prefs.GetInt("HasSeenOnboarding"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("cat-7", Prefs.GetString("active_cat_id"));
        Assert.False(Prefs.HasKey("gone"));
        // A key read as another type gives the caller's default instead of a conversion: "cat-7"
        // as an int gives -1, and the stored int 1 read as a float gives 3, not 1.
        Assert.Equal(-1, Prefs.GetInt("active_cat_id", -1));
        Assert.Equal("none", Prefs.GetString("HasSeenOnboarding", "none"));
        Assert.Equal(3f, Prefs.GetFloat("HasSeenOnboarding", 3f));
    }

    [Fact]
    public void Delete_all_reaches_the_disk()
    {
        using var temp = new TempFolder();
        // No frame runs in these two hosts, so closing them has to be enough for both the set and
        // the delete to be on disk.
        using (new HeadlessHost(dataDirectory: temp.Path)) Prefs.SetInt("a", 1);
        using (new HeadlessHost(dataDirectory: temp.Path)) Prefs.DeleteAll();
        using var third = new HeadlessHost(dataDirectory: temp.Path);
        Assert.False(Prefs.HasKey("a"));
    }

    /// <summary>
    /// The cases are JSON that lacks its last brace, an empty file, and valid JSON whose root is an
    /// array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": 1}")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    public void A_corrupt_file_is_logged_and_read_as_empty(string content)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("prefs.json"), content);

        using var host = new HeadlessHost(dataDirectory: temp.Path);

        Assert.False(Prefs.HasKey("a"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Preferences file is corrupt; starting empty: "));
        // A corrupt start must not block later saves: the new value is read back from disk by a
        // separate instance.
        Prefs.SetInt("b", 2);
        Prefs.Save();
        Assert.Equal(2, new Preferences(host.Engine.DataDirectory, new Logger()).GetInt("b"));
    }

    /// <summary>
    /// In order: an entry that is no object, a missing value, a value of the wrong kind, a number
    /// beyond the int range (1e12 against about 2.1e9), an unknown type name, a type that is no
    /// string, and a null string.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("{\"type\": \"int\"}")]
    [InlineData("{\"type\": \"int\", \"value\": \"one\"}")]
    [InlineData("{\"type\": \"int\", \"value\": 1e12}")]
    [InlineData("{\"type\": \"colour\", \"value\": 1}")]
    [InlineData("{\"type\": 3, \"value\": 1}")]
    [InlineData("{\"type\": \"string\", \"value\": null}")]
    public void One_bad_entry_is_dropped_and_the_others_are_kept_with_a_copy_of_the_file(string badEntry)
    {
        using var temp = new TempFolder();
        // The bad entry stands between two good ones, so the test also fails if reading stops at
        // the first bad entry.
        var content = "{\"selected_locale\": {\"type\": \"string\", \"value\": \"th\"}, \"bad\": " + badEntry +
                      ", \"HasSeenOnboarding\": {\"type\": \"int\", \"value\": 1}}";
        File.WriteAllText(temp.File("prefs.json"), content);

        using (var host = new HeadlessHost(dataDirectory: temp.Path))
        {
            Assert.Equal("th", Prefs.GetString("selected_locale"));
            Assert.Equal(1, Prefs.GetInt("HasSeenOnboarding"));
            Assert.False(Prefs.HasKey("bad"));
            Assert.True(host.Log.Contains(LogLevel.Warning, "Preferences entry dropped: 'bad': "));
            Assert.False(host.Log.Contains(LogLevel.Warning, "Preferences file is corrupt"));
        }

        // The copy holds the whole text as it was, including the dropped entry, so nothing is lost
        // when the file is saved again.
        Assert.Equal(content, File.ReadAllText(temp.File("prefs.json.corrupt")));
        var again = new Preferences(new AppDataDirectory(temp.Path), new Logger());
        Assert.Equal(("th", 1, false), (again.GetString("selected_locale"), again.GetInt("HasSeenOnboarding"), again.HasKey("bad")));
    }

    [Fact]
    public void A_file_that_is_not_text_is_corrupt_too()
    {
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("prefs.json"), [0xff, 0xfe, 0x00, 0x7b, 0xc3]);

        using var host = new HeadlessHost(dataDirectory: temp.Path);

        Assert.True(host.Log.Contains(LogLevel.Warning, "Preferences file is corrupt; starting empty: "));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_the_changes_for_the_next_save()
    {
        using var temp = new TempFolder();
        var log = new Logger();
        var data = new AppDataDirectory(temp.Path);
        var prefs = new Preferences(data, log);
        prefs.SetString("selected_locale", "en");
        prefs.Save();

        prefs.SetString("selected_locale", "th");
        // A directory under the temporary file's name makes the save fail. Save logs the error
        // instead of throwing, and the file still holds "en".
        Directory.CreateDirectory(temp.File("prefs.json.tmp"));
        prefs.Save();
        Assert.True(log.Contains(LogLevel.Error, "Preferences could not be saved"));
        Assert.Equal("en", new Preferences(data, new Logger()).GetString("selected_locale"));

        Directory.Delete(temp.File("prefs.json.tmp"));
        // No value is set again before this save, so "th" can only come from the change kept in
        // memory after the failure.
        prefs.Save();
        Assert.Equal("th", new Preferences(data, new Logger()).GetString("selected_locale"));
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, and the small negative value needs an exponent.
    /// Assert.Equal treats NaN as equal to NaN, so one comparison serves all cases.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1.5e-7f)]
    public void Floats_that_json_numbers_cannot_hold_exactly_still_round_trip(float value)
    {
        using var temp = new TempFolder();
        var data = new AppDataDirectory(temp.Path);
        var prefs = new Preferences(data, new Logger());
        prefs.SetFloat("f", value);
        prefs.SetString("text", "ü\"\n");
        prefs.Save();

        var again = new Preferences(data, new Logger());
        Assert.Equal(value, again.GetFloat("f"));
        Assert.Equal("ü\"\n", again.GetString("text"));
        Assert.Contains("\"type\"", Encoding.UTF8.GetString(File.ReadAllBytes(temp.File("prefs.json"))));
    }
}
