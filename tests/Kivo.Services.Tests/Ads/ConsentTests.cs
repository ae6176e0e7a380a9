/*
 * Runs the ads consent flow against a simulated device and checks the status, the choice and the
 * forms that result. A test builds an AdBed, usually lets Update fetch the consent requirement,
 * and then shows forms whose answers it gives through bed.Presenter. Callbacks come later, so a
 * test waits with bed.Until before it asserts. Tests about stored decisions write ads_consent.json
 * or answer a form first, then call bed.Restart and look at the ads object it returns.
 */
using Kivo.Services.Ads;

namespace Kivo.Services.Tests.Ads;

public sealed class ConsentTests
{
    /// <summary>
    /// Turns the callback-based update into a plain call by pumping the bed until the callback has
    /// run. It reads bed.Ads at the time of the call. A null result means the update succeeded.
    /// </summary>
    static FormError? Update(AdBed bed, ConsentRequestParameters? parameters = null)
    {
        FormError? error = null;
        // A flag of its own is needed because a null error is also an answer; waiting for a
        // non-null error would never end on success.
        var answered = false;
        bed.Ads.ConsentInformation.Update(parameters ?? new ConsentRequestParameters(), e => (error, answered) = (e, true));
        bed.Until(() => answered);
        return error;
    }

    [Fact]
    public void In_a_region_that_needs_consent_the_form_asks_and_a_refusal_is_kept_as_a_refusal_across_runs()
    {
        using var bed = new AdBed(new AdSettings { ConsentRequired = true });
        Assert.Null(Update(bed));
        Assert.Equal(ConsentStatus.Required, bed.Ads.ConsentInformation.ConsentStatus);
        Assert.Equal(PrivacyOptionsRequirementStatus.Required, bed.Ads.ConsentInformation.PrivacyOptionsRequirementStatus);
        // Required means the question is still open, so ads may not be requested yet.
        Assert.False(bed.Ads.ConsentInformation.CanRequestAds());

        var dismissed = false;
        bed.Ads.ConsentForm.LoadAndShowConsentFormIfRequired(_ => dismissed = true);
        bed.Until(() => bed.Presenter.Forms.Count == 1);
        Assert.Equal(ConsentFormKind.Consent, bed.Presenter.Forms[0].Kind);
        // Lets a second pass, so that a form that dismissed itself would be caught by the next
        // assertion.
        bed.Run(1);
        Assert.False(dismissed); // the form waits for the user

        bed.Presenter.Forms[0].Refuse();
        bed.Until(() => dismissed);
        // Obtained says only that the user answered; the refusal itself shows in Choice.
        Assert.Equal(ConsentStatus.Obtained, bed.Ads.ConsentInformation.ConsentStatus);
        Assert.Equal(ConsentChoice.Denied, bed.Ads.ConsentInformation.Choice);

        var next = bed.Restart();
        Assert.Equal(ConsentStatus.Obtained, next.ConsentInformation.ConsentStatus);
        Assert.Equal(ConsentChoice.Denied, next.ConsentInformation.Choice);
        // Status and choice come back after the restart, but the privacy options requirement does
        // not: it is Unknown until an update has run.
        Assert.Equal(PrivacyOptionsRequirementStatus.Unknown, next.ConsentInformation.PrivacyOptionsRequirementStatus);
        Assert.Null(Update(bed));
        var again = false;
        next.ConsentForm.LoadAndShowConsentFormIfRequired(_ => again = true);
        bed.Until(() => again);
        Assert.Empty(bed.Presenter.Forms); // decided in an earlier run: nothing is asked again
    }

    /// <summary>
    /// Two forms appear in turn: the first stores a refusal, the second must start from that
    /// refusal and can turn it into a grant.
    /// </summary>
    [Fact]
    public void The_privacy_options_form_changes_the_choice_and_says_when_it_is_on_the_screen()
    {
        using var bed = new AdBed(new AdSettings { ConsentRequired = true });
        Update(bed);
        bed.Ads.ConsentForm.LoadAndShowConsentFormIfRequired(_ => { });
        bed.Until(() => bed.Presenter.Forms.Count == 1);
        bed.Presenter.Forms[0].Refuse();

        var shown = false;
        var dismissed = false;
        // The first callback reports dismissal, the second that the form is on the screen. The
        // test needs them to arrive separately, with shown set while dismissed is still false.
        bed.Ads.ConsentForm.ShowPrivacyOptionsForm(_ => dismissed = true, () => shown = true);
        bed.Until(() => shown);
        // The presenter keeps the answered consent form at index 0, so the privacy form is at
        // index 1.
        var form = bed.Presenter.Forms[1];
        Assert.Equal((ConsentFormKind.PrivacyOptions, ConsentChoice.Denied), (form.Kind, form.CurrentChoice));
        Assert.False(dismissed);

        form.Accept();
        bed.Until(() => dismissed);
        Assert.Equal(ConsentChoice.Granted, bed.Ads.ConsentInformation.Choice);
    }

