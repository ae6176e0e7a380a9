namespace Kivo.Services.Ads;

/// <summary>
/// The device's consent state: the stored status and choice (kept across runs), and whether the
/// app must offer the privacy options, known once the information has been updated in this run.
/// </summary>
public sealed class ConsentInformation
{
    readonly LocalAds owner;
    readonly ConsentStore store;

    internal ConsentInformation(LocalAds owner, ConsentStore store)
    {
        this.owner = owner;
        this.store = store;
    }

    public ConsentStatus ConsentStatus => store.Status;

    /// <summary>What the user chose; <see cref="ConsentChoice.None"/> where no choice was asked for.</summary>
    public ConsentChoice Choice => store.Choice;

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; }

    /// <summary>The last update asked for a user under the age of consent.</summary>
    public bool IsTaggedUnderAgeOfConsent { get; private set; }

    public bool CanRequestAds() => ConsentStatus is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// <summary>Asks the consent platform whether the user's region needs consent; the callback hears an error or nothing.</summary>
    public void Update(ConsentRequestParameters parameters, Action<FormError?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(onComplete);
        var current = owner.Settings;
        var required = parameters.ConsentDebugSettings?.DebugGeography switch
        {
            DebugGeography.Eea => true,
            DebugGeography.NotEea => false,
            _ => current.ConsentRequired,
        };
        var refusal = current.Consent.UpdateError;
        owner.After(current.Consent.LatencyMilliseconds, () =>
        {
            if (refusal is not null)
            {
                var error = new FormError(refusal.Code == 0 ? FormError.NetworkCode : refusal.Code,
                    refusal.MessageOr("The consent information could not be updated."));
                owner.Raise(() => onComplete(error));
                return;
            }
            IsTaggedUnderAgeOfConsent = parameters.TagForUnderAgeOfConsent;
            if (required)
            {
                if (store.Status != ConsentStatus.Obtained) store.Set(ConsentStatus.Required, ConsentChoice.None);
                PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Required;
            }
            else
            {
                store.Set(ConsentStatus.NotRequired, store.Choice);
                PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.NotRequired;
            }
            owner.Raise(() => onComplete(null));
        });
    }

    /// <summary>Forgets the stored decision, so the next update asks again.</summary>
    public void Reset()
    {
        store.Clear();
        PrivacyOptionsRequirementStatus = PrivacyOptionsRequirementStatus.Unknown;
    }

    internal void Record(ConsentChoice choice) => store.Set(ConsentStatus.Obtained, choice);
}
