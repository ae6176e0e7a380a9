using System.Globalization;
using Kivo.App.shell.localization;
using Kivo.Engine.Core;
using Kivo.Engine.Hosting;
using Kivo.Engine.Localization;
using Kivo.Engine.Storage;

namespace Kivo.App.shell.startup;

/// <summary>At every start: the online-services start, then the saved language, then the first home tab.</summary>
public sealed class InitializeAppServices : Component
{
    public const string SelectedLocaleKey = "selected_locale";
    public const string LastSelectedTabKey = "last_selected_tab";

    public string environment = "production";

    /// <summary>Finished once the language is restored and the tab reset.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    protected override void OnStarted() => Completion = RunAsync();

    async Task RunAsync()
    {
        // The frame the shell comes alive in carries enough; the start follows in a later one.
        await StartupTurn.LaterAsync(this);
        try
        {
            var options = new InitializationOptions().SetEnvironmentName(environment);
            await OnlineServices.InitializeAsync(options)
                .ContinueWith(_ => Log.Info("InitializeAppServices initialized"), TaskScheduler.FromCurrentSynchronizationContext());
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "InitializeAppServices Failed: {0}", ex));
        }
        LoadSavedLocale();
        Prefs.SetInt(LastSelectedTabKey, 0);
    }

    static void LoadSavedLocale()
    {
        var saved = Prefs.GetString(SelectedLocaleKey, "");
        if (string.IsNullOrEmpty(saved))
        {
            Log.Info("LoadSavedLocale: No saved locale");
            return;
        }
        var code = LocaleCodes.Canonical(Prefs.GetString(SelectedLocaleKey, "en"));
        var localization = Localizer.Current;
        foreach (var locale in localization.AvailableLocales)
            if (locale.Code == code) localization.SelectedLocale = locale;
        Log.Info("LoadSavedLocale: Saved locale is " + code);
    }
}
