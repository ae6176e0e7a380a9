/*
 * Builds the node tree of the settings tab once and wires it to components that do the work when a
 * control is pressed. Build fills the scrolling page from top to bottom through Heading, Card and
 * Row, then makes each covering screen and hands its node to SettingsScreen. Sections of the page
 * go into a stack, while the forms place their pieces with a Column that counts downward. The only
 * state here is that running offset; texts, toggles, buttons and error nodes are passed to
 * components as fields. Covering screens are built inactive.
 */
using System.Numerics;
using Kivo.App.ads;
using Kivo.App.cats;
using Kivo.App.cloud.messaging;
using Kivo.App.content;
using Kivo.App.settings;
using Kivo.App.shell.links;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Typography;
using Kivo.Engine.UI;
using SkiaSharp;

namespace Kivo.App.scenes;

/// <summary>
/// The settings tab of "Home": a scrolling page of cards (language, the four switches, help and
/// feedback, the product's pages, the account) and the screens it opens over the tabs: the language
/// list, the contact, problem and feature forms and the account deletion.
/// </summary>
public static class SettingsPage
{
    public const float RowHeight = 136f;
    /// <summary>
    /// Heading insets its text by 16 at the top and 20 at the bottom, which leaves a box of 104 -
    /// 16 - 20 = 68 for a size 48 line.
    /// </summary>
    public const float HeadingHeight = 104f;
    public const float CardPadding = 32f;
    public const float SwitchWidth = 144f;
    /// <summary>
    /// The knob of 60 inside a track of 76 leaves 8 above and 8 below it. Both corner radii are
    /// half of these sizes, so changing either keeps the ends round.
    /// </summary>
    public const float SwitchHeight = 76f;
    public const float KnobSize = 60f;
    public const float FlagWidth = 72f;
    public const float FlagHeight = 48f;
    /// <summary>
    /// The language footer relies on this value too: its height of 232 is this 136 plus the 48
    /// above and below the save button.
    /// </summary>
    public const float ButtonHeight = 136f;
    public const float FieldHeight = 120f;
    public const float MessageHeight = 380f;

    /// <summary>
    /// Shares the home scene's side margin, so the cards, headings, form pieces and footer button
    /// here all keep the same left and right edges when that value changes.
    /// </summary>
    const float Margin = HomeScene.Margin;

    static string Table => LocalizationHelper.SettingsTable;

