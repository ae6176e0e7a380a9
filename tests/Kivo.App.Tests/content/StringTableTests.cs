using Kivo.App.scenes;
using Kivo.Engine.Localization;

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
        Assert.Contains("signin_profile_retry", keys);

        foreach (var locale in l10n.AvailableLocales)
            foreach (var key in keys)
                Assert.True(l10n.HasString(ShellScene.Table, key, locale.Code), $"{locale.Code} lacks {key}");
        l10n.SelectedLocale = l10n.GetLocale("th")!;
        Assert.Equal("ภาษาไทย", l10n.GetString(ShellScene.Table, "language_name"));
        Assert.Equal("จับได้ 3 ครั้งใน 1.5 วินาที", l10n.GetString(ShellScene.Table, "score_format", 3, 1.5));
    }
}