    /// <summary>
    /// Disabled leaves the decision to the region setting, while Eea and NotEea override it. In the
    /// second row required is false, yet Eea gives Required; in the third required is true, yet
    /// NotEea gives NotRequired.
    /// </summary>
    [Theory]
    [InlineData(false, DebugGeography.Disabled, ConsentStatus.NotRequired)]
    [InlineData(false, DebugGeography.Eea, ConsentStatus.Required)]
    [InlineData(true, DebugGeography.NotEea, ConsentStatus.NotRequired)]
    public void The_region_setting_or_a_debug_geography_decides_whether_consent_is_required(bool required, DebugGeography geography, ConsentStatus expected)
    {
        using var bed = new AdBed(new AdSettings { ConsentRequired = required });
        Update(bed, new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography } });
        Assert.Equal(expected, bed.Ads.ConsentInformation.ConsentStatus);
        Assert.Equal(expected == ConsentStatus.NotRequired, bed.Ads.ConsentInformation.CanRequestAds());
    }

    [Fact]
    public void Without_a_required_privacy_form_or_with_a_failing_check_the_callbacks_carry_the_error()
    {
        using var bed = new AdBed();
        Update(bed);
        // This bed uses default settings, under which no privacy form is required, so the request
        // ends in the callback with an error instead of showing a form.
        FormError? privacy = null;
        bed.Ads.ConsentForm.ShowPrivacyOptionsForm(e => privacy = e);
        bed.Until(() => privacy is not null);
        Assert.Equal(FormError.InvalidOperationCode, privacy!.ErrorCode);

        // Settings are changed on the running bed and apply to the next update. Only a message is
        // given here, and the error then carries NetworkCode.
        bed.Settings.Consent.UpdateError = new AdErrorSetting { Message = "The network is unreachable." };
        var error = Update(bed);
        Assert.Equal((FormError.NetworkCode, "The network is unreachable."), (error!.ErrorCode, error.Message));
    }

    /// <summary>
    /// The rows are an unknown status name, a number that is no valid status, JSON cut off before
    /// its closing brace, and an array in place of an object. Each must end as Unknown with a log
    /// entry, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("{ \"status\": \"Sideways\" }")]
    [InlineData("{ \"status\": 7 }")]
    [InlineData("{ \"status\": \"Obtained\"")]
    [InlineData("[\"Obtained\", \"Granted\"]")]
    public void A_stored_decision_that_cannot_be_read_is_reported_and_asked_for_again(string stored)
    {
        using var bed = new AdBed(new AdSettings { ConsentRequired = true });
        // The file must be in place before Restart, because the stored decision is read when the
        // ads object starts.
        Directory.CreateDirectory(bed.DeviceDirectory);
        File.WriteAllText(Path.Combine(bed.DeviceDirectory, "ads_consent.json"), stored);

        var ads = bed.Restart();
        Assert.Equal(ConsentStatus.Unknown, ads.ConsentInformation.ConsentStatus);
        Assert.True(bed.Log.Contains("consent will be asked again"));
    }

    /// <summary>
    /// The rows cover indented text, names and values in other letter case with an extra property,
    /// and numbers with a comment and a trailing comma. In the last row 3 reads as Obtained and 2
    /// as Denied.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"status\": \"Obtained\",\n  \"choice\": \"Denied\"\n}")]
    [InlineData("{ \"Status\": \"obtained\", \"CHOICE\": \"denied\", \"note\": [1, {}] }")]
    [InlineData("{ /* by hand */ \"status\": 3, \"choice\": 2, }")]
    public void A_stored_decision_is_read_in_any_spelling_the_file_may_have(string stored)
    {
        using var bed = new AdBed(new AdSettings { ConsentRequired = true });
        Directory.CreateDirectory(bed.DeviceDirectory);
        File.WriteAllText(Path.Combine(bed.DeviceDirectory, "ads_consent.json"), stored);

        var ads = bed.Restart();
        Assert.Equal((ConsentStatus.Obtained, ConsentChoice.Denied), (ads.ConsentInformation.ConsentStatus, ads.ConsentInformation.Choice));
    }
}
