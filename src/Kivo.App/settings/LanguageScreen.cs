using System.Collections;
using System.Globalization;
using Kivo.App.cloud.analytics;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Storage;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>
/// The language page: a press highlights a row, Save applies its locale at once, stores its code as
/// "selected_locale", reports "language_changed" and raises <see cref="LanguageChanged"/>. Closing
/// without saving drops the highlight, so the page shows the language in use when it opens again.
/// A row whose code matches no locale does nothing.
/// </summary>
public sealed class LanguageScreen : Component
{
    static readonly RunEvent LanguageChangedEvent = new();

    /// <summary>The rows in display order.</summary>
    public List<LanguageButton> languageItems = new();
    public ScrollView? scrollRect;

    Locale? selectedLocale;
    int selectedLanguageIndex = -1;

    /// <summary>Raised after a language was saved.</summary>
    public static event Action? LanguageChanged { add => LanguageChangedEvent.Add(value); remove => LanguageChangedEvent.Remove(value); }

    public Locale? SelectedLocale => selectedLocale;
    public int SelectedLanguageIndex => selectedLanguageIndex;

    /// <summary>True once the rows were matched to the locales.</summary>
    public bool IsReady { get; private set; }

    protected override void OnCreated() => LanguageButton.LanguageSelected += OnLanguageSelected;

    protected override void OnDestroyed() => LanguageButton.LanguageSelected -= OnLanguageSelected;

    protected override void OnStarted() => StartRoutine(Prepare());

    // The language in use may stand below the fold (Thai, Turkish): the list opens with it in view.
    protected override void OnEnabled() => StartRoutine(ShowSelectedRow());

    IEnumerator ShowSelectedRow()
    {
        yield return new WaitUntil(() => IsReady);
        yield return null;
        if (scrollRect?.Content is not { } content || scrollRect.Viewport is not { } view) yield break;
        if (selectedLanguageIndex < 0 || languageItems[selectedLanguageIndex].Node.GetComponent<LayoutRect>() is not { } row) yield break;
        var hidden = content.Size.Y - view.Size.Y;
        if (hidden <= 0) yield break;
        // How far below the content's top the row ends, in the content's units.
        var rowBottom = content.WorldRect.YMax - row.WorldRect.YMin;
        var needed = rowBottom - view.WorldRect.Height + 16;
        if (needed > 0) scrollRect.VerticalNormalizedPosition = Math.Clamp(1f - needed / hidden, 0f, 1f);
    }

    protected override void OnDisabled()
    {
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1f;
    }

    IEnumerator Prepare()
    {
        var localization = Localizer.Current;
        yield return new WaitUntil(() => localization.IsInitialized);
        var locales = localization.AvailableLocales;
        foreach (var row in languageItems)
        {
            var index = IndexOf(locales, row.localeCode);
            // A row that matches no locale must not stand for whatever locale its index last named.
            row.localeIndex = index;
            if (index < 0) Log.Warning("Locale with code '" + row.localeCode + "' not found in available locales");
        }
        IsReady = true;
        SelectCurrent();
    }

    static int IndexOf(IReadOnlyList<Locale> locales, string code)
    {
        for (var i = 0; i < locales.Count; i++)
            if (string.Equals(locales[i].Code, code, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Highlights the row of the language in use, or the first row when none matches.</summary>
    void SelectCurrent()
    {
        var localization = Localizer.Current;
        var current = localization.SelectedLocale;
        var row = languageItems.FindIndex(r => r.localeIndex >= 0 && r.localeIndex < localization.AvailableLocales.Count && localization.AvailableLocales[r.localeIndex] == current);
        SelectLanguage(row >= 0 ? row : 0);
    }

    void OnLanguageSelected(string code)
    {
        var row = languageItems.FindIndex(r => string.Equals(r.localeCode, code, StringComparison.Ordinal));
        if (row < 0)
        {
            Log.Error("Language with code '" + code + "' not found in language items");
            return;
        }
        SelectLanguage(row);
    }

    public void SelectLanguage(int rowIndex)
    {
        if (rowIndex < 0 || rowIndex >= languageItems.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid language index: {0}", rowIndex));
            return;
        }
        var locales = Localizer.Current.AvailableLocales;
        var row = languageItems[rowIndex];
        if (row.localeIndex < 0 || row.localeIndex >= locales.Count)
        {
            Log.Error("Invalid locale index for " + row.localeCode);
            return;
        }
        selectedLanguageIndex = rowIndex;
        selectedLocale = locales[row.localeIndex];
        for (var i = 0; i < languageItems.Count; i++)
        {
            if (i == rowIndex) languageItems[i].ActivateLanguage();
            else languageItems[i].DeactivateLanguage();
        }
    }

    public void ButtonSave()
    {
        if (selectedLocale is null)
        {
            Log.Error("No locale selected");
            return;
        }
        var localization = Localizer.Current;
        localization.SelectedLocale = selectedLocale;
        Prefs.SetString(Kivo.App.shell.startup.InitializeAppServices.SelectedLocaleKey, selectedLocale.Code);
        Prefs.Save();
        KivoAnalytics.TrackLanguageChanged(selectedLocale.Code);
        if (LanguageChangedEvent.HasListeners) LanguageChangedEvent.Invoke();
        ButtonClose();
    }

    /// <summary>Hides the page; a highlighted row that was not saved gives way to the language in use.</summary>
    public void ButtonClose()
    {
        if (IsReady) SelectCurrent();
        SubScreen.Hide(Node);
    }

    /// <summary>Logs every available locale with its index, code and name.</summary>
    public static void LogAvailableLocales()
    {
        var locales = Localizer.Current.AvailableLocales;
        if (locales is null) return;
        Log.Info("Available Locales:");
        for (var i = 0; i < locales.Count; i++)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Index {0}: {1} - {2}", i, locales[i].Code, locales[i].Name));
    }
}
