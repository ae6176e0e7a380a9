namespace Kivo.Services.Ads;

/// <summary>The stored consent state of the device; it survives runs.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}
