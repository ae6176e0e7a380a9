/*
 * Carries provider tokens from a finished sign-in to the account store, which picks its
 * verification path by the provider id set here. The constructor is internal, so code in other
 * assemblies has to build credentials through the two static factories.
 */
namespace Kivo.Services.Cloud;

/// <summary>A provider's proof of identity, handed to sign-in or linking.</summary>
public sealed class CloudCredential
{
    internal CloudCredential(string provider, string? idToken, string? rawNonce, string? accessToken)
    {
        Provider = provider;
        IdToken = idToken;
        RawNonce = rawNonce;
        AccessToken = accessToken;
    }

    public string Provider { get; }
    public string? IdToken { get; }
    public string? RawNonce { get; }
    public string? AccessToken { get; }

    /// <summary>
    /// Checks only that an ID token is present; signature, audience and expiry are judged later by
    /// the account store.
    /// </summary>
    public bool IsValid() => !string.IsNullOrEmpty(IdToken);
}

/// <summary>Credentials of Google sign-in.</summary>
public static class GoogleAuthProvider
{
    public const string ProviderId = Backend.AccountStore.GoogleProviderId;

    /// <summary>
    /// Passes no nonce, since the account store compares one only for Apple.
    /// </summary>
    public static CloudCredential GetCredential(string? idToken, string? accessToken) => new(ProviderId, idToken, null, accessToken);
}

/// <summary>Credentials of OAuth providers such as Apple ("apple.com").</summary>
public static class OAuthProvider
{
    public const string AppleProviderId = Backend.AccountStore.AppleProviderId;

    public static CloudCredential GetCredential(string providerId, string? idToken, string? rawNonce, string? accessToken) =>
        new(providerId, idToken, rawNonce, accessToken);
}
