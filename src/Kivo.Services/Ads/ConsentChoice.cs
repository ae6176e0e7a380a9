namespace Kivo.Services.Ads;

/// <summary>What the user chose in the consent form: nothing yet, consent, or refusal.</summary>
public enum ConsentChoice
{
    None = 0,
    Granted = 1,
    Denied = 2,
}
