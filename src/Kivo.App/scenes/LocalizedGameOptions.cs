/*
 * While enabled, the component listens to the localizer, and a locale change runs the same Fill as
 * enabling does, rebuilding the whole option list.
 */
using Kivo.App.content;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.scenes;

/// <summary>Fills a dropdown with the games, their icons and their names in the chosen language, again when it changes.</summary>
public sealed class LocalizedGameOptions : Component
{
    public Dropdown? dropdown;
    /// <summary>
    /// Kept so that disabling unsubscribes from the same instance, even if Localizer.Current has
    /// changed since.
    /// </summary>
    LocalizationSystem? subscribed;

    protected override void OnEnabled()
    {
        subscribed = Localizer.Current;
        subscribed.SelectedLocaleChanged += OnLocaleChanged;
        Fill();
    }

    protected override void OnDisabled()
    {
        if (subscribed is null) return;
        subscribed.SelectedLocaleChanged -= OnLocaleChanged;
        subscribed = null;
    }

    void OnLocaleChanged(Locale _) => Fill();

    void Fill()
    {
        if (dropdown is null) return;
        // Read before the options are cleared and restored without notifying, so a refill keeps
        // the choice silently.
        var chosen = dropdown.Value;
        var localization = Localizer.Current;
        dropdown.ClearOptions();
        dropdown.AddOptions(GameContent.Shared.Games.Select(g =>
            new DropdownOption(localization.GetString(ShellScene.Table, "game_name_" + g.Key), g.Icon)));
        dropdown.SetValueWithoutNotify(chosen);
    }
}
