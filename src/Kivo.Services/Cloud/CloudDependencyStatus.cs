namespace Kivo.Services.Cloud;

/// <summary>Result of the start-up dependency check.</summary>
public enum CloudDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailableOther,
}