    /// <summary>Builds the page into the tab view's pages and its screens into <paramref name="overlays"/>, which covers the tab bar.</summary>
    public static TabScreen Build(Node pages, Node overlays, SharedAssets assets, TabScreenController tabs, Toast toast)
    {
        var settings = assets.Settings;
        var (page, content) = HomeScene.ScrollingPage(pages, "SettingsPage");
        // ScrollingPage has to leave a LayoutRect and a ScrollView on the page's node. The rect is
        // needed at once, because SettingsScreen is added to its node a few lines below.
        var rect = page.Node.GetComponent<LayoutRect>()!;
        var scroll = page.Node.GetComponent<ScrollView>()!;

        // The component is created before the rows so that their buttons can take its methods as
        // listeners. Its fields for the covering screens are set only at the end of this method,
        // which works because the listeners run on a press and not while building.
        var screen = rect.Node.AddComponent<SettingsScreen>();
        screen.sceneLoadEventSO = assets.SceneLoadEvent;
        screen.appVersionSO = assets.AppVersion;
        screen.accountData = assets.AccountData;
        screen.scrollRect = scroll;
        screen.tabs = tabs;
        screen.flagsSprite = FlagArt.All.ToList();
        screen.storeWebAddress = settings.StoreWebAddress;
        screen.appIdentifier = settings.AppIdentifier;
        screen.inAppReviewAvailable = settings.InAppReviewAvailable;
        screen.toast = toast;

        var header = Section(content.Node, "Header", HomeScene.HeaderHeight);
        var title = Label(header.Node, "Title", ShellScene.Table, "tab_settings", 64, KivoColors.DarkGray, bold: true);
        title.Wrap = false;
        title.VerticalAlignment = VerticalAlign.Middle;
        UIFactory.Stretch(title.LayoutRect, Margin, Margin, 24, 24);

        // Language
        Heading(content.Node, "settings_language");
        var languageCard = Card(content.Node, "LanguageCard", 1);
        // With a null key Row makes no label and names the node "Row_0". The flag and the language
        // name take the label's place, and both start without content for SettingsScreen to fill
        // through the fields set below.
        var (languageRow, _) = Row(languageCard, 0, 1, null, chevron: true);
        languageRow.OnClick.AddListener(screen.ButtonOpenLanguage);
        var flag = UIFactory.CreateImage(languageRow.Node, "Flag", SKColors.White);
        flag.RaycastTarget = false;
        flag.PreserveAspect = true;
        UIFactory.Place(flag.LayoutRect, new Vector2(0, 0.5f), new Vector2(CardPadding, 0), new Vector2(FlagWidth, FlagHeight), new Vector2(0, 0.5f));
        var languageName = UIFactory.CreateText(languageRow.Node, "LanguageName", "", 36, KivoColors.DarkGray);
        FitLine(languageName);
        // The left inset is 32 + 72 + 24 = 128, so the name starts 24 past the flag. The right
        // inset of 32 + 72 = 104 keeps it clear of the chevron, whose box reaches 72 in from the
        // right edge.
        UIFactory.Stretch(languageName.LayoutRect, CardPadding + FlagWidth + 24, CardPadding + 72, 0, 0);
        screen.imageIconFlag = flag;
        screen.textLanguageName = languageName;

        // The switches
        Heading(content.Node, "settings_preferences");
        // The row count sets the card's height, here 4 * 136 = 544, and must match the length of
        // the array below. A fifth switch with the 4 left as it is would hang below the card and
        // over the next heading.
        var switchCard = Card(content.Node, "SwitchCard", 4);
        (ToggleType Type, string Key)[] switches =
        [
            (ToggleType.Music, "settings_music"),
            (ToggleType.Sound, "settings_sound"),
            (ToggleType.Vibration, "settings_vibration"),
            (ToggleType.Notifications, "settings_notifications"),
        ];
        for (var i = 0; i < switches.Length; i++)
        {
            var toggle = Switch(switchCard, i, switches.Length, switches[i].Type, switches[i].Key);
            // Music and sound share one listener, since SetVolume takes no argument telling which
            // of them changed. Vibration falls through without a listener, so turning it has no
            // further effect wired here beyond what ToggleButton does itself.
            switch (switches[i].Type)
            {
                case ToggleType.Music:
                case ToggleType.Sound:
                    toggle.onToggle.AddListener(assets.AudioConfiguration.SetVolume);
                    break;
                case ToggleType.Notifications:
                    // SetVolume fits the listener directly, but this call returns a task, so a
                    // lambda starts it and discards the result. The press handler returns without
                    // waiting for the work to end.
                    toggle.onToggle.AddListener(() => _ = NotificationTokenStore.ApplyAsync());
                    break;
            }
        }

        // Help and feedback
        Heading(content.Node, "settings_help");
        // The 5 is repeated in each Row call below. Row uses it to leave out the line under the
        // last row, so adding a row means changing the count in all of them and giving the new row
        // the next free index.
        var helpCard = Card(content.Node, "HelpCard", 5);
        Row(helpCard, 0, 5, "settings_contact", chevron: true).Button.OnClick.AddListener(screen.ButtonContactUs);
        var (mailRow, _) = Row(helpCard, 1, 5, "settings_mail", external: true);
        // The mail row carries its own component with the address and the toast, so its press goes
        // there and not through SettingsScreen like the other rows of this card.
        var mail = mailRow.Node.AddComponent<ContactUsButton>();
        mail.contactEmail = settings.ContactEmail;
        mail.toast = toast;
        mailRow.OnClick.AddListener(mail.ButtonContactUs);
        Row(helpCard, 2, 5, "settings_report", chevron: true).Button.OnClick.AddListener(screen.ButtonReportProblem);
        Row(helpCard, 3, 5, "settings_feature", chevron: true).Button.OnClick.AddListener(screen.ButtonRequestFeature);
        Row(helpCard, 4, 5, "settings_rate", external: true).Button.OnClick.AddListener(screen.ButtonRateApp);

        // The product's pages
        Heading(content.Node, "settings_about");
        // As with the switches, this 4 has to equal the number of links below, because the card's
        // height comes from here while the rows take their count from the array.
        var aboutCard = Card(content.Node, "AboutCard", 4);
        (OpenLink Link, string Key)[] links =
        [
            (OpenLink.TermsOfUse, "settings_terms"),
            (OpenLink.PrivacyPolicy, "settings_privacy"),
            (OpenLink.TikTok, "settings_tiktok"),
            (OpenLink.Instagram, "settings_instagram"),
        ];
        for (var i = 0; i < links.Length; i++)
        {
            var (row, _) = Row(aboutCard, i, links.Length, links[i].Key, external: true);
            // The opener sits on the same node as the row's Button, and no listener is added here.
            // It gets only the link to open and the toast, so a new link needs just an entry in
            // the array and a larger card count.
            var opener = row.Node.AddComponent<ButtonOpenLink>();
            opener.openLinkUrl = links[i].Link;
            opener.toast = toast;
        }

        PrivacyOptionsRow(content.Node, assets);

        // The account
        Heading(content.Node, "settings_account");
        var accountCard = Card(content.Node, "AccountCard", 4);
        // ValueRow answers the empty value text, not the row, so SettingsScreen can write the
        // version and the id straight into these two fields.
        screen.textAppVersion = ValueRow(accountCard, 0, 4, "settings_version", "AppVersion");
        screen.textUserId = ValueRow(accountCard, 1, 4, "settings_user_id", "UserId");
        Row(accountCard, 2, 4, "settings_sign_out").Button.OnClick.AddListener(screen.ButtonSignOut);
        var (deleteRow, deleteLabel) = Row(accountCard, 3, 4, "settings_delete", chevron: true);
        // The label is present because a key was passed; Row answers a null label only for a null
        // key. The new colour sets this row apart from the dark gray ones.
        deleteLabel!.Color = KivoColors.OrangeRed;
        deleteRow.OnClick.AddListener(screen.ButtonDeleteAccount);

        // Each builder answers the root node of its screen, already inactive. They go under the
        // overlays node and not under the page, so they do not scroll with it and can cover the
        // tab bar.
        screen.screenLanguage = BuildLanguageScreen(overlays, assets);
        screen.screenContactUs = BuildEmailForm<ContactUsScreen>(overlays, assets, "ContactUsScreen", "contact_title", "contact_intro", toast);
        screen.screenReportProblem = BuildEmailForm<ReportProblemScreen>(overlays, assets, "ReportProblemScreen", "report_title", "report_intro", toast);
        screen.screenRequestFeature = BuildFeatureForm(overlays, assets, toast);
        screen.screenDeleteAccount = BuildDeleteScreen(overlays, assets);
        return page;
    }

