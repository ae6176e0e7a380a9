using Kivo.Engine.Core;
using Kivo.Engine.Localization;

namespace Kivo.App.shell.localization;

/// <summary>Entries of the app's string table in the selected language.</summary>
public static class LocalizationHelper
{
    public const string TableName = "TaskoroLocalizationTable";

    /// <summary>The texts of the settings page, its forms, the language page and the rating popup.</summary>
    public const string SettingsTable = "SettingsTable";

    public static string GetLocalizedString(string key) => Localizer.Current.GetString(TableName, key);

    public static string GetSettingsString(string key, params object[] args) => Localizer.Current.GetString(SettingsTable, key, args);

    public static Task<string> GetLocalizedStringAsync(string key)
    {
        try
        {
            return Task.FromResult(Localizer.Current.GetString(TableName, key));
        }
        catch (Exception ex)
        {
            Log.Error("Failed to get localized string for key " + key + ": " + ex.Message);
            return Task.FromResult("");
        }
    }
}
