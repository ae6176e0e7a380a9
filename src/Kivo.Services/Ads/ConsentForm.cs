namespace Kivo.Services.Ads;

/// <summary>The consent platform's two forms: the consent form and the privacy options form, drawn by the presenter.</summary>
public sealed class ConsentForm
{
    readonly LocalAds owner;
    bool open;

    internal ConsentForm(LocalAds owner)
    {
        this.owner = owner;
    }

    /// <summary>True while one of the forms is on the screen.</summary>
    public bool IsShowing => open;

    /// <summary>Shows the consent form when consent is required and not yet given; the callback hears when it is done (an error or nothing).</summary>
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        var info = owner.ConsentInformation;
        if (info.ConsentStatus != ConsentStatus.Required || info.IsTaggedUnderAgeOfConsent)
        {
            owner.Raise(() => onDismissed(null));
            return;
        }
        Present(ConsentFormKind.Consent, onDismissed, null);
    }

    /// <summary>
    /// Shows the privacy options form, where the user changes the choice; <paramref name="onShown"/>
    /// hears when it is on the screen, <paramref name="onDismissed"/> when it has gone (an error or nothing).
    /// </summary>
    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed, Action? onShown = null)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (owner.ConsentInformation.PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            owner.Raise(() => onDismissed(new FormError(FormError.InvalidOperationCode, "Privacy options are not required for this user.")));
            return;
        }
        Present(ConsentFormKind.PrivacyOptions, onDismissed, onShown);
    }

    void Present(ConsentFormKind kind, Action<FormError?> onDismissed, Action? onShown)
    {
        var current = owner.Settings.Consent;
        var refusal = current.FormError;
        owner.After(current.LatencyMilliseconds, () =>
        {
            var failure = refusal is not null ? new FormError(refusal.Code == 0 ? FormError.InternalCode : refusal.Code, refusal.MessageOr("The form could not be loaded."))
                : owner.Presenter is null ? new FormError(FormError.InternalCode, "Nothing can present the consent form.")
                : open ? new FormError(FormError.InvalidOperationCode, "A consent form is already showing.")
                : null;
            if (failure is not null)
            {
                owner.Raise(() => onDismissed(failure));
                return;
            }
            open = true;
            var form = new ConsentFormPresentation(kind, owner.ConsentInformation.Choice, choice =>
            {
                open = false;
                if (choice is { } chosen) owner.ConsentInformation.Record(chosen);
                owner.Raise(() => onDismissed(null));
            });
            owner.Presenter!.PresentConsentForm(form);
            if (onShown is not null) owner.Raise(onShown);
        });
    }
}