    /// <summary>
    /// The entry to the advertising privacy options, under the product's pages: a card of its own
    /// that shows only while the consent check says the owner's region needs it.
    /// </summary>
    static void PrivacyOptionsRow(Node stack, SharedAssets assets)
    {
        // The extra 24 is the gap above the card, matched by the card's top inset below, which
        // leaves the row its full 136. Since the gap belongs to the section, it disappears
        // together with the entry.
        var section = Section(stack, "PrivacyOptions", RowHeight + 24);
        var cardNode = section.Node.CreateChild("Card");
        var card = cardNode.AddComponent<LayoutRect>();
        UIFactory.Stretch(card, Margin, Margin, 24, 0);
        cardNode.AddComponent<CardSurface>().Color = KivoColors.White;
        // The key is null because Row looks labels up in the settings table only, and this text
        // lives in another one. The label is therefore added by hand, with the same insets Row
        // uses beside a chevron.
        var (row, _) = Row(card, 0, 1, null, chevron: true);
        var label = Label(row.Node, "Label", Kivo.App.ads.HouseAdArt.Table, "privacy_entry", 36, KivoColors.DarkGray);
        FitLine(label);
        UIFactory.Stretch(label.LayoutRect, CardPadding, CardPadding + 64, 0, 0);
        // On the page's stack, which stays active while the entry comes and goes.
        var options = stack.AddComponent<Kivo.App.ads.PrivacyOptionsButton>();
        options.privacyOptionsSO = assets.PrivacyOptions;
        options.entry = section.Node;
        options.button = row;
    }

    // ---- the page's pieces ----

