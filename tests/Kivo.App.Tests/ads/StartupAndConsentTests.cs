/*
 * Checks how consent decides when the ads start and what the ad networks are told. Each test
 * builds an AdsBed from AdSettings, answers or withholds the consent form, and runs the host until
 * the log, the surface or the ads service shows the outcome. The number of InitializeCalls tells
 * whether a start happened, happened twice or was held back, while the mediation metadata and the
 * loads carry the user's choice onward. Later tests cover the settings entry that reopens the
 * choice, and the error popup shared by a failed check and a failed privacy form.
 */
using Kivo.App.ads;
using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;
using Kivo.Testing;

namespace Kivo.App.Tests.ads;

public sealed class StartupAndConsentTests
{
    [Fact]
    public void Where_consent_is_required_nothing_loads_until_the_form_is_answered()
    {
        using var bed = new AdsBed(new AdSettings { ConsentRequired = true });
        bed.Until(() => bed.Surface.Form is not null);
        // Leaves the form unanswered for five seconds, so a start that did not wait for the answer
        // would show up in the counts below.
        bed.Host.RunSeconds(5);
        Assert.Equal(0, bed.Ads.InitializeCalls);
        Assert.Empty(bed.Ads.Loads);
        Assert.True(bed.Surface.consentForm!.ActiveInHierarchy);

        bed.AnswerConsent(accept: true);
        bed.Until(() => bed.LoadsOf(AdFormat.Interstitial).Any() && bed.LoadsOf(AdFormat.Banner).Any());
        Assert.False(bed.Surface.consentForm.ActiveInHierarchy);
        Assert.Equal(1, bed.Ads.InitializeCalls);
        Assert.True(bed.Logged(LogLevel.Information, "Google Mobile Ads consent updated: Obtained"));
        Assert.True(bed.Logged(LogLevel.Information, "Google Mobile Ads initialization complete."));
    }

    /// <summary>
    /// InMobi's gdpr flag follows whether consent is required, not the answer: a refusal gives
    /// available "false" with gdpr "1", while a user who was not asked gives available "true" with
    /// gdpr "0". Only the refusal turns personalised requests off.
    /// </summary>
    public static TheoryData<bool, bool?, string, string, string, bool> Choices => new()
    {
        // required, accepted (none: not asked), partner consent, InMobi's consent available, InMobi's gdpr, personalised requests
        { true, true, "true", "true", "1", true },
        { true, false, "false", "false", "1", false },
        { false, null, "true", "true", "0", true },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_networks_are_handed_the_users_actual_choice_and_a_refusal_never_as_consent(
        bool required, bool? accept, string partner, string available, string gdpr, bool personalised)
    {
        using var bed = new AdsBed(new AdSettings { ConsentRequired = required });
        // A null choice means no form is expected, so nothing is answered and the ads start by
        // themselves.
        if (accept is { } answer) bed.AnswerConsent(answer);
        bed.Until(() => bed.LoadsOf(AdFormat.Interstitial).Any());

        Assert.Equal(partner, bed.Ads.Mediation.PartnerMetaData[GoogleMobileAdsController.PartnerConsentKey]);
        Assert.Equal(new Dictionary<string, string> { ["gdpr_consent_available"] = available, ["gdpr"] = gdpr }, bed.Ads.Mediation.InMobiGdprConsent);
        // Assert.All passes on an empty list, which is why the wait for an interstitial load has
        // to come first. The flag is the negation of the expected personalisation.
        Assert.All(bed.Ads.Loads, load => Assert.Equal(!personalised, load.NonPersonalized));
    }

    [Fact]
    public void A_decision_stored_in_an_earlier_run_starts_the_ads_before_the_consent_check_answers()
    {
        // Both beds use this folder as their device, which is how the decision outlives the first
        // one. It is declared before them and so disposed after the second.
        using var device = new TempFolder("ads-device");
        // The inner block disposes the first bed before the second opens, as one run ending before
        // the next begins.
        using (var first = new AdsBed(new AdSettings { ConsentRequired = true }, device: device))
        {
            first.AnswerConsent(accept: false);
            first.Until(() => first.Ads.IsInitialized);
        }

        using var second = new AdsBed(new AdSettings { ConsentRequired = true }, device: device);
        // Two frames are enough for the stored decision to start the ads; the Unknown status below
        // proves the consent check has not answered yet.
        second.Host.RunFrames(2);
        Assert.Equal(1, second.Ads.InitializeCalls);
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, second.Ads.ConsentInformation.PrivacyOptionsRequirementStatus);
        second.Until(() => second.Logged(LogLevel.Information, "Google Mobile Ads consent updated: Obtained"));
        // Gives the answered check time to open a form or start the ads again; neither may happen,
        // and the stored refusal must still be what the partner is told.
        second.Host.RunSeconds(2);
        Assert.Null(second.Surface.Form);
        Assert.Equal(1, second.Ads.InitializeCalls);
        Assert.Equal("false", second.Ads.Mediation.PartnerMetaData[GoogleMobileAdsController.PartnerConsentKey]);
    }

    [Fact]
    public void A_consent_check_that_fails_shows_its_message_in_the_error_popup_logs_it_and_starts_nothing()
    {
        var settings = new AdSettings { ConsentRequired = true };
        settings.Consent.UpdateError = new AdErrorSetting { Code = 2, Message = "The consent server could not be reached." };
        using var bed = new AdsBed(settings);
        var popup = bed.Consent.errorPopup!;
        // The popup has to begin hidden, or the wait below would end at once and prove nothing
        // about the failure.
        Assert.False(popup.ActiveInHierarchy);

        bed.Until(() => popup.ActiveInHierarchy);
        Assert.Equal("The consent server could not be reached.", bed.Consent.errorText!.Value);
        Assert.True(bed.Logged(LogLevel.Error, "Failed to gather consent with error: The consent server could not be reached."));
        // A start delayed until after the popup would be counted within these two seconds.
        bed.Host.RunSeconds(2);
        Assert.Equal(0, bed.Ads.InitializeCalls);

        bed.Tap(popup.Find("Card")!.Find("Ok")!.GetComponent<Button>()!);
        Assert.False(popup.ActiveInHierarchy);
    }

