namespace Kivo.Services.Ads;

/// <summary>Whether the app must offer a way back to the consent choice; known once the consent information has been updated.</summary>
public enum PrivacyOptionsRequirementStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}
