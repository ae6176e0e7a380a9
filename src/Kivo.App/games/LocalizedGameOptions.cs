/*
 * Keeps a dropdown's options in the order of GameContent's games, so an option's index is also the
 * game's index there. Enabling fills it and starts listening for language changes, and disabling
 * stops that.
 */
using Kivo.App.content;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.games;

/// <summary>Fills a dropdown with the games, their icons and their names in the chosen language, again when it changes.</summary>
public sealed class LocalizedGameOptions : Component
{
    [Required] public Dropdown? dropdown;
    LocalizationSystem? subscribed;

    protected override void OnEnabled()
    {
        // Remembered so that OnDisabled unsubscribes from this same instance, whatever
        // Localizer.Current is by then.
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
        var list = dropdown!;
        // Clearing loses the choice; its index is put back without notifying, so a language change
        // isn't heard as a new pick.
        var chosen = list.Value;
        var localization = Localizer.Current;
        list.ClearOptions();
        list.AddOptions(GameContent.Shared.Games.Select(g =>
            new DropdownOption(localization.GetString(GameTypes.LocalizationTable, "game_name_" + g.Key), g.Icon)));
        list.SetValueWithoutNotify(chosen);
    }
}
