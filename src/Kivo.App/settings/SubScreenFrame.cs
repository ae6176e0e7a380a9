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
/// from the right, with a back button and its title in a header as high as the page's.
/// </summary>
public static class SubScreenFrame
{
    public const float BackSize = 128f;

    /// <summary>Answers the screen, its body below the header and the back button; Escape presses the back button.</summary>
    public static (Node Screen, LayoutRect Body, Button Back) Build(Node overlays, AdViewRequesterSO adViewRequester, string name, string titleKey)
    {
        var rect = UIFactory.CreateRect(overlays, name);
        UIFactory.Stretch(rect);
        var background = rect.Node.AddComponent<Image>();
        background.Color = KivoColors.VeryLightWhite; // a raycast target: the tabs below take no touch
        rect.Node.AddComponent<SubScreen>();
        // A screen over the tabs takes the whole height: the banner goes while it is open.
        rect.Node.AddComponent<PopupBannerHide>().adViewRequesterSO = adViewRequester;

        var header = ScreenKit.Band(UIFactory.CreateRect(rect.Node, "Header"), 0, SettingsPageView.HeaderHeight);
        var backFace = UIFactory.CreateImage(header.Node, "Back", KivoColors.Clear);
        UIFactory.Place(backFace.LayoutRect, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(BackSize, BackSize), new Vector2(0, 0.5f));
        var back = backFace.Node.AddComponent<Button>();
        back.PressedScale = 0.9f;
        var arrow = backFace.Node.CreateChild("Icon").AddComponent<VectorIcon>();
        arrow.path = SettingsIcons.Back();
        arrow.Color = KivoColors.DarkGray;
        UIFactory.Place(arrow.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var title = ScreenKit.FitLine(ScreenKit.Label(header.Node, "Title", LocalizationHelper.SettingsTable, titleKey, TextStyle.Title));
        UIFactory.Stretch(title.LayoutRect, BackSize + 24, ScreenKit.Margin, 0, 0);

        rect.Node.AddComponent<PopupKeys>().escape = () => back.OnClick.Invoke();

        var body = UIFactory.CreateRect(rect.Node, "Body");
        UIFactory.Stretch(body, 0, 0, SettingsPageView.HeaderHeight, 0);
        rect.Node.SetActive(false);
        return (rect.Node, body, back);
    }
}
