namespace Kivo.Services.Ads;

/// <summary>What the consent information update is asked with.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>The user is under the age of consent: no consent form is shown and no personal data is used.</summary>
    public bool TagForUnderAgeOfConsent { get; init; }

    public ConsentDebugSettings? ConsentDebugSettings { get; init; }
}
