namespace Kivo.App.cloud.auth;

/// <summary>What the start-up fetch of the user profile found; a read that failed is not "no profile".</summary>
public enum ProfileFetchResult
{
    Found,
    Missing,
    Failed,
}
