using Kivo.App.shell.run;
using Kivo.Engine.Core;
using Kivo.Engine.UI;
using Kivo.Services.Ads;

namespace Kivo.App.ads;

/// <summary>Gathers the user's consent through the consent platform and offers the way back to the choice.</summary>
public sealed class GoogleMobileAdsConsentController : Component
{
    /// <summary>Opens the privacy options; interactable only while the consent platform says they are required.</summary>
    public Button? privacyButton;

    /// <summary>The popup shown when the consent flow reports an error, and its text.</summary>
    [Required] public Node errorPopup = null!;
    [Required] public Text errorText = null!;

    /// <summary>Tells the screens' privacy-options entries whether they are needed.</summary>
    [Required] public PrivacyOptionsSO privacyOptionsSO = null!;

    LocalAds? Ads => AppRun.Of(Engine).Ads;

    /// <summary>True when the stored consent status lets ads be asked for (not required, or obtained).</summary>
    public bool CanRequestAds => Ads?.ConsentInformation.CanRequestAds() ?? false;

    // Before the ads controller gathers anything (its answers always come on a later frame).
    protected override void OnCreated()
    {
        if (privacyButton != null) privacyButton.Interactable = false;
        errorPopup.SetActive(false);
    }

    /// <summary>Updates the consent information and shows the consent form when one is required; the callback hears an error message or none.</summary>
    public void GatherConsent(Action<string?> onComplete)
    {
        Engine.Log.Info("Gathering consent.");
        var ads = Ads;
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.Disabled, TestDeviceHashedIds = [] },
        };
        // The caller hears the outcome first, the popup follows.
        onComplete += UpdateErrorPopup;
        if (ads is null)
        {
            onComplete("No ad service is connected.");
            return;
        }
        ads.ConsentInformation.Update(parameters, updateError =>
        {
            if (IsDestroyed) return;
            UpdatePrivacyButton();
            if (updateError is not null)
            {
                onComplete(updateError.Message);
                return;
            }
            if (CanRequestAds)
            {
                onComplete(null);
                return;
            }
            ads.ConsentForm.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (IsDestroyed) return;
                UpdatePrivacyButton();
                onComplete(formError?.Message);
            });
        });
    }

    /// <summary>
    /// Shows the privacy options form; <paramref name="onOpened"/> hears when it is on the screen,
    /// <paramref name="onComplete"/> an error message or none when it has gone.
    /// </summary>
    public void ShowPrivacyOptionsForm(Action<string?> onComplete, Action? onOpened = null)
    {
        Engine.Log.Info("Showing privacy options form.");
        onComplete += UpdateErrorPopup;
        if (Ads is not { } ads)
        {
            onComplete("No ad service is connected.");
            return;
        }
        ads.ConsentForm.ShowPrivacyOptionsForm(formError =>
        {
            if (IsDestroyed) return;
            UpdatePrivacyButton();
            onComplete(formError?.Message);
        }, onOpened);
    }

    /// <summary>Forgets the stored consent, so it is asked for again.</summary>
    public void ResetConsentInformation()
    {
        Ads?.ConsentInformation.Reset();
        UpdatePrivacyButton();
    }

    void UpdatePrivacyButton()
    {
        var required = Ads?.ConsentInformation.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
        if (privacyButton != null) privacyButton.Interactable = required;
        privacyOptionsSO.SetRequired(required);
    }

    void UpdateErrorPopup(string? message)
    {
        if (string.IsNullOrEmpty(message) || IsDestroyed) return;
        errorText.Value = message;
        errorPopup.SetActive(true);
    }
}
