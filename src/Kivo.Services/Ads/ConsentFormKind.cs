namespace Kivo.Services.Ads;

public enum ConsentFormKind
{
    /// <summary>The first ask: consent or refuse.</summary>
    Consent = 0,

    /// <summary>The way back to the choice: change it or leave it as it is.</summary>
    PrivacyOptions = 1,
}
