/*
 * Checks that Escape and Enter act on the ads' popups only where a tap would be accepted. Each
 * test brings a popup up through AdsBed, sends keys through the host and runs two frames before
 * reading the surface, so the app has handled them. The cases are the interstitial's countdown,
 * the consent form with an error popup over it, and the privacy options.
 */
using Kivo.Engine.Input;
using Kivo.Services.Ads;

namespace Kivo.App.Tests.ads;

/// <summary>Desktop keys on the ads' popups: Escape closes the topmost, Enter presses its default, each only when a finger could.</summary>
public sealed class PopupKeyTests
{
    [Fact]
    public void An_interstitial_hears_Escape_and_Enter_only_once_its_countdown_has_run()
    {
        using var bed = new AdsBed(new AdSettings { InterstitialCloseSeconds = 2 });
        bed.Until(() => bed.Interstitial.Interstitial is not null);
        bed.Assets.AdViewRequester.RiseRequestInterstitial();
        bed.Host.RunFrames(2);

        // Both keys come within the 2 s countdown, where either one would end the ad if it were
        // heard.
        bed.Host.Key(Key.Escape);
        bed.Host.Key(Key.Enter);
        bed.Host.RunFrames(2);
        Assert.NotNull(bed.Surface.Presentation);

        bed.Host.RunSeconds(2.1);
        // Escape alone is pressed now, so the close can only be its doing.
        bed.Host.Key(Key.Escape);
        bed.Host.RunFrames(2);
        Assert.Null(bed.Surface.Presentation);
        Assert.False(bed.Surface.fullScreen.ActiveInHierarchy);
    }

    [Fact]
    public void No_key_answers_the_consent_form_and_Enter_closes_the_error_popup_over_it()
    {
        using var bed = new AdsBed(new AdSettings { ConsentRequired = true });
        bed.Until(() => bed.Surface.Form is not null);
        bed.Host.RunFrames(2);
        bed.Host.Key(Key.Enter);
        bed.Host.Key(Key.Escape);
        bed.Host.RunFrames(2);
        Assert.False(bed.Surface.Form!.IsAnswered);
        Assert.True(bed.Surface.consentForm.ActiveInHierarchy);

        // The error popup stands above the form: the keys are its own.
        var popup = bed.Consent.errorPopup;
        // Raised by hand, with no consent error behind it, to have both popups up together.
        popup.SetActive(true);
        bed.Host.RunFrames(1);
        bed.Host.Key(Key.Enter);
        bed.Host.RunFrames(2);
        // ActiveSelf is the popup's own flag, so a hidden parent cannot make this pass.
        Assert.False(popup.ActiveSelf);
        Assert.True(bed.Surface.consentForm.ActiveInHierarchy);
        // One Enter closes one popup: it must not go on to answer the form below.
        Assert.False(bed.Surface.Form.IsAnswered);
    }

    [Fact]
    public void Escape_closes_the_privacy_options_and_leaves_the_choice_as_it_was()
    {
        using var bed = new AdsBed(new AdSettings { ConsentRequired = true });
        // Gives a known choice, Denied, for the last assertion to compare with.
        bed.AnswerConsent(accept: false);
        bed.Until(() => bed.Surface.Form is null && bed.Assets.PrivacyOptions.IsRequired);
        bed.Assets.PrivacyOptions.RiseOpenPrivacyOptions();
        // The kind is checked so that only the reopened form ends the wait, not the first consent
        // form.
        bed.Until(() => bed.Surface.Form is { Kind: ConsentFormKind.PrivacyOptions });
        bed.Host.RunFrames(2);

        bed.Host.Key(Key.Escape);
        bed.Host.RunFrames(2);

        Assert.Null(bed.Surface.Form);
        Assert.Equal(ConsentChoice.Denied, bed.Ads.ConsentInformation.Choice);
    }
}
