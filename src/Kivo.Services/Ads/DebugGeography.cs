namespace Kivo.Services.Ads;

/// <summary>A region to pretend to be in while testing: none, one that needs consent, or one that does not.</summary>
public enum DebugGeography
{
    Disabled = 0,
    Eea = 1,
    NotEea = 2,
}
