using System.Collections;
using System.Numerics;
using Kivo.App.ads;
using Kivo.App.cloud.auth;
using Kivo.App.cloud.messaging;
using Kivo.App.content;
using Kivo.App.shell.links;
using Kivo.App.shell.localization;
using Kivo.App.shell.run;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.UI;

namespace Kivo.App.settings;

/// <summary>
/// The settings tab of "Home": a scrolling page of cards (language, the four switches, help and
/// feedback, the product's pages, the privacy options, the account) and the screens it opens over
/// the tabs: the language list, the contact, problem and feature forms and the account deletion.
/// </summary>
public static class SettingsPageView
{
    /// <summary>As high as the headers of the other tabs' pages.</summary>
    public const float HeaderHeight = 168f;
    public const float HeadingHeight = 104f;
    public const float FlagWidth = 72f;
    public const float FlagHeight = 48f;

    /// <summary>The room above the privacy options' card, which has no heading of its own.</summary>
    public const float PrivacyOptionsGap = 24f;

    static string Table => LocalizationHelper.SettingsTable;

    /// <summary>
    /// Fills the tab's scrolling page (its stack is <paramref name="content"/>) and builds the screens it
    /// opens into <paramref name="overlays"/>, which covers the tab bar.
    /// </summary>
    /// <param name="googleAuth">Links a guest's account to Google; none: no offer to a guest and no question before a guest's sign-out.</param>
    public static TabScreen Build(TabScreen page, LayoutRect content, Node overlays, SettingsAssets assets, TabScreenController tabs, Toast toast,
        GoogleAuth? googleAuth = null)
    {
        foreach (var _ in BuildInSteps(page, content, overlays, assets, tabs, toast, googleAuth)) { }
        return page;
    }

    /// <summary>
    /// <see cref="Build"/> a part a step: the flags, each screen it opens (in their order over one another), then
    /// the page's cards with the component that runs them, which finds every screen in place.
    /// </summary>
    public static IEnumerable BuildInSteps(TabScreen page, LayoutRect content, Node overlays, SettingsAssets assets, TabScreenController tabs, Toast toast,
        GoogleAuth? googleAuth = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // The flags of the language list and the language row are drawn once a run, a step of their own.
        _ = FlagArt.All;
        yield return null;
        var language = LanguagePageView.Build(overlays, assets.AdViewRequester);
        yield return null;
        var contact = SupportFormView.BuildEmailForm<ContactUsScreen>(overlays, assets.AdViewRequester, "ContactUsScreen", "contact_title", "contact_intro", toast);
        yield return null;
        var report = SupportFormView.BuildEmailForm<ReportProblemScreen>(overlays, assets.AdViewRequester, "ReportProblemScreen", "report_title", "report_intro", toast);
        yield return null;
        var feature = SupportFormView.BuildFeatureForm(overlays, assets.AdViewRequester, toast);
        yield return null;
        var delete = DeleteAccountView.Build(overlays, assets);
        yield return null;

        var settings = assets.Settings;
        var screen = page.Node.AddComponent<SettingsScreen>();
        screen.sceneLoadEventSO = assets.SceneLoadEvent;
        screen.appVersionSO = assets.AppVersion;
        screen.accountData = assets.AccountData;
        screen.scrollRect = page.Node.GetComponent<ScrollView>()!;
        screen.tabs = tabs;
        screen.flagsSprite = FlagArt.All.ToList();
        screen.storeWebAddress = settings.StoreWebAddress;
        screen.appIdentifier = settings.AppIdentifier;
        screen.inAppReviewAvailable = settings.InAppReviewAvailable;
        screen.toast = toast;
        screen.screenLanguage = language;
        screen.screenContactUs = contact;
        screen.screenReportProblem = report;
        screen.screenRequestFeature = feature;
        screen.screenDeleteAccount = delete;

        var header = ScreenKit.Section(content.Node, "Header", HeaderHeight);
        var title = ScreenKit.FitLine(ScreenKit.Label(header.Node, "Title", LocalizationHelper.TableName, "tab_settings", TextStyle.Title));
        UIFactory.Stretch(title.LayoutRect, ScreenKit.Margin, ScreenKit.Margin, 24, 24);

        LanguageCard(content.Node, screen);
        SwitchCard(content.Node, assets);
        HelpCard(content.Node, screen, settings.ContactEmail, toast);
        AboutCard(content.Node, toast);
        // Above the account's rows (and the privacy options, where they show), for a guest only.
        var guestLink = googleAuth is null ? null : GuestAccountViews.LinkEntry(content.Node, googleAuth, toast);
        PrivacyOptionsEntry(content.Node, assets.PrivacyOptions);
        AccountCard(content.Node, screen);
        if (guestLink is not null) screen.guestSignOut = GuestAccountViews.SignOutConfirmation(overlays, screen, guestLink);
    }

    static CardRows Card(Node stack, string headingKey, string name)
    {
        ScreenKit.Heading(stack, "Heading_" + headingKey, Table, headingKey, HeadingHeight);
        return ScreenKit.Rows(stack, name);
    }

