/*
 * Drives the settings page of a headless run and checks what the owner sees and what the app does
 * in return. A typical test prepares an account or settings on the bed, starts home, opens the
 * settings tab and taps a row by its key; it then reads the page's texts, the recorded browser
 * addresses, the sent events, the log or the stored preferences. Preparation has to come before
 * StartHome, because the page is filled from what the run finds when it starts. The version and
 * escaping tests call static helpers without a run, and the older panel is built alone in a UiBed.
 */
using Kivo.App.cats;
using Kivo.App.cloud.auth;
using Kivo.App.content;
using Kivo.App.settings;
using Kivo.App.shell.links;
using Kivo.App.shell.loading;
using Kivo.App.shell.run;
using Kivo.App.shell.startup;
using Kivo.App.ui_kit;
using Kivo.Engine.Core;
using Kivo.Engine.Localization;
using Kivo.Engine.Storage;
using Kivo.Services.Cloud;

namespace Kivo.App.Tests.settings;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each theory row, so each case
    /// has its own bed, and Dispose runs even when an assertion fails.
    /// </summary>
    readonly SettingsBed bed = new();

    public void Dispose() => bed.Dispose();

    [Fact]
    public void The_page_shows_the_version_with_its_build_the_users_id_and_the_language_in_use()
    {
        bed.StartHome();
        bed.OpenSettings();

        Assert.Equal("1.4.0(52)", bed.Page.textAppVersion!.Value);
        Assert.Equal(bed.Uid, bed.Page.textUserId!.Value);
        Assert.Equal("English", bed.Page.textLanguageName!.Value);
        // Assert.Same compares references: the page must show the very sprite held by the flag
        // table, and an identical-looking copy would fail.
        Assert.Same(FlagArt.All.Single(f => f.Name == "flag_US").Sprite, bed.Page.imageIconFlag!.Sprite);
        Assert.DoesNotContain(bed.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false, "Guest")]
    [InlineData(true, "ann@example.org")]
    public void The_page_says_which_account_is_signed_in(bool google, string shown)
    {
        // The account has to exist before home starts. With no preparation the run signs in as a
        // guest, which is what the first row expects.
        if (google) bed.SignedInBeforeWithGoogle("ann@example.org", "Ann");
        bed.StartHome();
        bed.OpenSettings();

        Assert.Equal(shown, bed.Page.textAccount!.Value);
        Assert.Equal("Signed in as", bed.Row("settings_signed_in_as").Node.Find("Label")!.GetComponent<Kivo.Engine.UI.Text>()!.Value);
    }

    [Theory]
    [InlineData("1.4.0", "52", "1.4.0(52)")]
    [InlineData("2.0", "7", "2.0(7)")]
    public void The_version_text_joins_version_and_build_without_a_space(string version, string build, string shown) =>
        Assert.Equal(shown, SettingsScreen.VersionText(new AppVersionSO(version, build)));

    [Fact]
    public void Settings_opened_is_sent_when_the_owner_opens_the_tab_not_when_home_lays_its_pages_out()
    {
        bed.StartHome();
        // Home has built its pages by now, the settings page among them, so an event sent while
        // pages are merely laid out would show up here.
        Assert.Empty(bed.Events("settings_opened"));

        bed.OpenSettings();
        // Leaving through tab 0 makes the second opening a real one: open, leave, open gives two
        // events.
        bed.OpenTab(0);
        bed.OpenSettings();

        Assert.Equal(2, bed.Events("settings_opened").Count);
    }

    [Fact]
    public void Signed_out_the_page_keeps_its_user_id_text_and_sends_nothing()
    {
        bed.StartHome();
        bed.OpenSettings();
        bed.OpenTab(0);
        // The count is remembered rather than assumed, so the last assertion speaks only of what
        // the page sends after the cloud is gone.
        var sent = bed.Events("settings_opened").Count;
        // Signed out behind the page's back, as another road out would leave it for a moment.
        bed.Page.Node.SetActive(false);
        // The cloud is removed while the page is hidden, so the activation below is the first
        // thing the page does without one.
        AppRun.Of(bed.Engine).Cloud = null;

        bed.Page.Node.SetActive(true);

        Assert.Equal(bed.Uid, bed.Page.textUserId!.Value);
        // The cloud returns before the events are read, which also leaves the run as the bed set
        // it up when Dispose comes.
        AppRun.Of(bed.Engine).Cloud = bed.Cloud.App;
        Assert.Equal(sent, bed.Events("settings_opened").Count);
    }

    [Fact]
    public void The_page_opens_at_its_top_again_after_the_owner_scrolled_down_and_left()
    {
        bed.StartHome();
        bed.OpenSettings();
        // Called for its side effect: looking the row up scrolls it into view. The next assertion
        // confirms that, with 1 as the top of the page and 0 as the bottom; without it the test
        // could pass on a page that never moved.
        bed.Row("settings_delete");
        Assert.True(bed.Page.scrollRect!.VerticalNormalizedPosition < 0.5f);

        bed.OpenTab(0);
        bed.OpenSettings();
        Assert.Equal(1f, bed.Page.scrollRect.VerticalNormalizedPosition, 3);

        bed.Row("settings_delete");
        // The second way out is the page's own close button, followed by a direct activation
        // instead of a tab press. The frame run afterwards gives the page its turn before the
        // position is read.
        bed.Page.ButtonClose();
        bed.Page.Node.SetActive(true);
        bed.Host.RunFrame();
        Assert.Equal(1f, bed.Page.scrollRect.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_locale_the_table_does_not_know_leaves_the_name_empty_and_keeps_the_flag()
    {
        bed.StartHome();
        bed.OpenSettings();
        var flag = bed.Page.imageIconFlag!.Sprite;

        bed.Engine.Localization.SelectedLocale = new Locale("xx", "Klingon (xx)");
        // The handler is called directly, so the result does not depend on when or how the page is
        // told of a new locale.
        bed.Page.OnLanguageChanged();

        Assert.Equal("", bed.Page.textLanguageName!.Value);
        Assert.Same(flag, bed.Page.imageIconFlag.Sprite);
        Assert.True(bed.Logged(LogLevel.Warning, "Language code not found: xx"));
    }

    [Fact]
    public void Sign_out_forgets_the_account_on_the_device_its_cats_included_and_shows_the_questionnaire()
    {
        bed.SignedInBeforeWithCat();
        bed.StartHome();
        // The cats must have arrived before signing out; otherwise the checks for an empty profile
        // list and a missing cache file could pass without anything having been removed.
        bed.WaitForCats();
        // The profile file and the selected tab are planted so that their removal can be seen: the
        // file must vanish and the tab must go from 4 to 0.
        bed.Engine.DataDirectory.WriteAllTextAtomic(UserProfileService.JsonFileName, "{}");
        Prefs.SetInt(InitializeAppServices.LastSelectedTabKey, 4);
        bed.OpenSettings();

        bed.TapRow("settings_sign_out");
        // The owner signed in as a guest: the question that warns of the loss is answered.
        var question = bed.Find<GuestSignOutConfirmation>();
        Assert.True(question.IsShown);
        bed.Host.RunSeconds(0.5);
        bed.Tap(question.buttonSignOutAnyway!);

        Assert.Single(bed.Events("sign_out"));
        Assert.Null(bed.Cloud.App.Auth.CurrentUser);
        Assert.Equal(0, bed.Assets.CatProfiles.Count);
        // The default of -1 tells a stored 0 from a missing key, so this line and the next require
        // that the value was written, not merely deleted.
        Assert.Equal(0, Prefs.GetInt(Authenticator.HasSeenOnboardingKey, -1));
        Assert.Equal(0, Prefs.GetInt(InitializeAppServices.LastSelectedTabKey, -1));
        Assert.False(bed.Engine.DataDirectory.Exists(UserProfileService.JsonFileName));
        Assert.False(bed.Engine.DataDirectory.Exists(CatLocalStore.CacheFileName));
        // The change of scene takes frames, so the run continues for up to 10 seconds until home
        // is gone and the questionnaire's scene is loaded.
        Assert.True(bed.Host.RunUntil(() => bed.Home is null && bed.Engine.Scenes.IsSceneLoaded(SceneName.ONBOARDING), 10));
    }

    [Theory]
    [InlineData(OpenLink.TermsOfUse, "https://zorvanta.example/index.html#home")]
    [InlineData(OpenLink.PrivacyPolicy, "https://zorvanta.example/privacy-policy.html")]
    [InlineData(OpenLink.TikTok, "https://www.tiktok.com/@zorvanta.app")]
    [InlineData(OpenLink.Instagram, "https://www.instagram.com/zorvanta.app")]
    public void Each_link_row_opens_its_page_in_the_browser(OpenLink link, string address)
    {
        bed.StartHome();
        bed.OpenSettings();
        var row = bed.Home!.FindAll<ButtonOpenLink>().Single(b => b.openLinkUrl == link);

        // The row is found by the link it carries, then tapped by its key, which is the node's
        // name without its prefix: "Row_settings_privacy" gives "settings_privacy".
        bed.Tap(bed.Row(row.Node.Name["Row_".Length..]));

        Assert.Equal(new[] { address }, bed.Urls.Opened);
    }

    [Fact]
    public void A_page_the_system_cannot_open_is_reported_on_the_screen()
    {
        bed.StartHome();
        bed.OpenSettings();
        bed.Urls.Refuses = true;

        bed.TapRow("settings_privacy");

        Assert.Equal("The page could not be opened.", bed.Find<Toast>().Current);
    }

    [Fact]
    public void The_mail_row_writes_to_the_support_address_with_an_escaped_subject_and_body()
    {
        bed.StartHome(new AppSettings { ContactEmail = "help@zorvanta.example" });
        bed.OpenSettings();

        bed.TapRow("settings_mail");

        // Decoded, %3A is a colon, %20 a space, %2C a comma and %0A a line feed, so the body ends
        // with an empty line under the greeting. The sequences must arrive as text, since a raw
        // "&" or line break would break up the address.
        Assert.Equal(new[] { "mailto:help@zorvanta.example?subject=Zorvanta%3A%20a%20message%20from%20the%20app&body=Hello%20Zorvanta%20team%2C%0A%0A" }, bed.Urls.Opened);
    }

    /// <summary>
    /// Characters outside the unreserved set become the percent-encoded bytes of their UTF-8 form:
    /// "ü" is C3 BC, and "猫" takes three bytes, E7 8C AB. A space becomes %20 because mail programs
    /// may show a plus literally, and a real plus becomes %2B.
    /// </summary>
    [Theory]
    [InlineData("two words", "two%20words")]
    [InlineData("a+b=c & d", "a%2Bb%3Dc%20%26%20d")]
    [InlineData("Grüße, 猫!", "Gr%C3%BC%C3%9Fe%2C%20%E7%8C%AB%21")]
    [InlineData("safe-_.~", "safe-_.~")]
    public void Mail_texts_keep_only_the_unreserved_characters_and_never_a_plus(string text, string escaped) =>
        Assert.Equal(escaped, ContactUsButton.Escape(text));

    [Fact]
    public void Without_a_mail_program_the_owner_is_given_the_address()
    {
        bed.StartHome();
        bed.OpenSettings();
        bed.Urls.Refuses = true;

        bed.TapRow("settings_mail");

        Assert.Equal("No mail program opened. Write to us at hello@zorvanta.example.", bed.Find<Toast>().Current);
    }

    [Fact]
    public void Rating_on_the_desktop_opens_the_store_page_once_since_the_store_has_no_in_app_review()
    {
        bed.StartHome();
        bed.OpenSettings();

        bed.TapRow("settings_rate");
        // Rating finishes over later frames, so the test runs until the page is no longer busy
        // before it looks at what was opened.
        bed.Host.RunUntil(() => !bed.Page.IsRating);

        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.kivo.zorvanta" }, bed.Urls.Opened);
        Assert.Single(bed.Events("rate_app_tapped"));
        Assert.Equal("", Prefs.GetString(RateUsPopup.AppRatedKey, "")); // the page's button leaves the rating texts alone
    }

    [Fact]
    public void Where_the_store_offers_its_review_rating_launches_it_and_opens_no_page()
    {
        bed.StartHome(new AppSettings { InAppReviewAvailable = true });
        bed.OpenSettings();

        bed.TapRow("settings_rate");
        bed.Host.RunUntil(() => !bed.Page.IsRating);

        Assert.Equal(1, bed.Cloud.App.InAppReview.LaunchedFlows);
        Assert.Empty(bed.Urls.Opened);
    }

    [Fact]
    public void A_second_rate_press_while_the_first_is_answered_is_ignored()
    {
        bed.StartHome(new AppSettings { InAppReviewAvailable = true });
        bed.OpenSettings();
        // The delay of 400 ms keeps the first request unanswered long enough for the second press
        // to fall inside it.
        bed.Fault(CloudService.InAppReview).LatencyMilliseconds = 400;

        bed.TapRow("settings_rate");
        Assert.True(bed.Page.IsRating);
        bed.TapRow("settings_rate");
        Assert.True(bed.Host.WaitUntil(() => !bed.Page.IsRating));
        Assert.Equal(1, bed.Cloud.App.InAppReview.LaunchedFlows);
        // A third press after the answer must count again, which shows that the guard is released.
        // Three presses therefore give two launches and two events: the ignored one is not even
        // logged.
        bed.TapRow("settings_rate");
        Assert.True(bed.Host.WaitUntil(() => !bed.Page.IsRating));

        Assert.Equal(2, bed.Cloud.App.InAppReview.LaunchedFlows);
        Assert.Equal(2, bed.Events("rate_app_tapped").Count);
        Assert.Empty(bed.Urls.Opened);
    }

    [Fact]
    public void When_neither_the_review_nor_the_store_page_can_open_the_owner_is_told()
    {
        bed.StartHome();
        bed.OpenSettings();
        bed.Urls.Refuses = true;

        bed.TapRow("settings_rate");
        bed.Host.RunUntil(() => !bed.Page.IsRating);

        Assert.Equal("The store page could not be opened.", bed.Find<Toast>().Current);
        // Exactly one log entry may carry this text, so a failure that is reported twice would
        // fail here as well.
        Assert.Single(bed.Host.Log.Entries, e => e.Message.StartsWith("No program opens", StringComparison.Ordinal));
    }

    [Fact]
    public void The_older_panel_placed_in_a_scene_shows_the_version_and_opens_the_apps_store_page()
    {
        using var ui = new Kivo.App.Tests.ui_kit.UiBed();
        Kivo.App.settings.Settings panel = null!;
        // The panel's fields are filled inside the callback, before the two frames run, so the
        // panel finds its texts and version in place when it starts.
        ui.Build(root =>
        {
            panel = root.AddComponent<Kivo.App.settings.Settings>();
            panel.appVersionSO = new AppVersionSO("2.0", "7");
            panel.textAppVersion = Kivo.Engine.UI.UIFactory.CreateText(root, "Version", "");
            panel.textUserId = Kivo.Engine.UI.UIFactory.CreateText(root, "UserId", "nobody yet");
            panel.storeWebAddress = "https://play.google.com";
        }, frames: 2);

        panel.ButtonRateTheApp();

        Assert.Equal("2.0(7)", panel.textAppVersion!.Value);
        Assert.Equal("nobody yet", panel.textUserId!.Value); // no cloud, nobody signed in: left as it was
        // The panel was given only the store's base address; it adds the path and the app's id
        // itself.
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.kivo.zorvanta" }, ((Kivo.Engine.Hosting.RecordedUrlOpener)ui.Host.Engine.UrlOpener).Opened);
    }
}
