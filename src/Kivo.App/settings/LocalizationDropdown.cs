using System.Collections;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Rendering;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>
/// The older language chooser: a dropdown of the available locales by their native names, each with
/// its flag. Choosing one applies and stores it; the value it opens with stores nothing.
/// </summary>
public sealed class LocalizationDropdown : Component
{
    public Dropdown? dropdown;

    /// <summary>One flag per available locale, in the locales' order.</summary>
    public Sprite[] flagsSprite = [];

    protected override void OnStarted() => StartRoutine(Fill());

    protected override void OnDestroyed() => dropdown?.OnValueChanged.RemoveListener(LocaleSelected);

    IEnumerator Fill()
    {
        var localization = Localizer.Current;
        yield return new WaitUntil(() => localization.IsInitialized);
        if (dropdown is null) yield break;
        var locales = localization.AvailableLocales;
        var options = new List<DropdownOption>();
        var selected = 0;
        for (var i = 0; i < locales.Count; i++)
        {
            var name = EnglishName(locales[i].Name);
            options.Add(new DropdownOption(LanguageMapping.GetNativeLanguageName(name) ?? "", i < flagsSprite.Length ? flagsSprite[i] : null));
            if (locales[i] == localization.SelectedLocale) selected = i;
        }
        dropdown.ItemImageColor = KivoColors.White;
        dropdown.ClearOptions();
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(selected);
        dropdown.OnValueChanged.AddListener(LocaleSelected);
        dropdown.Node.SetActive(true);
    }

    /// <summary>"English (en)" gives "English"; a name without " (" (or starting with it) is kept whole.</summary>
    public static string EnglishName(string localeName)
    {
        var cut = localeName.IndexOf(" (", StringComparison.Ordinal);
        return cut > 0 ? localeName[..cut] : localeName;
    }

    public void LocaleSelected(int index)
    {
        var locales = Localizer.Current.AvailableLocales;
        if (index < 0 || index >= locales.Count) return;
        Localizer.Current.SelectedLocale = locales[index];
        Prefs.SetString(InitializeAppServices.SelectedLocaleKey, locales[index].Code);
        Prefs.Save();
    }
}