    /// <summary>The language in use, by its flag and native name; a press opens the language list.</summary>
    static void LanguageCard(Node stack, SettingsScreen screen)
    {
        var card = Card(stack, "settings_language", "LanguageCard");
        var (row, _) = card.Row("Row_language", Table, null, SettingsIcons.Chevron);
        row.OnClick.AddListener(screen.ButtonOpenLanguage);
        var flag = UIFactory.CreateImage(row.Node, "Flag", KivoColors.White);
        flag.RaycastTarget = false;
        flag.PreserveAspect = true;
        UIFactory.Place(flag.LayoutRect, new Vector2(0, 0.5f), new Vector2(CardRows.Padding, 0), new Vector2(FlagWidth, FlagHeight), new Vector2(0, 0.5f));
        var name = ScreenKit.FitLine(ScreenKit.Literal(row.Node, "LanguageName", "", TextStyle.Body));
        UIFactory.Stretch(name.LayoutRect, CardRows.Padding + FlagWidth + 24, CardRows.Padding + 72, 0, 0);
        screen.imageIconFlag = flag;
        screen.textLanguageName = name;
    }

    static void SwitchCard(Node stack, SettingsAssets assets)
    {
        var card = Card(stack, "settings_preferences", "SwitchCard");
        SwitchRow.Add(card, Table, ToggleType.Music, "settings_music").onToggle.AddListener(assets.AudioConfiguration.SetVolume);
        SwitchRow.Add(card, Table, ToggleType.Sound, "settings_sound").onToggle.AddListener(assets.AudioConfiguration.SetVolume);
        SwitchRow.Add(card, Table, ToggleType.Vibration, "settings_vibration");
        SwitchRow.Add(card, Table, ToggleType.Notifications, "settings_notifications").onToggle.AddListener(() => _ = NotificationTokenStore.ApplyAsync());
    }

    static void HelpCard(Node stack, SettingsScreen screen, string contactEmail, Toast toast)
    {
        var card = Card(stack, "settings_help", "HelpCard");
        Row(card, "settings_contact", SettingsIcons.Chevron).OnClick.AddListener(screen.ButtonContactUs);
        var mailRow = Row(card, "settings_mail", SettingsIcons.External);
        var mail = mailRow.Node.AddComponent<ContactUsButton>();
        mail.contactEmail = contactEmail;
        mail.toast = toast;
        mailRow.OnClick.AddListener(mail.ButtonContactUs);
        Row(card, "settings_report", SettingsIcons.Chevron).OnClick.AddListener(screen.ButtonReportProblem);
        Row(card, "settings_feature", SettingsIcons.Chevron).OnClick.AddListener(screen.ButtonRequestFeature);
        Row(card, "settings_rate", SettingsIcons.External).OnClick.AddListener(screen.ButtonRateApp);
    }

    /// <summary>The product's pages, each opened in the browser.</summary>
    static void AboutCard(Node stack, Toast toast)
    {
        var card = Card(stack, "settings_about", "AboutCard");
        (OpenLink Link, string Key)[] links =
        [
            (OpenLink.TermsOfUse, "settings_terms"),
            (OpenLink.PrivacyPolicy, "settings_privacy"),
            (OpenLink.TikTok, "settings_tiktok"),
            (OpenLink.Instagram, "settings_instagram"),
        ];
        foreach (var (link, key) in links)
        {
            var opener = Row(card, key, SettingsIcons.External).Node.AddComponent<ButtonOpenLink>();
            opener.openLinkUrl = link;
            opener.toast = toast;
        }
    }

    /// <summary>
    /// The entry to the advertising privacy options, under the product's pages: a card of its own
    /// that shows only while the consent check says the owner's region needs it.
    /// </summary>
    static void PrivacyOptionsEntry(Node stack, PrivacyOptionsSO privacyOptions)
    {
        var entry = ScreenKit.Section(stack, "PrivacyOptions", CardRows.DefaultRowHeight + PrivacyOptionsGap);
        var card = ScreenKit.Rows(entry.Node, "Entry");
        card.Card.Node.Parent!.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(0, -PrivacyOptionsGap);
        var (row, _) = card.Row("Row_privacy_entry", HouseAdArt.Table, "privacy_entry", SettingsIcons.Chevron);
        // On the page's stack, which stays active while the entry comes and goes.
        var options = stack.AddComponent<PrivacyOptionsButton>();
        options.privacyOptionsSO = privacyOptions;
        options.entry = entry.Node;
        options.button = row;
    }

    static void AccountCard(Node stack, SettingsScreen screen)
    {
        var card = Card(stack, "settings_account", "AccountCard");
        screen.textAccount = card.ValueRow("Row_settings_signed_in_as", Table, "settings_signed_in_as", "AccountName");
        screen.textAppVersion = card.ValueRow("Row_settings_version", Table, "settings_version", "AppVersion");
        screen.textUserId = card.ValueRow("Row_settings_user_id", Table, "settings_user_id", "UserId");
        Row(card, "settings_sign_out").OnClick.AddListener(screen.ButtonSignOut);
        var (delete, label) = card.Row("Row_settings_delete", Table, "settings_delete", SettingsIcons.Chevron);
        label!.Color = KivoColors.OrangeRed;
        delete.OnClick.AddListener(screen.ButtonDeleteAccount);
    }

    /// <summary>A row of the settings table, named after its text key.</summary>
    static Button Row(CardRows card, string key, Func<SkiaSharp.SKPath>? icon = null) => card.Row("Row_" + key, Table, key, icon).Button;
}
