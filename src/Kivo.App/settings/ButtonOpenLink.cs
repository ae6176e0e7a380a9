using Kivo.App.shell.links;
using Kivo.App.shell.localization;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>A button that opens one of the product's fixed pages in the browser. Needs a button on the same object.</summary>
public sealed class ButtonOpenLink : Component
{
    public OpenLink openLinkUrl;

    /// <summary>Where the owner is told when the page could not be opened.</summary>
    [Required] public Toast toast = null!;

    public LocalizedString localizedFailed = new(LocalizationHelper.SettingsTable, "link_failed");

    Button? button;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        if (button is null) Log.Error("ButtonOpenLink needs a button on " + Node.Name);
        else button.OnClick.AddListener(Open);
    }

    protected override void OnDestroyed() => button?.OnClick.RemoveListener(Open);

    public void Open()
    {
        if (!ExternalUrl.Open(openLinkUrl.GetLink())) toast.Show(localizedFailed.GetLocalizedString());
    }
}
