/*
 * Runs the start-up component in a scene registered just for it, then checks the selected locale,
 * the log and the stored tab. Each test writes its preferences before calling Start, because the
 * component reads them once the scene is loaded.
 */
using Kivo.App.shell.startup;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;

namespace Kivo.App.Tests.shell;

public class InitializeAppServicesTests
{
    static InitializeAppServices Start(HeadlessHost host)
    {
        InitializeAppServices component = null!;
        host.Engine.Scenes.Register("Shell", _ => component = new Node("services").AddComponent<InitializeAppServices>());
        host.Engine.Scenes.LoadImmediately("Shell");
        // Waits up to two seconds for both the completion and the locale's log line. A time-out is
        // not reported here; it shows in the caller's assertions.
        host.RunUntil(() => component.Completion.IsCompleted && host.Log.Contains(LogLevel.Information, "LoadSavedLocale"), 2);
        return component;
    }

    [Fact]
    public void Without_a_saved_locale_the_default_stays_and_the_tab_is_still_reset()
    {
        using var host = new HeadlessHost();
        host.Engine.Prefs.SetInt("last_selected_tab", 3);
        var before = Localizer.Current.SelectedLocale;

        Start(host);

        Assert.True(host.Log.Contains(LogLevel.Information, "InitializeAppServices initialized"));
        Assert.True(host.Log.Contains(LogLevel.Information, "LoadSavedLocale: No saved locale"));
        Assert.Equal(before, Localizer.Current.SelectedLocale);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, host.Engine.Prefs.GetInt("last_selected_tab", -1));
    }

    [Theory]
    [InlineData("ru", "ru", "ru")]
    [InlineData("xx", "en", "xx")] // not available: nothing changes, the line is still logged
    [InlineData("ja", "ja", "ja")]
    [InlineData("jp", "ja", "ja")] // the language table's codes for Japanese and Ukrainian map onto the app's
    [InlineData("ua", "uk", "uk")]
    public void A_saved_locale_is_restored_when_available(string saved, string expected, string logged)
    {
        using var host = new HeadlessHost();
        host.Engine.Prefs.SetString("selected_locale", saved);

        Start(host);

        Assert.Equal(expected, Localizer.Current.SelectedLocale.Code);
        // The code is logged after mapping, so "jp" appears as "ja", while the unavailable "xx" is
        // logged as saved although the locale stays "en".
        Assert.True(host.Log.Contains(LogLevel.Information, "LoadSavedLocale: Saved locale is " + logged));
    }
}