    /// <summary>A full-width section of the page's stack, hung from its top edge.</summary>
    static LayoutRect Section(Node stack, string name, float height)
    {
        // Anchors at both top corners with a width delta of 0 make the section as wide as its
        // parent. The position stays at zero for every section, so the stack's own layout has to
        // spread them out; in a plain parent they would lie on top of each other.
        var rect = UIFactory.CreateRect(stack, name);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    static void Heading(Node stack, string key)
    {
        var section = Section(stack, "Heading_" + key, HeadingHeight);
        var text = Label(section.Node, "Text", Table, key, 48, KivoColors.DarkGray, bold: true);
        text.Wrap = false;
        text.VerticalAlignment = VerticalAlign.Bottom;
        UIFactory.Stretch(text.LayoutRect, Margin, Margin, 16, 20);
    }

    /// <summary>A white card of rows at the page's margins.</summary>
    static LayoutRect Card(Node stack, string name, int rows)
    {
        // The section takes the full width and the exact height of its rows, while the visible
        // card inside it is inset by the margins. The inner rect is returned, so rows are measured
        // from the card's edges.
        var section = Section(stack, name, rows * RowHeight);
        var card = section.Node.CreateChild("Card");
        var rect = card.AddComponent<LayoutRect>();
        UIFactory.Stretch(rect, Margin, Margin, 0, 0);
        card.AddComponent<CardSurface>().Color = KivoColors.White;
        return rect;
    }

    /// <summary>
    /// One row of a card: a button across its width with a label, an optional chevron (opens a page)
    /// or arrow (opens outside the app), a press look inset from the card's edges and a line to the next row.
    /// </summary>
    static (Button Button, Text? Label) Row(LayoutRect card, int index, int rows, string? key, bool chevron = false, bool external = false)
    {
        // The key makes the node's name unique within a card; a row without a key falls back to
        // its index, written in the invariant culture so that the name does not depend on the
        // device's language.
        var node = card.Node.CreateChild("Row_" + (key ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var rect = node.AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, RowHeight);
        // Rows hang from the card's top by index: index 2 gives -272, so the row covers 272 to 408
        // below the top edge. Indexes must run from 0 without gaps or repeats, or rows leave a
        // hole or overlap.
        rect.AnchoredPosition = new Vector2(0, -index * RowHeight);
        // The whole row takes the press; the pill inside shows it.
        node.AddComponent<Image>().Color = SKColors.Transparent;
        var pill = UIFactory.CreateImage(node, "Press", KivoColors.White);
        pill.CornerRadius = 28;
        pill.RaycastTarget = false;
        UIFactory.Stretch(pill.LayoutRect, 8, 8, 8, 8);
        var button = node.AddComponent<Button>();
        // The tint goes to the pill and not to the transparent image that receives the press,
        // where it would not show. The scale of 1 keeps the row from shrinking, so the label and
        // the dividing line stay still.
        button.TargetGraphic = pill;
        button.PressedTint = new SKColor(232, 232, 240);
        button.PressedScale = 1f;
        // Only rows with another one below get a line: with 4 rows, indexes 0 to 2 do and index 3
        // does not. The offsets make it 2 high along the bottom edge and inset by the card's
        // padding.
        if (index < rows - 1)
        {
            var line = UIFactory.CreateImage(node, "Line", KivoColors.LightBlue92);
            line.RaycastTarget = false;
            line.LayoutRect.AnchorMin = new Vector2(0, 0);
            line.LayoutRect.AnchorMax = new Vector2(1, 0);
            line.LayoutRect.Pivot = new Vector2(0.5f, 0);
            line.LayoutRect.OffsetMin = new Vector2(CardPadding, 0);
            line.LayoutRect.OffsetMax = new Vector2(-CardPadding, 2);
        }
        if (chevron || external)
        {
            var icon = node.CreateChild("Icon").AddComponent<VectorIcon>();
            // The chevron wins if both flags are set. The icon's right edge sits at -32 + 8 = -24
            // and it is 48 wide, so it covers 72 to 24 in from the row's right edge.
            icon.path = chevron ? SettingsIcons.Chevron() : SettingsIcons.External();
            icon.Color = KivoColors.MediumGrayPurple;
            UIFactory.Place(icon.LayoutRect, new Vector2(1, 0.5f), new Vector2(-CardPadding + 8, 0), new Vector2(48, 48), new Vector2(1, 0.5f));
        }
        Text? label = null;
        if (key is not null)
        {
            label = Label(node, "Label", Table, key, 36, KivoColors.DarkGray);
            FitLine(label);
            // Beside an icon the right inset is 32 + 64 = 96, which ends the label 24 before the
            // icon's box at 72. Without an icon the label runs up to the padding.
            UIFactory.Stretch(label.LayoutRect, CardPadding, CardPadding + (chevron || external ? 64 : 0), 0, 0);
        }
        return (button, label);
    }

    /// <summary>A row that shows a value beside its label (the version, the user's id); it takes no press.</summary>
    static Text ValueRow(LayoutRect card, int index, int rows, string key, string valueName)
    {
        var (button, label) = Row(card, index, rows, key);
        button.Interactable = false;
        // The row's pill is white, so a white disabled tint keeps a value row looking like its
        // neighbours although it takes no press.
        button.DisabledTint = SKColors.White;
        // Only the right edge moves: the label now ends 452 in from the right, which keeps room
        // for the value. The value's box starts 292 from the left and is aligned right, and a
        // value too long even at the smallest size ends in an ellipsis.
        label!.LayoutRect.OffsetMax = label.LayoutRect.OffsetMax with { X = -CardPadding - 420 };
        var value = UIFactory.CreateText(button.Node, valueName, "", 30, KivoColors.MediumGrayPurple);
        FitLine(value);
        value.Alignment = TextAlign.Right;
        value.Overflow = TextOverflow.Ellipsis;
        UIFactory.Stretch(value.LayoutRect, CardPadding + 260, CardPadding, 0, 0);
        return value;
    }

    /// <summary>A row with a label and the switch at its right; a press anywhere on the row turns it.</summary>
    static ToggleButton Switch(LayoutRect card, int index, int rows, ToggleType type, string key)
    {
        var (button, label) = Row(card, index, rows, key);
        // The track covers 176 to 32 in from the right edge, so ending the label at -32 - 144 - 24
        // = -200 leaves 24 between them.
        label!.LayoutRect.OffsetMax = label.LayoutRect.OffsetMax with { X = -CardPadding - SwitchWidth - 24 };
        var track = UIFactory.CreateImage(button.Node, "Track", KivoColors.PaleBlue);
        track.CornerRadius = SwitchHeight / 2;
        // The track, and the knob's face below, let presses through to the row, so the button gets
        // them even when the finger lands on the switch itself.
        track.RaycastTarget = false;
        UIFactory.Place(track.LayoutRect, new Vector2(1, 0.5f), new Vector2(-CardPadding, 0), new Vector2(SwitchWidth, SwitchHeight), new Vector2(1, 0.5f));
        var knob = track.Node.CreateChild("Knob");
        var knobRect = knob.AddComponent<LayoutRect>();
        UIFactory.Place(knobRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(KnobSize, KnobSize), new Vector2(0.5f, 0.5f));
        var face = knob.AddComponent<CardSurface>();
        face.Color = KivoColors.White;
        face.cornerRadius = KnobSize / 2;
        face.RaycastTarget = false;
        // Added to the row's own node, next to the Button, and given its parts afterwards. The
        // knob is handed over as a rect, placed at the track's centre until the toggle moves it.
        var toggle = button.Node.AddComponent<ToggleButton>();
        toggle.toggleType = type;
        toggle.toggleImage = track;
        toggle.toggleKnob = knobRect;
        return toggle;
    }

    static Text Label(Node parent, string name, string table, string key, float size, SKColor colour, bool bold = false)
    {
        // The key itself is the first text; Bind below then ties the text to its entry in the
        // table.
        var text = UIFactory.CreateText(parent, name, key, size, colour);
        text.Bold = bold;
        text.AutoSize = true;
        // Text may shrink to 60 percent of its size but not below 28: size 64 gives 38.4, while 36
        // would give 21.6 and is held at 28. FitLine sets the minimum again, so a caller wanting
        // another value must set it after that call.
        text.MinFontSize = Math.Max(28, size * 0.6f);
        text.RaycastTarget = false;
        LocalizedText.Bind(text, table, key);
        return text;
    }

    /// <summary>One line, vertically centred, shrinking to fit its box.</summary>
    static void FitLine(Text text)
    {
        text.Wrap = false;
        text.AutoSize = true;
        text.MinFontSize = 28;
        text.VerticalAlignment = VerticalAlign.Middle;
        text.RaycastTarget = false;
    }

    // ---- the screens over the tabs ----

    /// <summary>A full screen over the tabs that slides in from the right, with a back button and its title; answers the screen and its body below the header.</summary>
    static (Node Screen, LayoutRect Body, Button Back) SubScreenFrame(Node overlays, SharedAssets assets, string name, string titleKey)
    {
        var rect = UIFactory.CreateRect(overlays, name);
        UIFactory.Stretch(rect);
        var background = rect.Node.AddComponent<Image>();
        background.Color = KivoColors.VeryLightWhite; // a raycast target: the tabs below take no touch
        // The frame adds only what the covering screens share. Each builder then adds its own
        // component to the returned node and connects the back button to that component's close
        // method.
        rect.Node.AddComponent<SubScreen>();
        // A screen over the tabs takes the whole height: the banner goes while it is open.
        rect.Node.AddComponent<PopupBannerHide>().adViewRequesterSO = assets.AdViewRequester;

        var header = UIFactory.CreateRect(rect.Node, "Header");
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = new Vector2(1, 1);
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, HomeScene.HeaderHeight);
        header.AnchoredPosition = Vector2.Zero;
        var backFace = UIFactory.CreateImage(header.Node, "Back", SKColors.Transparent);
        // The button is a transparent square of 128 around an arrow of 64, which gives a touch
        // area larger than the drawing. It ends at 16 + 128 = 144, and the title starts at 152.
        UIFactory.Place(backFace.LayoutRect, new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(128, 128), new Vector2(0, 0.5f));
        var back = backFace.Node.AddComponent<Button>();
        back.PressedScale = 0.9f;
        var arrow = backFace.Node.CreateChild("Icon").AddComponent<VectorIcon>();
        arrow.path = SettingsIcons.Back();
        arrow.Color = KivoColors.DarkGray;
        UIFactory.Place(arrow.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var title = Label(header.Node, "Title", Table, titleKey, 56, KivoColors.DarkGray, bold: true);
        FitLine(title);
        // Has to come after FitLine, which sets the minimum to 28; in the other order the title
        // could shrink further than meant.
        title.MinFontSize = 34;
        UIFactory.Stretch(title.LayoutRect, 152, Margin, 0, 0);

        var body = UIFactory.CreateRect(rect.Node, "Body");
        UIFactory.Stretch(body, 0, 0, HomeScene.HeaderHeight, 0);
        // Hidden from the start, so opening the tab shows only the page. Callers go on adding
        // components and children to this node while it is inactive.
        rect.Node.SetActive(false);
        return (rect.Node, body, back);
    }

    static Node BuildLanguageScreen(Node overlays, SharedAssets assets)
    {
        var (node, body, back) = SubScreenFrame(overlays, assets, "LanguageScreen", "language_title");
        var language = node.AddComponent<LanguageScreen>();
        back.OnClick.AddListener(language.ButtonClose);

        // The list ends this far above the body's bottom and the bar below uses the same height,
        // so the last language can scroll clear of the save button.
        const float footer = 232f;
        var list = UIFactory.CreateRect(body.Node, "List");
        UIFactory.Stretch(list, 0, 0, 0, footer);
        list.Node.AddComponent<RectMask>();
        // Draws nothing but gives touches a target across the whole list, so a drag can also begin
        // in the gaps between the rows or in the side margins.
        list.Node.AddComponent<Image>().Color = SKColors.Transparent;
        var content = UIFactory.CreateRect(list.Node, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        content.AnchoredPosition = Vector2.Zero;
        var stack = content.Node.AddComponent<PageSections>();
        stack.spacing = 16;
        stack.paddingTop = 8;
        stack.paddingBottom = 32;
        var scroll = list.Node.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = list;
        scroll.Horizontal = false;
        language.scrollRect = scroll;

        // Indexes the flags by exact, case-sensitive name. Two flags with the same name would
        // throw here, and a language whose flag name is missing throws at the lookup in the loop,
        // so a new language needs its flag added as well.
        var flags = FlagArt.All.ToDictionary(f => f.Name, f => f.Sprite, StringComparer.Ordinal);
        foreach (var entry in LanguageMapping.Rows)
        {
            var section = Section(content.Node, "Language_" + entry.LocaleCode, 128);
            // The face and its stroke start in the same colour as the screen's background, so a
            // row shows just its flag and name until LanguageButton's images are recoloured.
            var face = UIFactory.CreateImage(section.Node, "Background", KivoColors.VeryLightWhite);
            face.CornerRadius = 28;
            UIFactory.Stretch(face.LayoutRect, Margin, Margin, 0, 0);
            var stroke = UIFactory.CreateImage(face.Node, "Stroke", KivoColors.VeryLightWhite);
            stroke.CornerRadius = 28;
            stroke.BorderWidth = 4;
            stroke.RaycastTarget = false;
            UIFactory.Stretch(stroke.LayoutRect);
            var flag = UIFactory.CreateImage(face.Node, "Flag", SKColors.White);
            flag.Sprite = flags[entry.FlagName];
            flag.PreserveAspect = true;
            flag.RaycastTarget = false;
            UIFactory.Place(flag.LayoutRect, new Vector2(0, 0.5f), new Vector2(CardPadding, 0), new Vector2(FlagWidth, FlagHeight), new Vector2(0, 0.5f));
            // The name is plain text with no table binding, so each language is written in its own
            // form whatever language the app is set to.
            var native = UIFactory.CreateText(face.Node, "Name", entry.NativeName, 40, KivoColors.DarkGray);
            FitLine(native);
            UIFactory.Stretch(native.LayoutRect, CardPadding + FlagWidth + 28, CardPadding, 0, 0);
            var button = face.Node.AddComponent<Button>();
            button.PressedScale = 0.98f;
            var row = face.Node.AddComponent<LanguageButton>();
            row.languageType = entry.Type;
            row.localeCode = entry.LocaleCode;
            row.imageBackground = face;
            row.imageStroke = stroke;
            // The screen keeps the rows in the order of LanguageMapping.Rows, the same order in
            // which they stand in the list.
            language.languageItems.Add(row);
        }

        var bar = UIFactory.CreateImage(body.Node, "Footer", KivoColors.White);
        bar.LayoutRect.AnchorMin = Vector2.Zero;
        bar.LayoutRect.AnchorMax = new Vector2(1, 0);
        bar.LayoutRect.Pivot = new Vector2(0.5f, 0);
        bar.LayoutRect.SizeDelta = new Vector2(0, footer);
        bar.LayoutRect.AnchoredPosition = Vector2.Zero;
        var save = ActionButton(bar.Node, "Save", "language_save", KivoColors.LightOrange, KivoColors.DarkGray).Button;
        // Replaces the size the button was created with: 232 - 48 - 48 leaves the usual button
        // height of 136.
        UIFactory.Stretch(save.LayoutRect, Margin, Margin, 48, 48);
        save.OnClick.AddListener(language.ButtonSave);
        return node;
    }

    /// <summary>A wide rounded button with a centred label; answers the button and its label.</summary>
    static (Button Button, Text Label) ActionButton(Node parent, string name, string key, SKColor fill, SKColor labelColour, bool bind = true)
    {
        var face = UIFactory.CreateImage(parent, name, fill, new Vector2(600, ButtonHeight));
        face.CornerRadius = 28;
        var button = face.Node.AddComponent<Button>();
        button.PressedScale = 0.97f;
        // A label that shows its button's state is set by its screen, not kept by the table.
        var label = bind ? Label(face.Node, "Label", Table, key, 40, labelColour, bold: true) : UIFactory.CreateText(face.Node, "Label", "", 40, labelColour);
        label.Bold = true;
        FitLine(label);
        label.Alignment = TextAlign.Center;
        UIFactory.Stretch(label.LayoutRect, 24, 24, 0, 0);
        return (button, label);
    }

    /// <summary>The form's column: pieces hung one below the other from the body's top.</summary>
    sealed class Column(LayoutRect body)
    {
        /// <summary>
        /// Distance from the body's top to the next piece, starting with a margin of 24. It only
        /// grows, so the order of the Take calls is the order on the screen.
        /// </summary>
        float y = 24;

        public LayoutRect Take(string name, float height, float gap = 0)
        {
            var rect = UIFactory.CreateRect(body.Node, name);
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            // The offsets count down from the top, hence the minus signs. The first piece of a
            // form, 136 high with a gap of 16, gets -160 and -24 and moves y to 176, where the
            // next one starts.
            rect.OffsetMin = new Vector2(Margin, -(y + height));
            rect.OffsetMax = new Vector2(-Margin, -y);
            y += height + gap;
            return rect;
        }
    }

    static Text Paragraph(Column column, string name, string key, float height, SKColor colour, float size = 36)
    {
        // The height is fixed and the text shrinks to fit it, down to the minimum Label sets. A
        // longer translation does not push the pieces below it down.
        var rect = column.Take(name, height, 16);
        var text = Label(rect.Node, "Text", Table, key, size, colour);
        text.LineSpacing = 1.25f;
        UIFactory.Stretch(text.LayoutRect);
        return text;
    }

    static InputField Field(Column column, string name, string labelKey, string hintKey, InputLineType lineType, float height)
    {
        // A field takes two places in the column, a caption of 52 and the box, each followed by 8.
        // An email field thus uses 60 + 128 = 188 before its error line.
        var caption = column.Take(name + "Label", 52, 8);
        var label = Label(caption.Node, "Text", Table, labelKey, 30, KivoColors.MediumGrayPurple, bold: true);
        FitLine(label);
        UIFactory.Stretch(label.LayoutRect);
        var box = column.Take(name, height, 8);
        var field = UIFactory.CreateInputField(box.Node, "Field", new Vector2(400, height), "", lineType, 36);
        UIFactory.Stretch(field.LayoutRect);
        field.SelectionColor = KivoColors.WithAlpha(KivoColors.BrightBlue, 0.3f);
        field.CaretColor = KivoColors.DarkGray;
        field.TextComponent!.Color = KivoColors.DarkGray;
        field.TextComponent.LineSpacing = 1.15f;
        // The face, border and hint are looked up in what the factory built, and a part that is
        // not found is skipped. The border is found by its node name, so renaming it in the
        // factory would leave its corners unrounded here.
        if (field.TargetGraphic is Image face) face.CornerRadius = 28;
        if (field.Node.Children.FirstOrDefault(c => c.Name == "Border")?.GetComponent<Image>() is { } border) border.CornerRadius = 28;
        if (field.Placeholder is Text hint) LocalizedText.Bind(hint, Table, hintKey);
        return field;
    }

    /// <summary>A line under a field that says what is wrong with it, hidden until then.</summary>
    static Text ErrorLine(Column column, string name, string? key)
    {
        // The column reserves these 84 units whether or not the line shows, so the fields below do
        // not jump when an error appears.
        var rect = column.Take(name, 84, 8);
        var text = key is null ? UIFactory.CreateText(rect.Node, "Text", "", 30, KivoColors.OrangeRed) : Label(rect.Node, "Text", Table, key, 30, KivoColors.OrangeRed);
        text.AutoSize = true;
        text.MinFontSize = 28;
        text.RaycastTarget = false;
        UIFactory.Stretch(text.LayoutRect);
        // Hides the holder, not the text inside it. Callers that switch the line by its holder
        // take the text's parent, while those that switch the text itself must first turn the
        // holder on.
        rect.Node.SetActive(false);
        return text;
    }

    static void SendButton(Column column, SupportForm form)
    {
        // The status line is taken before the button, so it stands between the last field and the
        // button.
        var status = ErrorLine(column, "Status", null);
        var rect = column.Take("SendArea", ButtonHeight);
        var (button, label) = ActionButton(rect.Node, "Send", "form_send", KivoColors.LightOrange, KivoColors.DarkGray, bind: false);
        UIFactory.Stretch(button.LayoutRect);
        button.OnClick.AddListener(form.ButtonSend);
        form.sendButton = button;
        form.sendButtonLabel = label;
        form.textStatus = status;
        // The form is given the text and not its holder, so the two are swapped: the holder goes
        // on and the text goes off. With the holder left off, activating the text would still show
        // nothing.
        status.Node.Parent!.SetActive(true);
        status.Node.SetActive(false);
    }

    /// <summary>
    /// The contact and problem forms differ only in their component and texts, so one method builds
    /// both. The constraint to EmailMessageForm gives access to the fields set below.
    /// </summary>
    static Node BuildEmailForm<T>(Node overlays, SharedAssets assets, string name, string titleKey, string introKey, Toast toast) where T : EmailMessageForm, new()
    {
        var (node, body, back) = SubScreenFrame(overlays, assets, name, titleKey);
        var form = node.AddComponent<T>();
        form.toast = toast;
        back.OnClick.AddListener(form.ButtonClose);
        var column = new Column(body);
        Paragraph(column, "Intro", introKey, 136, KivoColors.MediumGrayPurple);
        form.inputFieldEmail = Field(column, "Email", "form_email", "form_email_hint", InputLineType.SingleLine, FieldHeight);
        // Stores the holder that ErrorLine left inactive, so this line is shown by activating the
        // holder. Its text is already bound and needs no writing.
        form.errorMessageEmail = ErrorLine(column, "EmailError", "form_email_error").Node.Parent;
        form.inputFieldMessage = Field(column, "Message", "form_message", "form_message_hint", InputLineType.MultiLineNewline, MessageHeight);
        form.errorMessageMessage = ErrorLine(column, "MessageError", "form_message_error").Node.Parent;
        SendButton(column, form);
        return node;
    }

    static Node BuildFeatureForm(Node overlays, SharedAssets assets, Toast toast)
    {
        var (node, body, back) = SubScreenFrame(overlays, assets, "FeatureRequestScreen", "feature_title");
        var form = node.AddComponent<FeatureRequestScreen>();
        form.toast = toast;
        back.OnClick.AddListener(form.ButtonClose);
        var column = new Column(body);
        Paragraph(column, "Intro", "feature_intro", 136, KivoColors.MediumGrayPurple);
        // Without an email field there is room for a taller box: 380 + 120 = 500.
        form.inputFieldMessage = Field(column, "Message", "form_message", "feature_hint", InputLineType.MultiLineNewline, MessageHeight + 120);
        form.errorMessageMessage = ErrorLine(column, "MessageError", "form_message_error").Node.Parent;
        SendButton(column, form);
        return node;
    }

    static Node BuildDeleteScreen(Node overlays, SharedAssets assets)
    {
        var (node, body, back) = SubScreenFrame(overlays, assets, "DeleteAccountScreen", "delete_title");
        var screen = node.AddComponent<DeleteAccountScreen>();
        screen.sceneLoadEventSO = assets.SceneLoadEvent;
        screen.accountData = assets.AccountData;
        back.OnClick.AddListener(screen.ButtonClose);
        var column = new Column(body);
        Paragraph(column, "Warning", "delete_body", 280, KivoColors.DarkGray);
        screen.inputField = Field(column, "Confirmation", "delete_prompt", "delete_hint", InputLineType.SingleLine, FieldHeight);
        // Caps what can be typed as confirmation at 20 characters, so the text that
        // DeleteAccountScreen accepts must not be longer than that in any language.
        screen.inputField.CharacterLimit = 20;
        var error = ErrorLine(column, "Error", null);
        screen.errorMessage = error;
        // As for the status line of the forms, the holder is turned on and the text off, because
        // the screen gets the text itself and its wording is not bound to a key.
        error.Node.Parent!.SetActive(true);
        error.Node.SetActive(false);
        var rect = column.Take("DeleteArea", ButtonHeight);
        var (button, label) = ActionButton(rect.Node, "Delete", "delete_button", KivoColors.OrangeRed, KivoColors.White, bind: false);
        UIFactory.Stretch(button.LayoutRect);
        // Starts disabled, so the account cannot be deleted by a press right after the screen
        // opens. DeleteAccountScreen gets the button below and has to enable it.
        button.Interactable = false;
        button.OnClick.AddListener(screen.ButtonDelete);
        screen.deleteButton = button;
        screen.deleteButtonLabel = label;
        return node;
    }
}
