/*
 * Builds the language page as a tree of nodes under the overlays and wires it to its
 * LanguageScreen. Build takes the frame, lays a scrolling list above a fixed footer, and calls Row
 * for each entry of LanguageMapping.Rows, handing the resulting buttons to the screen in table
 * order. Back and save call the screen directly, while a pressed row raises LanguageButton's
 * static event with its locale code. The class itself keeps no state between calls.
 */
using System.Numerics;
using Kivo.App.content;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>The language list over the tabs: one row per language, by its flag and native name, and a save button in a bar at the bottom.</summary>
public static class LanguagePageView
{
    public const float RowHeight = 128f;
    public const float FooterHeight = 232f;

    public static Node Build(Node overlays, AdViewRequesterSO adViewRequester)
    {
        var (node, body, back) = SubScreenFrame.Build(overlays, adViewRequester, "LanguageScreen", "language_title");
        var language = node.AddComponent<LanguageScreen>();
        back.OnClick.AddListener(language.ButtonClose);

        var list = UIFactory.CreateRect(body.Node, "List");
        // The bottom inset equals the footer's height, so the list ends where the bar begins and
        // the last row can scroll clear of it.
        UIFactory.Stretch(list, 0, 0, 0, FooterHeight);
        list.Node.AddComponent<RectMask>();
        list.Node.AddComponent<Image>().Color = KivoColors.Clear; // the list's gaps take the drags that scroll it
        var content = ScreenKit.Band(UIFactory.CreateRect(list.Node, "Content"), 0, 2000);
        var stack = content.Node.AddComponent<PageSections>();
        stack.spacing = 16;
        stack.paddingTop = 8;
        stack.paddingBottom = 32;
        var scroll = list.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = list;
        scroll.Horizontal = false;
        language.scrollRect = scroll;

        // Keyed by exact name: a FlagName in the language table without a picture here throws
        // while the page is built, so a new language needs its flag added too.
        var flags = FlagArt.All.ToDictionary(f => f.Name, f => f.Sprite, StringComparer.Ordinal);
        foreach (var entry in LanguageMapping.Rows)
            language.languageItems.Add(Row(content.Node, entry, flags[entry.FlagName]));

        var bar = UIFactory.CreateImage(body.Node, "Footer", KivoColors.White);
        ScreenKit.BottomBand(bar.LayoutRect, 0, FooterHeight);
        var save = ScreenKit.PrimaryButton(bar.Node, "Save", LocalizationHelper.SettingsTable, "language_save");
        // Insets of 48 above and below leave the button 232 - 96 = 136 units high; changing
        // FooterHeight resizes it.
        UIFactory.Stretch(save.LayoutRect, ScreenKit.Margin, ScreenKit.Margin, 48, 48);
        save.OnClick.AddListener(language.ButtonSave);
        node.GetComponent<PopupKeys>()!.defaultButton = save;
        return node;
    }

    /// <summary>A language's row: a press highlights it by its fill and outline.</summary>
    static LanguageButton Row(Node stack, LanguageMapping.Row entry, Kivo.Engine.Rendering.Sprite flagPicture)
    {
        var section = ScreenKit.Section(stack, "Language_" + entry.LocaleCode, RowHeight);
        var face = UIFactory.CreateImage(section.Node, "Background", KivoColors.VeryLightWhite);
        face.CornerRadius = ScreenKit.ButtonCorner;
        UIFactory.Stretch(face.LayoutRect, ScreenKit.Margin, ScreenKit.Margin, 0, 0);
        var stroke = UIFactory.CreateImage(face.Node, "Stroke", KivoColors.VeryLightWhite);
        stroke.CornerRadius = ScreenKit.ButtonCorner;
        stroke.BorderWidth = 4;
        // The stroke and the flag lie over the face, which carries the Button, so they let touches
        // through to it.
        stroke.RaycastTarget = false;
        UIFactory.Stretch(stroke.LayoutRect);
        var flag = UIFactory.CreateImage(face.Node, "Flag", KivoColors.White);
        flag.Sprite = flagPicture;
        flag.PreserveAspect = true;
        flag.RaycastTarget = false;
        UIFactory.Place(flag.LayoutRect, new Vector2(0, 0.5f), new Vector2(CardRows.Padding, 0), new Vector2(SettingsPageView.FlagWidth, SettingsPageView.FlagHeight), new Vector2(0, 0.5f));
        var native = ScreenKit.FitLine(ScreenKit.Literal(face.Node, "Name", entry.NativeName, TextStyle.Body));
        UIFactory.Stretch(native.LayoutRect, CardRows.Padding + SettingsPageView.FlagWidth + 28, CardRows.Padding, 0, 0);
        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.98f;
        // Added after the Button, which LanguageButton looks up on its own node in OnCreated.
        var row = face.Node.AddComponent<LanguageButton>();
        row.languageType = entry.Type;
        // The app's spelling, not the table's: Japanese gives "ja" here although its Code is "jp".
        row.localeCode = entry.LocaleCode;
        row.imageBackground = face;
        row.imageStroke = stroke;
        return row;
    }
}
