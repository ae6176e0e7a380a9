using System.Numerics;
using Kivo.App.ads;
using Kivo.App.content;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>
/// The frame of a screen the settings page opens over the tabs: a full, hidden screen that slides in
/// from the right, with its title and the kit's close control in a header as high as the page's.
/// </summary>
public static class SubScreenFrame
{
    /// <summary>Answers the screen, its body below the header and the close button; Escape presses the close button.</summary>
    public static (Node Screen, LayoutRect Body, Button Close) Build(Node overlays, AdViewRequesterSO adViewRequester, string name, string titleKey)
    {
        var rect = UIFactory.CreateRect(overlays, name);
        UIFactory.Stretch(rect);
        var background = rect.Node.AddComponent<Image>();
        background.Color = KivoColors.VeryLightWhite; // a raycast target: the tabs below take no touch
        rect.Node.AddComponent<SubScreen>();
        // A screen over the tabs takes the whole height: the banner goes while it is open.
        rect.Node.AddComponent<PopupBannerHide>().adViewRequesterSO = adViewRequester;

        var header = ScreenKit.Band(UIFactory.CreateRect(rect.Node, "Header"), 0, SettingsPageView.HeaderHeight);
        // The kit's one close control, centred in the header's height at its right end.
        var back = ScreenKit.CloseButton(header.Node, "Close", (SettingsPageView.HeaderHeight - ScreenKit.CloseSize) / 2);
        var title = ScreenKit.FitLine(ScreenKit.Label(header.Node, "Title", LocalizationHelper.SettingsTable, titleKey, TextStyle.Title));
        UIFactory.Stretch(title.LayoutRect, ScreenKit.Margin, ScreenKit.CloseSize + 2 * ScreenKit.Margin, 0, 0);

        Dismissable.On(rect.Node, cancel: back);

        var body = UIFactory.CreateRect(rect.Node, "Body");
        UIFactory.Stretch(body, 0, 0, SettingsPageView.HeaderHeight, 0);
        rect.Node.SetActive(false);
        return (rect.Node, body, back);
    }
}