    [Fact]
    public void Two_starts_start_the_ads_once_and_a_failed_start_may_be_tried_again()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Ads.IsInitialized);
        // The ads already run here, so both calls must return without another start; the service's
        // call count and the exact log message are checked separately.
        bed.Controller.InitializeGoogleMobileAds();
        bed.Controller.InitializeGoogleMobileAds();
        bed.Host.RunSeconds(1);
        Assert.Equal(1, bed.Ads.InitializeCalls);
        Assert.Single(bed.Host.Log.Entries, e => e.Message == "Google Mobile Ads Initializing.");

        var settings = new AdSettings();
        settings.Start.Fail = true;
        using var failing = new AdsBed(settings);
        failing.Until(() => failing.Logged(LogLevel.Error, "Google Mobile Ads initialization failed."));
        // A failed start leaves AdsInitialized null, so a later call is allowed to start again.
        // The two calls counted at the end are the failure and the retry.
        Assert.Null(AppRun.Of(failing.Host.Engine).AdsInitialized);
        failing.Settings.Start.Fail = false;
        failing.Controller.InitializeGoogleMobileAds();
        failing.Until(() => failing.Ads.IsInitialized);
        Assert.Equal(2, failing.Ads.InitializeCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_privacy_options_entry_shows_only_once_the_check_says_they_are_required(bool required)
    {
        using var bed = new AdsBed(new AdSettings { ConsentRequired = required });
        var home = bed.OpenHome();
        var entry = home.Find<PrivacyOptionsButton>()!.entry!;
        // Reads the entry's own flag, since the settings page around it need not be open yet. The
        // final check uses ActiveInHierarchy, which also needs the page to be showing, hence the
        // tap on its tab.
        Assert.False(entry.ActiveSelf); // before the consent check has answered
        if (required) bed.AnswerConsent(accept: true);
        bed.Until(() => bed.Ads.IsInitialized);
        bed.Tap(home.FindAll<Kivo.App.ui_kit.TabButton>().Single(b => b.Node.Name == "Tab_settings"));
        bed.Host.RunSeconds(1);

        Assert.Equal(required, entry.ActiveInHierarchy);
        Assert.Equal(required, bed.Assets.PrivacyOptions.IsRequired);
    }

    [Fact]
    public void The_privacy_options_change_a_refusal_to_consent_and_say_they_opened_when_they_open()
    {
        using var bed = new AdsBed(new AdSettings { ConsentRequired = true });
        bed.AnswerConsent(accept: false);
        var home = bed.OpenHome();
        bed.Until(() => bed.Ads.IsInitialized);
        bed.Tap(home.FindAll<Kivo.App.ui_kit.TabButton>().Single(b => b.Node.Name == "Tab_settings"));
        bed.Host.RunSeconds(1);
        // The entry stands below the product's pages, near the end of the settings page.
        home.Find<Kivo.App.settings.SettingsScreen>()!.scrollRect!.VerticalNormalizedPosition = 0;
        // Lets the scrolled page lay itself out before the entry is tapped at its new place.
        bed.Host.RunFrames(2);

        bed.Tap(home.Find<PrivacyOptionsButton>()!.button!);
        bed.Until(() => bed.Surface.Form is not null);
        bed.Host.RunFrames(2);
        Assert.True(bed.Logged(LogLevel.Information, "Privacy form opened successfully."));
        Assert.Equal(ConsentFormKind.PrivacyOptions, bed.Surface.Form!.Kind);
        // The form must open on the stored refusal, so the user sees the choice about to be
        // changed.
        Assert.Equal("Your choice: you did not consent.", bed.Surface.consentChoice!.Value);

        // Counted while the form is open and again after it is answered: an equal count shows that
        // the message belongs to the opening, not to the closing.
        var opened = bed.Host.Log.Entries.Count(e => e.Message == "Privacy form opened successfully.");
        bed.Tap(bed.Surface.acceptButton!);
        // The partner's metadata was "false" after the refusal, so waiting for "true" waits for
        // the new choice to reach the networks.
        bed.Until(() => bed.Ads.Mediation.PartnerMetaData[GoogleMobileAdsController.PartnerConsentKey] == "true");
        Assert.Equal(opened, bed.Host.Log.Entries.Count(e => e.Message == "Privacy form opened successfully."));
        Assert.Equal(ConsentChoice.Granted, bed.Ads.ConsentInformation.Choice);
        Assert.Equal("true", bed.Ads.Mediation.InMobiGdprConsent!["gdpr_consent_available"]);
    }

    [Fact]
    public void The_privacy_options_where_none_are_required_log_the_error_and_show_it()
    {
        using var bed = new AdsBed();
        bed.Until(() => bed.Ads.IsInitialized);
        // Called on the controller directly, because the settings entry is not shown when no
        // options are required.
        bed.Controller.OpenPrivacyOptions();
        bed.Until(() => bed.Logged(LogLevel.Error, "Failed to show consent privacy form with error: "));
        Assert.False(bed.Logged(LogLevel.Information, "Privacy form opened successfully."));
        Assert.True(bed.Consent.errorPopup!.ActiveInHierarchy);
    }
}
